using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Online;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.RaceRuns;

/// <summary>Which way into an online race the run takes: the quick match, or a named room joined or created.</summary>
public sealed record OnlineRaceRequest
{
    /// <summary>Null for the quick match.</summary>
    public string? RoomName { get; init; }

    public bool Create { get; init; }

    /// <summary>The room size set on the create screen's slider (for a join: this member's own size).</summary>
    public int? Size { get; init; }

    public int? Seed { get; init; }
    public bool Private { get; init; }

    /// <summary>Typed into the welcome screen when the profile is new; null keeps the proposed name.</summary>
    public string? NewProfileNick { get; init; }

    /// <summary>Leave the summary by its main-menu button and end once the main menu has loaded the saved profile.</summary>
    public bool Leave { get; init; }

    /// <summary>Seconds a failed join or a lost connection stays on the panel before the run goes in again.</summary>
    public float RetrySeconds { get; init; } = 1f;
}

/// <summary>
/// Plays an online race the way a player starts one: on the main menu it accepts a new profile's proposed
/// nickname, opens the custom-room panel and takes the request's way in (typing the room name, moving the size
/// slider, setting the toggles and the seed, pressing the button). When the room panel shows a failed join or a
/// lost connection, it presses the panel's leave button and goes in again after <see cref="OnlineRaceRequest.RetrySeconds"/>.
/// It then watches the race (the track's route, the cars' looks) until the race summary's first frame, or the
/// race ending without a finish. Call <see cref="Step"/> after every frame.
/// </summary>
public sealed class OnlineRaceRun : IRaceRun
{
    private enum Stage { Menu, Waiting, Racing, Summary, Done }

    private readonly OnlineRaceRequest request;
    private readonly Dictionary<int, ShownLook> cars = new();
    private Stage stage = Stage.Menu;
    private bool sizeSet;
    private string statusAtPress = "";
    private bool statusMoved;
    private float? failingSince;
    private string? room;
    private int? actor;
    private List<string> route = new();
    private int tries;
    private int frames;
    private string lastStatus = "";
    private bool begun;

    private readonly SummaryVisit summary;

    public OnlineRaceRun(OnlineRaceRequest request)
    {
        this.request = request;
        summary = new SummaryVisit(request.Leave);
    }

    public RaceRunResult? Result { get; private set; }

    public bool IsDone => stage == Stage.Done;

    /// <summary>The race scene has been reached.</summary>
    public bool InRace => stage is Stage.Racing or Stage.Summary;

    /// <summary>The green light of this peer's race has come.</summary>
    public bool RaceStarted => InRace && RaceRecord.Last?.GreenLightAt != null;

    public bool Step()
    {
        if (SceneManager.IsLoadPending) return IsDone;
        var scene = SceneManager.ActiveSceneName;
        frames++;
        // What the room panel says while waiting; the line after this run's own leave button says nothing new.
        if (stage == Stage.Waiting && MainMenu.Instance is { } shown) lastStatus = shown.CInfo.text.text;
        switch (stage)
        {
            case Stage.Menu:
                if (scene == StaticVariables.MainMenuScene) PressThroughMenu();
                else if (scene == StaticVariables.GameplayScene) EnterRace();
                break;
            case Stage.Waiting:
                if (scene == StaticVariables.GameplayScene) EnterRace();
                else if (scene == StaticVariables.MainMenuScene) WatchRoomPanel();
                break;
            case Stage.Racing:
                if (scene == StaticVariables.GameplayScene) WatchRace();
                else if (scene == StaticVariables.RaceSummaryScene) stage = Stage.Summary;
                else if (scene == StaticVariables.MainMenuScene) Finish(finished: false);
                break;
            case Stage.Summary:
                if (summary.Step()) Finish(finished: true);
                break;
        }
        return IsDone;
    }

    public RaceRunResult GiveUp()
    {
        if (!IsDone) Finish(finished: false);
        return Result!;
    }

