using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Race;

/// <summary>
/// The in-race menu: leaving the race (back to the main menu), the rescue of a stuck car and, offline, a restart
/// on the same seed. The menu's window opens and closes with its button on the HUD or the Escape key. Offline the
/// race stands still while it is open (game time, physics, the cars' sounds, the clock); online it goes on.
/// </summary>
public sealed class GameMenu : Component, INetworkCallbacks
{
    public Button? leaveRoomButton;
    public Button? rescueButton;

    /// <summary>The window holding the two buttons; hidden until opened.</summary>
    public GameObject? menuWindow;

    /// <summary>The HUD button that opens and closes <see cref="menuWindow"/>.</summary>
    public Button? menuButton;

    /// <summary>The window's cross.</summary>
    public Button? closeButton;

    public const Key RescueKey = Key.R;
    public const GamepadButton RescuePadButton = GamepadButton.North;
    public const GamepadButton MenuPadButton = GamepadButton.Start;

    /// <summary>Offline: the same seed again from a fresh grid.</summary>
    public Button? restartButton;

    /// <summary>The line under the title saying whether the race stands still.</summary>
    public Text? hint;

    public const string PausedHint = "Paused. Esc resumes, Backspace restarts, Q leaves.";
    public const string RunningHint = "The race goes on while this is open.";

    /// <summary>Keys of the open menu offline (R is the rescue's, while driving).</summary>
    public const Key RestartKey = Key.Backspace;
    public const Key LeaveKey = Key.Q;

    public bool IsOpen => menuWindow != null && menuWindow.activeSelf;

    /// <summary>The race stands still behind the open menu (offline only).</summary>
    public bool IsPaused => pause.Active;

    private readonly RacePause pause = new();
    private bool restarting;

    public override void OnEnable()
    {
        Network.AddCallbackTarget(this);
        leaveRoomButton?.onClick.AddListener(LeaveRoom);
        rescueButton?.onClick.AddListener(Rescue);
        restartButton?.onClick.AddListener(Restart);
        menuButton?.onClick.AddListener(ToggleMenu);
        closeButton?.onClick.AddListener(ToggleMenu);
    }

    public override void OnDisable()
    {
        Network.RemoveCallbackTarget(this);
        leaveRoomButton?.onClick.RemoveListener(LeaveRoom);
        rescueButton?.onClick.RemoveListener(Rescue);
        restartButton?.onClick.RemoveListener(Restart);
        menuButton?.onClick.RemoveListener(ToggleMenu);
        closeButton?.onClick.RemoveListener(ToggleMenu);
        pause.End();
    }

    public override void OnDestroy()
    {
        pause.End();
        if (ScreenFader.Instance is { } fader) fader.OnFadeComplete -= RestartLoad;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(MenuPadButton)) ToggleMenu();
        else if (IsPaused && Input.GetKeyDown(RestartKey)) Restart();
        else if (IsPaused && Input.GetKeyDown(LeaveKey)) LeaveRoom();
        else if (Input.GetKeyDown(RescueKey) || Input.GetGamepadButtonDown(RescuePadButton)) Rescue();
    }

    public void ToggleMenu() => SetOpen(!IsOpen);

    public void SetOpen(bool open)
    {
        if (menuWindow == null || restarting) return;
        menuWindow.SetActive(open);
        bool offline = GameSettings.IsPlayingOffline();
        if (hint != null) hint.text = offline ? PausedHint : RunningHint;
        restartButton?.gameObject.SetActive(offline);
        if (open && offline) pause.Begin();
        else pause.End();
    }

    /// <summary>
    /// Offline: the race of this seed, laps, bots and difficulty again from a fresh grid, loaded through the fader.
    /// The race runs on during the fade, as it does after a finish.
    /// </summary>
    public void Restart()
    {
        // A finished car is already on its way to the summary.
        if (!GameSettings.IsPlayingOffline() || restarting || CarController.Instance is { IsFinishingRace: true }) return;
        RaceRecord? record = TrackController.Instance?.Record;
        // The grid tells the number of bots; before the cars stand on it there is nothing to restart.
        if (record?.Seed is not int seed || EngineObject.FindObjectOfType<GameController>() is not { Spawned.Count: > 0 })
        {
            Log.Warning("in-race menu: no track to restart yet");
            return;
        }
        OfflineRaceOptions.Pending = OfflineRaceOptions.Next with
        {
            Seed = seed,
            Laps = record.Laps,
            Bots = record.Bots,
            Difficulty = record.Difficulty,
        };
        Log.Info($"restarting the race on seed {seed}");
        menuWindow?.SetActive(false);
        pause.End();
        restarting = true;
        ScreenFader? fader = ScreenFader.Instance;
        if (fader == null)
        {
            RestartLoad();
            return;
        }
        fader.OnFadeComplete -= RestartLoad;
        fader.OnFadeComplete += RestartLoad;
        fader.FadeOut();
    }

    private void RestartLoad()
    {
        if (ScreenFader.Instance is { } fader) fader.OnFadeComplete -= RestartLoad;
        SceneManager.LoadScene(StaticVariables.GameplayScene);
    }

    /// <summary>
    /// Offline the main menu loads at once; online after the service reports the room left, or at once when there
    /// is no room left to leave (the connection dropped before the race began).
    /// </summary>
    public void LeaveRoom()
    {
        if (GameSettings.IsPlayingOffline())
        {
            LeftRoom();
            return;
        }
        if (!Network.InRoom || !Network.LeaveRoom()) LeftRoom();
    }

    void INetworkCallbacks.OnLeftRoom()
    {
        if (isActiveAndEnabled && !GoingToSummary("the room was left")) LeftRoom();
    }

    /// <summary>A lost connection has left the room as surely as a leave would have.</summary>
    void INetworkCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (isActiveAndEnabled && !GameSettings.IsPlayingOffline() && !GoingToSummary("disconnected " + cause)) LeftRoom();
    }

    /// <summary>A car that has crossed the line goes on to its summary (and its rewards) when its fade ends, room or not.</summary>
    private static bool GoingToSummary(string what)
    {
        if (TrackController.Instance is not { LocalCarFinishing: true }) return false;
        Log.Info($"{what} after the finish; the race summary comes all the same");
        return true;
    }

    private static void LeftRoom() => SceneManager.LoadScene(StaticVariables.MainMenuScene);

    private void Rescue()
    {
        CarController.Instance?.Rescue();
        // Back to the race: the player wants to drive on.
        SetOpen(false);
    }
}
