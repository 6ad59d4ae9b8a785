using System.Collections;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Progression;

/// <summary>
/// The screen after every race: a headline for the place finished, the rewards of that place (cup, money, one entry
/// per level-up bonus), granted once when the screen starts, and a button back to the main menu that becomes usable
/// once the advertisement step is over. Leaving saves the profile, then loads the main menu.
/// </summary>
public sealed class RaceSummaryScreen : Component
{
    public Button mainMenuButton = null!;
    public Text mainMenuButtonText = null!;
    public Text summaryText = null!;
    public Transform awardsParent = null!;
    public Template awardsSingleDisplay = null!;
    public string noAwardString = "";
    public string congratulationsString = "";
    public Texture2D? moneyIcon;

    /// <summary>
    /// Real seconds after which the main-menu button becomes usable even if the advertisement step never reported
    /// its end (a load or show that never answers would otherwise keep the player, and the race's rewards, here).
    /// </summary>
    public float timeToEnableButton = 20;

    public AdsController adsController = null!;

    /// <summary>Colours of the headline with and without an award.</summary>
    public Color congratulationsColor = UiTheme.Gold;
    public Color noAwardColor = UiTheme.Text;

    /// <summary>Optional: the line under the headline naming the place.</summary>
    public Text? placeText;

    /// <summary>Optional: where a failed save is explained to the player.</summary>
    public Text? saveNotice;

    /// <summary>Optional: every driver's place, name, car, total time and best lap.</summary>
    public RaceResultsTable? resultsTable;

    /// <summary>Optional, offline only: saves as the main-menu button does, then races the same choices on a new seed.</summary>
    public Button? raceAgainButton;

    private bool raceAgainListening;
    private bool leaving;

    private readonly List<string> shownCaptions = new();
    private ExperienceController? experience;
    private bool buttonListening;
    private bool adsListening;
    private bool buttonEnabled;

    /// <summary>The summary on screen now, if any.</summary>
    public static RaceSummaryScreen? Current { get; private set; }

    /// <summary>What the last summary showed and granted; set on its first frame.</summary>
    public static SummaryGrant? LastGrant { get; private set; }

    /// <summary>Raised on the summary's first frame, once the grant is done.</summary>
    public static event Action<SummaryGrant>? OnGrantDone;

    /// <summary>Raised when the main-menu button becomes usable.</summary>
    public static event Action<RaceSummaryScreen>? OnMenuButtonUsable;

    /// <summary>Raised when leaving saved the profile, just before the main menu is loaded.</summary>
    public static event Action? OnProfileSaved;

    public bool IsMenuButtonUsable => buttonEnabled && mainMenuButton.interactable;

    public IReadOnlyList<string> ShownCaptions => shownCaptions;

    public override void Awake() => Current = this;

    public override void Start()
    {
        experience = ExperienceController.Instance
            ?? throw new InvalidOperationException("The race summary needs the experience component (ExperienceController) in the scene.");
        experience.OnMoneyRewardGranted += DisplayMoneyFromLevel;
        GenerateSummaryText();
        resultsTable?.Show(Race.RaceRecord.Last?.Results ?? Array.Empty<Race.RaceResultRow>());
        mainMenuButton.onClick.AddListener(GoToMenu);
        buttonListening = true;
        if (raceAgainButton != null)
        {
            bool offline = GameSettings.IsPlayingOffline() && Race.RaceRecord.Last != null;
            raceAgainButton.gameObject.SetActive(offline);
            raceAgainButton.interactable = false;
            if (offline)
            {
                raceAgainButton.onClick.AddListener(RaceAgain);
                raceAgainListening = true;
            }
        }
        if (ScreenFader.Instance is { IsAlive: true } fader) fader.FadeIn();
        adsController.OnAdProcessed += EnableMenuButton;
        adsListening = true;
        StartCoroutine(EnableButtonWhenAdsNeverReport());

        var p = PlayerData.Instance;
        var row = RaceAwardsController.Instance?.GetAward(p.PlaceFinished);
        LastGrant = new SummaryGrant(p.PlaceFinished, GameSettings.GameMode, summaryText.text, shownCaptions.ToArray(),
            row?.CupFor(GameSettings.IsPlayingOffline()), p.Money, p.Level, p.Experience, p.ExpGate);
        Log.Info($"race summary: place {p.PlaceFinished}, rewards [{string.Join(" | ", shownCaptions)}], money {p.Money}, level {p.Level}, experience {p.Experience}/{p.ExpGate}");
        OnGrantDone?.Invoke(LastGrant);
    }

