using System.Collections;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Ui;

/// <summary>
/// The main menu's hub: the main buttons open one panel at a time, the close cross returns to them, and other
/// parts of the game open the room information panel, the welcome name screen and the information box through it.
/// </summary>
public sealed class MainMenu : Component
{
    private static readonly SingletonSlot<MainMenu> slot = new();

    /// <summary>A main button this hub binds nothing to; the scene gives it its use.</summary>
    public Button startButton = null!;
    public Button customStartButton = null!;
    public Button selectCarButton = null!;
    public Button shopButton = null!;
    public Button cupsShelfButton = null!;
    public Button optionsButton = null!;
    public Button mainMenuButton = null!;
    public Button discordButton = null!;
    public GameObject mainButtons = null!;
    public GameObject garagePanel = null!;
    public GameObject shopPanel = null!;
    public GameObject cupsPanel = null!;
    public GameObject optionsPanel = null!;
    public GameObject customRoomPanel = null!;
    public GameObject roomInfoPanel = null!;
    public GameObject welcomeNameScreen = null!;
    public InfoBoxController infoBoxController = null!;
    public ConnectionInformationController cInfo = null!;
    public string discordLink = "";
    public Text version = null!;
    private GameObject? currentPanel;

    /// <summary>The panel the information box was opened over, shown again when the box closes.</summary>
    private GameObject? underInfoBox;
    private bool crossUnderInfoBox;

    public static MainMenu? Instance => slot.Alive;

    /// <summary>The close cross; the lootbox window hides and shows it during a chest opening.</summary>
    public Button MainMenuButton => mainMenuButton;

    public ConnectionInformationController CInfo => cInfo;

    /// <summary>The panel opened last; null until one is opened.</summary>
    public GameObject? CurrentPanel => currentPanel;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
    }

    public override void OnEnable()
    {
        customStartButton.onClick.AddListener(OpenCustomRoomPanel);
        selectCarButton.onClick.AddListener(OpenGarageScreen);
        shopButton.onClick.AddListener(OpenShopPanel);
        cupsShelfButton.onClick.AddListener(OpenCupsShelfScreen);
        optionsButton.onClick.AddListener(OpenOptionsScreen);
        discordButton.onClick.AddListener(OpenDiscord);
        mainMenuButton.onClick.AddListener(CloseCurrentPanel);
        PlayerDataInitializer.OnWelcomePanelDue += InitNewNamePanel;
    }

    public override void OnDisable()
    {
        customStartButton.onClick.RemoveListener(OpenCustomRoomPanel);
        selectCarButton.onClick.RemoveListener(OpenGarageScreen);
        shopButton.onClick.RemoveListener(OpenShopPanel);
        cupsShelfButton.onClick.RemoveListener(OpenCupsShelfScreen);
        optionsButton.onClick.RemoveListener(OpenOptionsScreen);
        discordButton.onClick.RemoveListener(OpenDiscord);
        mainMenuButton.onClick.RemoveListener(CloseCurrentPanel);
        PlayerDataInitializer.OnWelcomePanelDue -= InitNewNamePanel;
    }

    public override void Start()
    {
        ScreenFader.Instance?.FadeIn();
        version.text = "ver. " + Application.version;

        // A save that could not be read is told on the welcome screen of the new profile; any other notice here.
        var startup = FindObjectOfType<PlayerDataInitializer>();
        if (PlayerDataInitializer.SaveProblemNotice != null && startup is not { CreatedNewProfile: true })
            OpenInfoBox(PlayerDataInitializer.TakeSaveProblemNotice()!);
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    public void GoBackToMainMenu()
    {
        if (currentPanel != null) currentPanel.SetActive(false);
        if (underInfoBox != null && underInfoBox.IsAlive) underInfoBox.SetActive(false);
        underInfoBox = null;
        mainButtons.SetActive(true);
        mainMenuButton.gameObject.SetActive(false);
    }

    public void OpenRoomInfoPanel()
    {
        GoBackToMainMenu();
        OpenPanel(roomInfoPanel, false);
    }

    /// <summary>
    /// What the close cross and the panels' own close buttons do: an information box opened over a panel returns to
    /// that panel as it was left; anything else returns to the main buttons.
    /// </summary>
    public void CloseCurrentPanel()
    {
        if (underInfoBox is { IsAlive: true } under && under.activeSelf && currentPanel == infoBoxController.gameObject)
        {
            infoBoxController.gameObject.SetActive(false);
            currentPanel = under;
            underInfoBox = null;
            mainMenuButton.gameObject.SetActive(crossUnderInfoBox);
            return;
        }
        GoBackToMainMenu();
    }

    /// <summary>The information box on top of the open panel, which stays as it is (help texts, a refusal).</summary>
    public void OpenInfoBoxOver(string info)
    {
        if (currentPanel == null || !currentPanel.activeSelf || currentPanel == infoBoxController.gameObject)
        {
            OpenInfoBox(info);
            return;
        }
        underInfoBox = currentPanel;
        crossUnderInfoBox = mainMenuButton.gameObject.activeSelf;
        infoBoxController.DisplayInfo(info);
        // drawn and hit after the panel under it
        infoBoxController.transform.SetAsLastSibling();
        OpenPanel(infoBoxController.gameObject, true);
    }

    public void InitNewNamePanel() => OpenPanel(welcomeNameScreen, false);

    public void OpenInfoBox(string info)
    {
        infoBoxController.DisplayInfo(info);
        OpenPanel(infoBoxController.gameObject, true);
    }

    private void OpenPanel(GameObject panel, bool showCrossButton)
    {
        panel.SetActive(true);
        currentPanel = panel;
        mainButtons.SetActive(false);
        if (showCrossButton) mainMenuButton.gameObject.SetActive(true);
    }

    private void OpenCustomRoomPanel() => OpenPanel(customRoomPanel, true);

    private void OpenGarageScreen() => OpenPanel(garagePanel, true);

    private void OpenShopPanel() => OpenPanel(shopPanel, true);

    private void OpenCupsShelfScreen() => OpenPanel(cupsPanel, true);

    private void OpenOptionsScreen() => OpenPanel(optionsPanel, true);

    /// <summary>Opens the chat invitation in the system's browser; anything but a web address is refused.</summary>
    private void OpenDiscord()
    {
        if (!IsWebLink(discordLink))
        {
            Log.Warning($"the chat link '{discordLink}' is not an http or https address; not opened");
            return;
        }
        StartCoroutine(TellIfNoBrowserOpens(Application.OpenLink(discordLink), discordLink));
    }

    /// <summary>How long a browser may take to say it has the link; one that keeps its opener waiting has it.</summary>
    public const float BrowserAnswerSeconds = 10f;

    /// <summary>What the information box says when no browser took the chat link.</summary>
    public static string ChatNotOpened(string link) => "No browser could be opened for the community chat. You can join it at " + link;

    private IEnumerator TellIfNoBrowserOpens(LinkOpening opening, string link)
    {
        var until = Time.realtimeSinceStartup + BrowserAnswerSeconds;
        yield return new WaitUntil(() => opening.IsDone || Time.realtimeSinceStartup > until);
        if (!opening.IsDone || opening.Opened) yield break;
        OpenInfoBoxOver(ChatNotOpened(link));
    }

    /// <summary>True for an absolute http or https address, the only links the menu hands to the system.</summary>
    public static bool IsWebLink(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
