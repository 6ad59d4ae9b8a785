using System.Collections;
using Seedway.Engine;

namespace Seedway.Game.Profile;

/// <summary>
/// Makes a current profile exist before anything in the main menu needs it: loads the save file, or creates,
/// saves and announces a new profile. A save that cannot be read is moved aside and the player is told.
/// </summary>
public sealed class PlayerDataInitializer : Component
{
    public CameraSettings defaultCameraSettings = new();
    public string defaultPlayerNickName = "";
    public string defaultUnlockedCar = "";

    /// <summary>Element identifiers (names of the prepared element objects) unlocked in every new profile.</summary>
    public List<string> unlockedCars = new();

    public List<LootboxesRecord> defaultLootboxes = new();

    private static string? saveProblemNotice;

    /// <summary>True when this start-up created a new profile (the welcome panel is due one frame later).</summary>
    public bool CreatedNewProfile { get; private set; }

    /// <summary>True while a new profile's welcome panel is still to be announced.</summary>
    public bool WelcomePanelPending { get; private set; }

    /// <summary>
    /// Raised one frame after a new profile was created, so the main menu, set up by then, opens its welcome panel
    /// without the close cross.
    /// </summary>
    public static event Action? OnWelcomePanelDue;

    /// <summary>A message for the player about the save file (it could not be read and was kept aside), until taken.</summary>
    public static string? SaveProblemNotice => saveProblemNotice;

    /// <summary>Returns the pending save-file message once and forgets it, so it is shown a single time.</summary>
    public static string? TakeSaveProblemNotice()
    {
        var notice = saveProblemNotice;
        saveProblemNotice = null;
        return notice;
    }

    /// <summary>A start-up set from data/profile.json, as the main menu scene places it (after the settings holder).</summary>
    public static PlayerDataInitializer Create(Transform? parent = null) => Create(ProfileData.Load().playerDataInitializer, parent);

    public static PlayerDataInitializer Create(NewProfileData data, Transform? parent = null)
    {
        using var scope = new BuildScope();
        var go = new GameObject("PlayerDataInitializer", parent);
        var init = go.AddComponent<PlayerDataInitializer>();
        init.defaultCameraSettings = data.defaultCameraSettings;
        init.defaultPlayerNickName = data.defaultPlayerNickName;
        init.defaultUnlockedCar = data.defaultUnlockedCar;
        init.unlockedCars = data.unlockedCars;
        init.defaultLootboxes = data.defaultLootboxes;
        return init;
    }

    public override void Awake() => InitPlayerData();

    private void InitPlayerData()
    {
        var settings = GameSettings.Instance?.CurrentSettings
            ?? throw new InvalidOperationException("The profile start-up needs the settings holder (GameSettings) to be created before it.");

        if (settings.AlwaysInitSave || !PlayerDataSerializer.SaveExists())
        {
            InitNewSaveFile(settings, save: true);
        }
        else
        {
            try
            {
                PlayerDataSerializer.LoadFromFile();
                ProfileRepair.RepairCurrent($"the save file {PlayerDataSerializer.SavePath}", defaultCameraSettings, () => NickNameGenerator.Propose(ProfileData.Load().nickNameGenerator));
            }
            catch (FileNotFoundException)
            {
                InitNewSaveFile(settings, save: true); // removed between the check and the read
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RecoverFromUnreadableSave(settings, e);
            }
        }
        // The stored master volume is applied after this, by the menu's SoundSettingsLoader.
    }

    private void RecoverFromUnreadableSave(Settings settings, Exception readError)
    {
        var path = PlayerDataSerializer.SavePath;
        try
        {
            var kept = PlayerDataSerializer.MoveAside(path);
            Log.Warning($"the save file {path} could not be read ({readError.Message}); moved it to {kept} and started a new profile");
            saveProblemNotice = $"Your saved profile could not be read, so a new profile was started. The old save file was kept as {kept}.";
            InitNewSaveFile(settings, save: true);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // Without moving it we cannot keep it safe from the next save, so this session saves nothing over it.
            PlayerDataSerializer.HoldUnreadableSave(path);
            Log.Error($"the save file {path} could not be read ({readError.Message}) nor moved aside ({moveError.Message}); playing on a new profile that is not saved");
            saveProblemNotice = $"Your saved profile could not be read and could not be moved aside. The game goes on with a new profile that is not saved, and the old save file stays untouched at {path}.";
            InitNewSaveFile(settings, save: false);
        }
    }

    private void InitNewSaveFile(Settings settings, bool save)
    {
        var data = new PlayerData();
        PlayerData.Instance = data;
        data.SelectedCar = CarId.DerbyCar;
        data.SelectedCarSkin = 0;
        var unlocked = new List<string> { defaultUnlockedCar };
        unlocked.AddRange(unlockedCars);
        unlocked.Add(StaticVariables.DullElementId);
        data.UnlockedcarsData = unlocked;
        data.Money = settings.DefaultMoney;
        data.OwnedCups = new List<CupsRecord>();
        // Copies, so that spending and opening boxes never changes the designer data.
        data.CameraSettings = defaultCameraSettings.Copy();
        data.PlayerNickName = defaultPlayerNickName;
        data.AdditionalCarDetail = AdditionalCarDetail.None;
        data.AdditionalCarNickIcon = AdditionalCarNickIcon.None;
        data.AdditionalCarTrails = AdditionalCarTrails.None;
        data.AdditionalCarNeons = AdditionalCarNeons.None;
        data.OwnedCards = new List<CardStack>();
        data.OwnedLootboxes = defaultLootboxes.Select(b => b.Copy()).ToList();
        data.Level = 1;
        data.Experience = 80;
        data.ExpGate = 100;
        CreatedNewProfile = true;

        if (save)
        {
            try
            {
                PlayerDataSerializer.SaveToFile();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"the new profile could not be saved to {PlayerDataSerializer.SavePath}: {e.Message}");
                saveProblemNotice ??= $"Your new profile could not be saved ({e.Message}).";
            }
        }

        WelcomePanelPending = true;
        StartCoroutine(OpenWelcomePanel());
    }

    private IEnumerator OpenWelcomePanel()
    {
        yield return null;
        WelcomePanelPending = false;
        OnWelcomePanelDue?.Invoke();
    }

    /// <summary>Developer command "remove save data".</summary>
    public void RemoveSaveData() => PlayerDataSerializer.TryRemovingSaveFile();
}