    public override void OnDestroy()
    {
        if (experience != null) experience.OnMoneyRewardGranted -= DisplayMoneyFromLevel;
        if (buttonListening) mainMenuButton.onClick.RemoveListener(GoToMenu);
        if (adsListening) adsController.OnAdProcessed -= EnableMenuButton;
        if (raceAgainListening && raceAgainButton != null) raceAgainButton.onClick.RemoveListener(RaceAgain);
        if (ScreenFader.Instance is { } fader) fader.OnFadeComplete -= LoadRaceAgain;
        if (Current == this) Current = null;
    }

    private void GenerateSummaryText()
    {
        var place = PlayerData.Instance.PlaceFinished;
        var awards = RaceAwardsController.Instance
            ?? throw new InvalidOperationException("The race summary needs the award table (RaceAwardsController) in the scene.");
        var award = awards.GetAward(place);
        if (placeText != null) placeText.text = PlaceLine(place);
        if (award == null)
        {
            summaryText.text = noAwardString;
            summaryText.color = noAwardColor;
            return;
        }
        summaryText.text = congratulationsString;
        summaryText.color = congratulationsColor;
        if (award.CupFor(GameSettings.IsPlayingOffline()) is CupId won)
        {
            var cups = CupsDatabase.Instance
                ?? throw new InvalidOperationException("The race summary needs the cups database (CupsDatabase) in the scene.");
            DisplayReward(cups.GetCup(won)?.CupSprite, " x 1");
        }
        DisplayReward(moneyIcon, " x " + award.MoneyAward);
        awards.GrantRewards(place);
    }

    private void DisplayMoneyFromLevel(int amount) => DisplayReward(moneyIcon, "Level up bonus! x" + amount);

    private void DisplayReward(Texture2D? rewardSprite, string rewardCaption)
    {
        var entry = Instantiate(awardsSingleDisplay, awardsParent);
        entry.GetComponent<RewardDisplay>()!.InitRewardsDisplay(rewardSprite, rewardCaption);
        var index = shownCaptions.Count;
        shownCaptions.Add(rewardCaption);
        var pop = entry.GetComponent<Animator>();
        if (pop != null) StartCoroutine(PopIn(pop, index));
    }

    private static IEnumerator PopIn(Animator pop, int index)
    {
        // entries come in one after another once the screen has faded in a little
        pop.SetTrigger(RewardPop.Hidden);
        yield return new WaitForSeconds(0.35f + 0.22f * index);
        if (!pop.IsAlive) yield break;
        pop.SetTrigger(RewardPop.Show);
        if (Jukebox.Instance is { IsAlive: true } jukebox) jukebox.SingleShotSoundPlayer.PlaySound(SoundIds.Confirm);
    }

    private void EnableMenuButton()
    {
        if (!IsAlive) return;
        if (leaving) return;
        mainMenuButtonText.text = "main menu";
        mainMenuButton.interactable = true;
        if (raceAgainButton != null) raceAgainButton.interactable = true;
        if (buttonEnabled) return;
        buttonEnabled = true;
        OnMenuButtonUsable?.Invoke(this);
    }

