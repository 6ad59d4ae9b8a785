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
        mainMenuButton.onClick.AddListener(GoBackToMainMenu);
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
        mainMenuButton.onClick.RemoveListener(GoBackToMainMenu);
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
        mainButtons.SetActive(true);
        mainMenuButton.gameObject.SetActive(false);
    }

    public void OpenRoomInfoPanel()
    {
        GoBackToMainMenu();
        OpenPanel(roomInfoPanel, false);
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
        Application.OpenURL(discordLink);
    }

    /// <summary>True for an absolute http or https address, the only links the menu hands to the system.</summary>
    public static bool IsWebLink(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
