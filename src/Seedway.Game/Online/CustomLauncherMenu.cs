using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Ui;

namespace Seedway.Game.Online;

/// <summary>
/// The custom-room panel: its three screens (main, join, create), the server region, and the offline race
/// against bots. The online controls (quick match, joining and creating rooms, the room options) are bound by the
/// online half of this class through <see cref="EnableOnline"/> and <see cref="DisableOnline"/>; while nothing
/// binds them they stay switched off and <see cref="onlineNote"/> says so.
/// </summary>
public sealed partial class CustomLauncherMenu : Component
{
    /// <summary>Region codes by position in <see cref="serverList"/>.</summary>
    public static readonly string[] ServerRegions =
    {
        StaticVariables.EuropeServerKey, StaticVariables.UsaEastServerKey, StaticVariables.UsaWestServerKey,
    };

    public InputField joinRoomInput = null!;
    public Button joinRoomButton = null!;
    public InputField createRoomInput = null!;
    public Toggle privateToggle = null!;
    public Toggle useSeedToggle = null!;
    public InputField seedInput = null!;
    public Slider playerAmountSlider = null!;
    public Button createRoomButton = null!;
    public Text playerCount = null!;
    public GameObject mainScreen = null!;
    public GameObject joinScreen = null!;
    public GameObject createScreen = null!;
    public Dropdown serverList = null!;
    public Button quickJoinButton = null!;
    public Button openJoinPanelButton = null!;
    public Button openCreatePanelButton = null!;
    public Button offlineRaceButton = null!;

    /// <summary>The offline race's laps, bots, seed and difficulty; without it the remembered choices are raced.</summary>
    public OfflineRaceChoicesPanel? offlineChoices;

    /// <summary>The join and create screens' way back to the main screen.</summary>
    public List<Button> backButtons = new();

    /// <summary>Shown while online play is not bound.</summary>
    public GameObject? onlineNote;

    private bool onlineBound;

    /// <summary>The online half adds its listeners here and sets <paramref name="available"/>.</summary>
    partial void EnableOnline(ref bool available);

    /// <summary>The online half removes what <see cref="EnableOnline"/> added.</summary>
    partial void DisableOnline();

    public override void OnEnable()
    {
        ToggleScreenTo(mainScreen);
        LoadServerSettings();
        serverList.onValueChanged.AddListener(UpdateServerPreferences);
        openJoinPanelButton.onClick.AddListener(OpenJoinRoomScreen);
        openCreatePanelButton.onClick.AddListener(OpenCreateRoomScreen);
        offlineRaceButton.onClick.AddListener(StartOfflineRace);
        foreach (var back in backButtons) back.onClick.AddListener(OpenMainScreen);

        onlineBound = false;
        EnableOnline(ref onlineBound);
        foreach (var online in new Selectable[] { quickJoinButton, openJoinPanelButton, openCreatePanelButton, joinRoomButton, createRoomButton })
        {
            online.interactable = onlineBound;
            // Dims the labels too, so a switched-off button does not look pressable.
            var look = online.gameObject.GetComponent<CanvasGroup>() ?? online.gameObject.AddComponent<CanvasGroup>();
            look.alpha = onlineBound ? 1 : 0.45f;
        }
        onlineNote?.SetActive(!onlineBound);
    }

    public override void OnDisable()
    {
        serverList.onValueChanged.RemoveListener(UpdateServerPreferences);
        openJoinPanelButton.onClick.RemoveListener(OpenJoinRoomScreen);
        openCreatePanelButton.onClick.RemoveListener(OpenCreateRoomScreen);
        offlineRaceButton.onClick.RemoveListener(StartOfflineRace);
        foreach (var back in backButtons) back.onClick.RemoveListener(OpenMainScreen);
        DisableOnline();
    }

    public override void OnDestroy()
    {
        // A load still waiting on the fader must not reach a menu that is gone.
        if (ScreenFader.Instance is { } fader) fader.OnFadeComplete -= StartOfflineRaceLoadLevel;
    }

    private void LoadServerSettings() =>
        serverList.SetValueWithoutNotify(PlayerPrefs.GetInt(StaticVariables.PreferredServerIdOnList, 0));

    private void UpdateServerPreferences(int index)
    {
        PlayerPrefs.SetInt(StaticVariables.PreferredServerIdOnList, index);
        PlayerPrefs.SetString(StaticVariables.PreferredServerKey, index >= 0 && index < ServerRegions.Length ? ServerRegions[index] : "");
    }

    private void OpenJoinRoomScreen() => ToggleScreenTo(joinScreen);

    private void OpenCreateRoomScreen() => ToggleScreenTo(createScreen);

    private void OpenMainScreen() => ToggleScreenTo(mainScreen);

    private void ToggleScreenTo(GameObject screen)
    {
        mainScreen.SetActive(false);
        joinScreen.SetActive(false);
        createScreen.SetActive(false);
        screen.SetActive(true);
    }

    /// <summary>Fades out and races the bots: the mode is offline at once, the race loads when the fade is done.</summary>
    public void StartOfflineRace()
    {
        if (!ReadChoices(out OfflineRaceChoices choices)) return;
        chosen = choices;
        var fader = ScreenFader.Instance;
        if (fader == null)
        {
            GameSettings.GameMode = GameMode.Offline;
            StartOfflineRaceLoadLevel();
            return;
        }
        fader.FadeOut();
        // Pressing again during the fade keeps a single load.
        fader.OnFadeComplete -= StartOfflineRaceLoadLevel;
        fader.OnFadeComplete += StartOfflineRaceLoadLevel;
        GameSettings.GameMode = GameMode.Offline;
    }

    private OfflineRaceChoices? chosen;

    private bool ReadChoices(out OfflineRaceChoices choices)
    {
        if (offlineChoices == null)
        {
            choices = OfflineRaceChoices.Load();
            return true;
        }
        if (offlineChoices.TryRead(out choices, out string error)) return true;
        var menu = MainMenu.Instance;
        menu?.GoBackToMainMenu();
        menu?.OpenInfoBox(error);
        return false;
    }

    private void StartOfflineRaceLoadLevel()
    {
        if (ScreenFader.Instance is { } fader) fader.OnFadeComplete -= StartOfflineRaceLoadLevel;
        if (!SceneManager.IsRegistered(StaticVariables.OfflineGameplayScene))
        {
            Log.Error($"the race scene '{StaticVariables.OfflineGameplayScene}' is not part of this build");
            ScreenFader.Instance?.FadeIn();
            var menu = MainMenu.Instance;
            menu?.GoBackToMainMenu();
            menu?.OpenInfoBox("Races cannot start in this build: the race track is missing.");
            return;
        }
        // The command line's own choices, when it gave any, go before the panel's.
        OfflineRaceOptions.Pending = (chosen ?? OfflineRaceChoices.Load()).Over(OfflineRaceOptions.Next);
        SceneManager.LoadScene(StaticVariables.OfflineGameplayScene);
    }
}