    private IEnumerator EnableButtonWhenAdsNeverReport()
    {
        yield return new WaitForSecondsRealtime(timeToEnableButton);
        if (buttonEnabled) yield break;
        // an interstitial on screen ends by itself; let it
        yield return new WaitWhile(() => AdService.isShowing && AdService.CurrentInterstitial != null);
        if (buttonEnabled) yield break;
        Log.Warning($"race summary: the advertisement step did not end within {timeToEnableButton} s; the main menu button is usable anyway");
        EnableMenuButton();
    }

    /// <summary>Presses the main-menu button as a player would; false while it is not usable.</summary>
    public bool PressMainMenuButton()
    {
        if (!IsMenuButtonUsable || !mainMenuButton.IsInteractable()) return false;
        mainMenuButton.onClick.Invoke();
        return true;
    }

    private void GoToMenu()
    {
        if (leaving || !Save()) return;
        SceneManager.LoadScene(StaticVariables.MainMenuScene);
    }

    /// <summary>Presses the race-again button as a player would; false while it is not there or not usable.</summary>
    public bool PressRaceAgainButton()
    {
        if (raceAgainButton == null || !raceAgainButton.gameObject.activeInHierarchy || !raceAgainButton.IsInteractable()) return false;
        raceAgainButton.onClick.Invoke();
        return true;
    }

    /// <summary>Saves as leaving does, then fades out into an offline race of the same laps, bots and difficulty on a new seed.</summary>
    private void RaceAgain()
    {
        if (leaving || !GameSettings.IsPlayingOffline() || Race.RaceRecord.Last is not { } last || !Save()) return;
        leaving = true;
        mainMenuButton.interactable = false;
        if (raceAgainButton != null) raceAgainButton.interactable = false;
        Race.OfflineRaceOptions.Pending = Race.OfflineRaceOptions.Next with
        {
            Seed = null,
            Laps = last.Laps,
            Bots = last.Bots,
            Difficulty = last.Difficulty,
        };
        Log.Info($"race summary: racing again, {last.Laps} laps against {last.Bots} bots at {last.Difficulty}, on a new seed");
        if (ScreenFader.Instance is not { IsAlive: true } fader)
        {
            LoadRaceAgain();
            return;
        }
        fader.OnFadeComplete -= LoadRaceAgain;
        fader.OnFadeComplete += LoadRaceAgain;
        fader.FadeOut();
    }

    private void LoadRaceAgain()
    {
        if (ScreenFader.Instance is { } fader) fader.OnFadeComplete -= LoadRaceAgain;
        SceneManager.LoadScene(StaticVariables.GameplayScene);
    }

    /// <summary>The save that keeps the race's rewards; false, with the reason shown, when it failed.</summary>
    private bool Save()
    {
        try
        {
            PlayerDataSerializer.SaveToFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Leaving now would read the old save back and drop this race's rewards; stay so the player can retry.
            Log.Error($"race summary: the profile could not be saved ({e.Message}); staying on the summary");
            if (saveNotice != null) saveNotice.text = "Your progress could not be saved: " + e.Message + "\nPress the button to try again.";
            return false;
        }
        OnProfileSaved?.Invoke();
        return true;
    }

    private static string PlaceLine(int place)
    {
        if (place <= 0) return "";
        var mode = GameSettings.IsPlayingOffline() ? "an offline race" : "an online race";
        return $"You finished {Ordinal(place)} in {mode}";
    }

    public static string Ordinal(int n) => Race.Places.Ordinal(n);
}

/// <summary>The pop-in of a summary entry: its card grows from small with a little overshoot.</summary>
public static class RewardPop
{
    public const string Hidden = "Hidden";
    public const string Show = "Show";

    public static Animator AddTo(GameObject entry)
    {
        var animator = entry.AddComponent<Animator>();
        animator.Add(Hidden, Tween.Scale(new Vector3(0.05f), 0, target: "Body"));
        animator.Add(Show, Tween.Scale(Vector3.One, 0.45f, Ease.OutBack, from: new Vector3(0.05f), target: "Body"));
        return animator;
    }
}