    private void PressThroughMenu()
    {
        var menu = MainMenu.Instance;
        if (menu == null || MenuPresser.TowardCustomRoomPanel(request.NewProfileNick) is not { } panel) return;

        if (request.RoomName == null)
        {
            Pressed(menu, panel.quickJoinButton);
            return;
        }
        if (request.Size is int size && !sizeSet)
        {
            if (!MenuPresser.OnScreen(panel, panel.createScreen)) return;
            panel.playerAmountSlider.value = size;
            sizeSet = true;
            return;
        }
        if (request.Create)
        {
            if (!MenuPresser.OnScreen(panel, panel.createScreen)) return;
            panel.createRoomInput.text = request.RoomName;
            panel.privateToggle.isOn = request.Private;
            panel.useSeedToggle.isOn = request.Seed != null;
            if (request.Seed is int seed) panel.seedInput.text = seed.ToString(CultureInfo.InvariantCulture);
            Pressed(menu, panel.createRoomButton);
            return;
        }
        if (!MenuPresser.OnScreen(panel, panel.joinScreen)) return;
        panel.joinRoomInput.text = request.RoomName;
        Pressed(menu, panel.joinRoomButton);
    }

    private void Pressed(MainMenu menu, Button button)
    {
        if (!button.gameObject.activeInHierarchy || !button.interactable) return;
        statusAtPress = menu.CInfo.text.text;
        statusMoved = false;
        failingSince = null;
        tries++;
        button.onClick.Invoke();
        stage = Stage.Waiting;
    }

    private void WatchRoomPanel()
    {
        var menu = MainMenu.Instance;
        if (menu == null) return;
        var status = menu.CInfo.text.text;
        if (status != statusAtPress) statusMoved = true;
        var failing = statusMoved && !Network.InRoom
            && (status == StaticVariables.JoiningRoomFailed || status == StaticVariables.JoiningRoomFailedCreating || status == StaticVariables.RoomNeverStarted || status.StartsWith(StaticVariables.Disconnected, StringComparison.Ordinal));
        if (!failing)
        {
            failingSince = null;
            return;
        }
        failingSince ??= Time.time;
        if (Time.time - failingSince < request.RetrySeconds) return;
        Log.Info($"race command: '{status}'; going in again");
        foreach (var screen in menu.roomInfoPanel.GetComponentsInChildren<ConnectionLobbyScreen>(includeInactive: true))
            MenuPresser.Press(screen.disconnectButton);
        sizeSet = false;
        stage = Stage.Menu;
    }

    private void EnterRace()
    {
        stage = Stage.Racing;
        room = Network.CurrentRoom?.Name;
        actor = Network.LocalPlayer?.ActorNumber;
        Log.Info($"race command: in the race of room '{room}' as actor {actor}");
        WatchRace();
    }

    private void WatchRace()
    {
        if (route.Count == 0 && TrackController.Instance is { StartingLine: not null, TrackGenerator: { } generator })
            route = generator.ConsequentTrackPieces.Select(p => p.PartPosition.X.ToString(CultureInfo.InvariantCulture) + "," + p.PartPosition.Y.ToString(CultureInfo.InvariantCulture)).ToList();
        if (!begun && RaceRecord.Last?.GreenLightAt != null)
        {
            begun = true;
            Log.Info("race command: the race has begun");
        }
        // Every car's looks once they have been applied: from the green light on, until this car finishes.
        if (RaceRecord.Last?.GreenLightAt == null || CarController.Instance is { IsFinishingRace: true } || frames % 15 != 0) return;
        foreach (var car in EngineObject.FindObjectsOfType<CarController>())
        {
            var look = ShownLook.Of(car);
            cars[look.Actor] = look;
        }
    }

    private void Finish(bool finished)
    {
        var record = InRace ? RaceRecord.Last : null;
        var nick = PlayerData.HasInstance ? PlayerData.Instance.PlayerNickName ?? "" : "";
        int? place = finished && PlayerData.HasInstance ? PlayerData.Instance.PlaceFinished : null;
        var status = lastStatus;
        Result = new RaceRunResult
        {
            Mode = "online",
            Seed = record?.Seed,
            Laps = record?.Laps ?? OnlineRaceOptions.Next.Laps ?? RaceSettings.Load().TotalLaps,
            Bots = 0,
            Place = place,
            FinishOrder = finished && record != null ? record.FinishOrder(nick) : record?.Finishes.ToList() ?? new List<string>(),
            RaceSeconds = finished ? record?.RaceSeconds : null,
            Results = record?.Results ?? Array.Empty<RaceResultRow>(),
            Online = new OnlineRaceFacts(room, actor, record?.GreenLightAt != null, route, cars.Values.OrderBy(c => c.Actor).ToList(), status, tries),
        }.WithProfile(summary.Grant);
        stage = Stage.Done;
    }
}
