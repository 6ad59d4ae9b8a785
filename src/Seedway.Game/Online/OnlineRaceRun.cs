using System.Globalization;
using System.Text;
using System.Text.Json;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Ui;
using Seedway.Game.Ui.Menu;
using Seedway.Net;

namespace Seedway.Game.Online;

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

    /// <summary>Seconds a failed join or a lost connection stays on the panel before the run goes in again.</summary>
    public float RetrySeconds { get; init; } = 1f;
}

/// <summary>How an online race driven from the main menu ended: the offline command's fields, then this peer's room and what it saw.</summary>
public sealed record OnlineRaceResult(
    int? Seed,
    int Laps,
    int? Place,
    IReadOnlyList<string> FinishOrder,
    float? RaceSeconds,
    string? Room,
    int? Actor,
    bool RaceStarted,
    IReadOnlyList<string> Route,
    IReadOnlyList<ShownLook> Cars,
    string Status,
    int Tries)
{
    public bool Finished => Place != null;

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("mode", "online");
            if (Seed is int s) w.WriteNumber("seed", s);
            else w.WriteNull("seed");
            w.WriteNumber("laps", Laps);
            w.WriteNumber("bots", 0);
            if (Place is int p) w.WriteNumber("place", p);
            else w.WriteNull("place");
            w.WriteStartArray("finishOrder");
            foreach (var name in FinishOrder) w.WriteStringValue(name);
            w.WriteEndArray();
            if (RaceSeconds is float t) w.WriteNumber("raceSeconds", Math.Round(t, 3));
            else w.WriteNull("raceSeconds");
            if (Room != null) w.WriteString("room", Room);
            else w.WriteNull("room");
            if (Actor is int a) w.WriteNumber("actor", a);
            else w.WriteNull("actor");
            w.WriteBoolean("raceStarted", RaceStarted);
            w.WriteString("route", string.Join(' ', Route));
            w.WriteStartArray("cars");
            foreach (var c in Cars)
            {
                w.WriteStartObject();
                w.WriteNumber("actor", c.Actor);
                w.WriteString("car", c.Car?.ToString());
                if (c.Skin is int skin) w.WriteNumber("skin", skin);
                else w.WriteNull("skin");
                w.WriteString("detail", c.Detail.ToString());
                w.WriteString("icon", c.NickIcon.ToString());
                w.WriteString("nick", c.NickName);
                w.WriteString("level", c.Level);
                w.WriteBoolean("neon", c.NeonShown);
                w.WriteBoolean("trail", c.TrailShown);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("status", Status);
            w.WriteNumber("tries", Tries);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// Plays an online race the way a player starts one: on the main menu it accepts a new profile's proposed
/// nickname, opens the custom-room panel and takes the request's way in (typing the room name, moving the size
/// slider, setting the toggles and the seed, pressing the button). When the room panel shows a failed join or a
/// lost connection, it presses the panel's leave button and goes in again after <see cref="OnlineRaceRequest.RetrySeconds"/>.
/// It then watches the race (the track's route, the cars' looks) until the race summary's first frame, or the
/// race ending without a finish. Call <see cref="Step"/> after every frame.
/// </summary>
public sealed class OnlineRaceRun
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

    public OnlineRaceRun(OnlineRaceRequest request) => this.request = request;

    public OnlineRaceResult? Result { get; private set; }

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
                // The summary grants in its first frame.
                Finish(finished: true);
                break;
        }
        return IsDone;
    }

    public OnlineRaceResult GiveUp()
    {
        if (!IsDone) Finish(finished: false);
        return Result!;
    }

    private void PressThroughMenu()
    {
        var menu = MainMenu.Instance;
        if (menu == null) return;
        if (menu.welcomeNameScreen.activeInHierarchy)
        {
            var welcome = menu.welcomeNameScreen.GetComponentInChildren<WelcomePanel>(includeInactive: true);
            if (welcome == null) return;
            if (request.NewProfileNick is { Length: > 0 } nick) welcome.inputField.text = nick;
            Press(welcome.acceptButton);
            return;
        }
        if (PlayerData.HasInstance && string.IsNullOrEmpty(PlayerData.Instance.PlayerNickName)) return;
        if (!menu.customRoomPanel.activeInHierarchy)
        {
            if (menu.mainButtons.activeInHierarchy) Press(menu.customStartButton);
            return;
        }
        var panel = menu.customRoomPanel.GetComponent<CustomLauncherMenu>();
        if (panel == null) return;

        if (request.RoomName == null)
        {
            Pressed(menu, panel.quickJoinButton);
            return;
        }
        if (request.Size is int size && !sizeSet)
        {
            if (!OnScreen(panel, panel.createScreen)) return;
            panel.playerAmountSlider.value = size;
            sizeSet = true;
            return;
        }
        if (request.Create)
        {
            if (!OnScreen(panel, panel.createScreen)) return;
            panel.createRoomInput.text = request.RoomName;
            panel.privateToggle.isOn = request.Private;
            panel.useSeedToggle.isOn = request.Seed != null;
            if (request.Seed is int seed) panel.seedInput.text = seed.ToString(CultureInfo.InvariantCulture);
            Pressed(menu, panel.createRoomButton);
            return;
        }
        if (!OnScreen(panel, panel.joinScreen)) return;
        panel.joinRoomInput.text = request.RoomName;
        Pressed(menu, panel.joinRoomButton);
    }

    /// <summary>Brings the panel to a screen with its own buttons; false while on the way.</summary>
    private static bool OnScreen(CustomLauncherMenu panel, GameObject screen)
    {
        if (screen.activeInHierarchy) return true;
        if (!panel.mainScreen.activeInHierarchy)
        {
            foreach (var back in panel.backButtons)
                if (back.gameObject.activeInHierarchy) Press(back);
            return false;
        }
        Press(screen == panel.createScreen ? panel.openCreatePanelButton : panel.openJoinPanelButton);
        return false;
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
            Press(screen.disconnectButton);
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

    private static void Press(Button button)
    {
        if (button.gameObject.activeInHierarchy && button.interactable) button.onClick.Invoke();
    }

    private void Finish(bool finished)
    {
        var record = InRace ? RaceRecord.Last : null;
        var nick = PlayerData.HasInstance ? PlayerData.Instance.PlayerNickName ?? "" : "";
        int? place = finished && PlayerData.HasInstance ? PlayerData.Instance.PlaceFinished : null;
        var status = lastStatus;
        Result = new OnlineRaceResult(
            record?.Seed,
            record?.Laps ?? OnlineRaceOptions.Next.Laps ?? RaceSettings.Load().TotalLaps,
            place,
            finished && record != null ? record.FinishOrder(nick) : record?.Finishes.ToList() ?? new List<string>(),
            finished ? record?.RaceSeconds : null,
            room,
            actor,
            record?.GreenLightAt != null,
            route,
            cars.Values.OrderBy(c => c.Actor).ToList(),
            status,
            tries);
        stage = Stage.Done;
    }
}
