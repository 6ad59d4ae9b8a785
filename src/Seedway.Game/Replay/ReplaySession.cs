using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.Replay;

/// <summary>
/// Starts a recording's race again: the same choices, the same random draws and a profile that wears the recorded
/// car and looks, so nothing of the player's own profile changes. Everything is put back when the replay's scene ends.
/// </summary>
public static class ReplaySession
{
    private static PlayerData? savedProfile;
    private static OfflineRaceOptions? savedOptions;
    private static GameMode savedMode;

    /// <summary>The recording the next race scene plays; null for an ordinary race.</summary>
    public static RaceRecording? Playing { get; private set; }

    /// <summary>Where the game goes when the replay has ended (null: it stays, as the replay command wants).</summary>
    public static string? ReturnScene { get; private set; }

    /// <summary>Refuses what this game cannot play exactly: another game version, another physics step.</summary>
    public static void CheckPlayable(RaceRecording recording)
    {
        if (!string.Equals(recording.GameVersion, Application.version, StringComparison.Ordinal))
            throw new ReplayFormatException($"the recording is from game version {recording.GameVersion}; this is {Application.version}, which would not drive it the same");
        if (recording.StepSeconds != Time.fixedDeltaTime)
            throw new ReplayFormatException($"the recording's physics step is {recording.StepSeconds} s; this game steps {Time.fixedDeltaTime} s");
        if (recording.GreenLightStep < 0) throw new ReplayFormatException("the recording ends before its race began");
    }

    /// <summary>Loads the race scene to play <paramref name="recording"/>; the race is built at the end of the frame.</summary>
    public static void Start(RaceRecording recording, string? returnScene)
    {
        CheckPlayable(recording);
        if (Playing == null)
        {
            savedProfile = PlayerData.HasInstance ? PlayerData.Instance : null;
            savedOptions = OfflineRaceOptions.Next;
            savedMode = GameSettings.GameMode;
        }
        Playing = recording;
        ReturnScene = returnScene;
        var look = recording.Look;
        PlayerData.Instance = new PlayerData
        {
            CameraSettings = savedProfile?.CameraSettings,
            PlayerNickName = look.NickName,
            SelectedCar = look.CarId,
            SelectedCarSkin = look.Skin,
            AdditionalCarDetail = look.Detail,
            AdditionalCarNeons = look.Neon,
            AdditionalCarNickIcon = look.NickIcon,
            AdditionalCarTrails = look.Trail,
            Level = look.Level,
        };
        GameSettings.GameMode = GameMode.Offline;
        OfflineRaceOptions.Next = new OfflineRaceOptions
        {
            Seed = recording.SeedChosen ? recording.TrackSeed : null,
            Bots = recording.Bots,
            Laps = recording.Laps,
            Difficulty = recording.Difficulty,
            Autopilot = recording.Autopilot,
        };
        SceneManager.LoadScene(StaticVariables.GameplayScene);
    }

    /// <summary>The replay's scene has ended: the player's profile, choices and mode come back.</summary>
    public static void End()
    {
        if (Playing == null) return;
        Playing = null;
        ReturnScene = null;
        if (savedProfile != null) PlayerData.Instance = savedProfile;
        else PlayerData.ClearInstance();
        OfflineRaceOptions.Next = savedOptions ?? new OfflineRaceOptions();
        GameSettings.GameMode = savedMode;
        savedProfile = null;
        savedOptions = null;
    }
}
