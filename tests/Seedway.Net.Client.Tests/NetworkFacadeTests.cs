/*
 * Drives the static Network facade through connecting, rooms, remote calls, networked objects,
 * states and scenes, with a headless game on one side and raw peers on the other. The game enters
 * a room through the facade, while raw peers record what they receive and send messages by hand,
 * so both directions can be checked. Whoever enters a room first is actor 1 and its master, so the
 * order of InRoom and EnterRoom decides the expected numbers. Callbacks are read from a log
 * component that survives scene changes. The last class checks that ending the frame loop leaves
 * no session state for the next loop.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Net.Protocol;

namespace Seedway.Net.Tests;

/// <summary>The facade in a real headless game, against a real server and raw peers on loopback.</summary>
public class NetworkFacadeTests(SharedServer shared) : IClassFixture<SharedServer>
{
    /// <summary>
    /// Set whenever the Menu scene is built, so it belongs to the current test's game and can be
    /// read only once that scene has run.
    /// </summary>
    private static CallbackLog? log;

    private static void Menu()
    {
        log = new GameObject("Launcher").AddComponent<CallbackLog>();
        // Without this the log would go away with the menu when a test loads Race, and later
        // callbacks would be lost.
        EngineObject.DontDestroyOnLoad(log.gameObject);
    }

    /// <summary>
    /// Menu comes first and Race last, with a test's own scenes between them. Menu is also the
    /// start scene, which is what fills the log field.
    /// </summary>
    private NetGame Game(params (string, Action)[] more) =>
        new(shared, "Menu", more.Prepend(("Menu", Menu)).Append(("Race", Templates.Race())).ToArray());

    /// <summary>
    /// The refusal is immediate: Connect returns false and the state does not leave Disconnected,
    /// so there is nothing to wait for.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("mars")]
    public void Connect_refuses_an_empty_or_unknown_region(string region)
    {
        using var game = Game();
        Network.Region = region;
        Assert.False(Network.Connect());
        Assert.Equal(ClientState.Disconnected, Network.State);
    }

    [Fact]
    public void Callbacks_reach_enabled_targets_on_the_main_thread_and_the_version_set_after_connect_counts()
    {
        using var game = Game();
        var main = Environment.CurrentManagedThreadId;
        Network.GameVersion = "wrong";
        Assert.True(Network.Connect());
        Network.GameVersion = game.Net.Version + "/1";   // set after the request, as the launchers do
        Assert.False(Network.Connect());                 // a connection exists already
        game.Until(() => log!.events.Contains("connected"), "connected");

        // The raw peer opens the room, so it is actor 1 and the game becomes actor 2. The events
        // left:1 and master:2 below follow from that.
        var raw = game.Net.InRoom("Raw", "r");
        Assert.True(Network.JoinRoom("r"));              // only found with the version set after connect
        game.Until(() => log!.events.Contains("joined"), "joined");
        Assert.All(log!.threads, t => Assert.Equal(main, t));

        log.enabled = false;
        raw.Client.LeaveRoom();
        // The log is switched off, so the wait watches the room's player count instead. Three more
        // frames leave time for a late callback before its absence is checked.
        game.Until(() => Network.CurrentRoom!.PlayerCount == 1, "raw left");
        game.Frames(3);
        Assert.DoesNotContain("left:1", log.events);     // disabled: nothing
        Assert.DoesNotContain("master:2", log.events);
        // The game still became master: a disabled target misses the callback, not the change
        // itself.
        Assert.True(Network.IsMasterClient);

        log.enabled = true;
        Network.LeaveRoom();
        game.Until(() => log.events.Contains("left room"), "left");
        // Leaving a room leads back to the master server, which raises "connected" a second time.
        // The first one came from Connect.
        game.Until(() => log.events.Count(e => e == "connected") == 2, "back on the master server");
        Assert.False(Network.LeaveRoom());               // outside a room: nothing
        Network.Disconnect();
        game.Until(() => log.events.Contains("disconnected:DisconnectByClient"), "disconnected");
    }

    [Fact]
    public void Leaving_the_room_and_the_lobby_and_disconnecting_at_once_ends_cleanly()
    {
        using var game = Game();
        game.EnterRoom("bye", create: true);
        Assert.False(Network.InLobby);
        Assert.True(Network.LeaveRoom());
        Assert.False(Network.LeaveLobby());   // still leaving the room: nothing to leave yet
        Network.Disconnect();
        Assert.False(Network.IsConnected);
        game.Until(() => log!.events.Contains("disconnected:DisconnectByClient"), "disconnected");
        // These must be the last two events, in this order. A "connected" between them would mean
        // the return to the master server had gone on despite the disconnect.
        Assert.Equal(["left room", "disconnected:DisconnectByClient"], log!.events.TakeLast(2));
        game.Net.Until(() => !game.Net.Rooms.Any(), "the room is gone on the server");

        Assert.True(Network.Connect());   // and a new connection works
        game.Until(() => Network.InLobby, "back in the lobby");
        Assert.True(Network.LeaveLobby());
        Assert.False(Network.InLobby);
        Assert.True(Network.JoinRandomRoom());   // rooms can still be joined
        // No room is open, so NoMatchFound is the expected answer. It shows that the request
        // reached the server from outside the lobby.
        game.Until(() => log!.events.Contains("random failed:NoMatchFound"), "asked");
    }

    [Fact]
    public void Failures_of_join_and_create_reach_their_callbacks()
    {
        using var game = Game();
        Network.Connect();
        game.Until(() => Network.IsConnected, "connected");
        Network.JoinRandomRoom();
        game.Until(() => log!.events.Contains("random failed:NoMatchFound"), "random failed");
        Network.JoinRoom("nowhere");
        game.Until(() => log!.events.Contains("join failed:RoomNotFound"), "join failed");
        // A name of 33 characters is refused at once with false, yet the failure still arrives
        // through the callback as well, so a launcher can rely on the callback alone.
        Assert.False(Network.CreateRoom(new string('x', 33), 4));
        game.Until(() => log!.events.Contains("create failed:NameTooLong"), "create failed");
        // A raw peer holds the name first, so this refusal comes from a real clash on the server.
        game.Net.InRoom("Raw", "taken");
        Network.CreateRoom("taken", 4);
        game.Until(() => log!.events.Contains("create failed:NameTaken"), "taken");
    }

    [Fact]
    public void Remote_calls_run_at_once_on_the_sender_and_in_order_elsewhere_stamped_with_the_sender()
    {
        using var game = Game();
        Caller.Heard.Clear();
        game.EnterRoom("calls", create: true);
        Network.LoadScene("Race");
        game.Until(() => SceneManager.ActiveSceneName == "Race" && !Network.IsSceneLoading, "race loaded");
        // The raw peer joins after the scene has loaded and before the first call, so it should
        // hear exactly the three calls made below.
        var raw = game.Net.InRoom("Raw", "calls");
        game.Until(() => Network.CurrentRoom!.PlayerCount == 2, "raw in");
        var view = GameObject.Find("Controller")!.GetComponent<NetworkView>()!;

        view.RPC("Ping", 1);
        Assert.Equal("Controller:Ping 1 from 1 in Race", Caller.Heard.Single());   // at once, before any frame
        view.RPC("Paint", Shade.Blue, "stripes", 1.5f, true);
        view.RPC("Ping", 2);
        game.Net.Until(() => raw.Rec.Rpcs.Count == 3, "raw hears three calls");
        Assert.Equal(["Ping", "Paint", "Ping"], raw.Rec.Rpcs.Select(r => r.Msg.Method));
        Assert.All(raw.Rec.Rpcs, r => Assert.Equal(1, r.Sender));
        // The enum travels as its int value, while the string, float and bool keep their types.
        Assert.Equal([(int)Shade.Blue, "stripes", 1.5f, true], raw.Rec.Rpcs[1].Msg.Args);

        Caller.Heard.Clear();
        for (var i = 0; i < 5; i++) raw.Client.SendRpc(new RpcMsg(1, 1, "Ping", [10 + i]));
        // It is sent between the five Pings and the Paint. Calls arrive in order, so once Paint is
        // heard, Secret has already been passed over.
        raw.Client.SendRpc(new RpcMsg(1, 1, "Secret", [99]));   // not marked: unreachable
        raw.Client.SendRpc(new RpcMsg(1, 1, "Paint", [2, "x", 2f, false]));
        // Five Pings and one Paint make six.
        game.Until(() => Caller.Heard.Count == 6, "calls from raw");
        Assert.Equal(Enumerable.Range(10, 5).Select(n => $"Controller:Ping {n} from 2 in Race"), Caller.Heard.Take(5));
        // The int 2 is turned back into Shade.Blue for the parameter. The 2 after x is the float
        // 2f.
        Assert.Equal("Controller:Paint Blue x 2 False from 2", Caller.Heard[5]);
        Assert.DoesNotContain(Caller.Heard, h => h.Contains("Secret"));
    }

    [Fact]
    public void A_call_to_an_unmarked_method_is_not_sent()
    {
        using var game = Game();
        game.EnterRoom("unmarked", create: true);
        var raw = game.Net.InRoom("Raw", "unmarked");
        game.Until(() => Network.CurrentRoom!.PlayerCount == 2, "raw in");
        var car = Network.Instantiate(Templates.Car, Vector3.Zero, Quaternion.Identity)!;
        car.GetComponent<NetworkView>()!.RPC("Secret", 1);
        car.GetComponent<NetworkView>()!.RPC("Ping", 2);
        // The marked Ping is sent second and acts as a fence: when it arrives as the only call,
        // Secret was not sent before it.
        game.Net.Until(() => raw.Rec.Rpcs.Count == 1, "one call");
        Assert.Equal("Ping", raw.Rec.Rpcs.Single().Msg.Method);
    }

    [Fact]
    public void Networked_creation_is_local_at_once_with_ownership_before_awake_and_reaches_the_others()
    {
        using var game = Game();
        Steering.Awakened.Clear();
        game.EnterRoom("cars", create: true);
        Network.LoadScene("Race");
        game.Until(() => !Network.IsSceneLoading && SceneManager.ActiveSceneName == "Race", "race");
        var raw = game.Net.InRoom("Raw", "cars");
        game.Until(() => Network.CurrentRoom!.PlayerCount == 2, "raw in");

        var mine = Network.Instantiate("Car", new Vector3(3, 0, 4), Quat.Euler(0, 90, 0))!;
        Assert.Equal("Car(Clone)", mine.name);
        Assert.Equal(new Vector3(3, 0, 4), mine.transform.position);
        var myView = mine.GetComponent<NetworkView>()!;
        // View ids are handed out in blocks, and an actor's first id is its number times
        // ViewIdsPerActor plus 1. Ids below the first block are left for scene views, such as the
        // controller's 1.
        Assert.Equal(NetProtocol.ViewIdsPerActor + 1, myView.ViewId);
        // The entry is written during Awake and already says "mine", so ownership was set before
        // the component woke. The check runs before any further frame.
        Assert.Equal($"{myView.ViewId}:mine:1", Steering.Awakened.Single());
        game.Net.Until(() => raw.Rec.Created.Count == 1, "raw hears of it");
        Assert.Equal((1, "Car", myView.ViewId), (raw.Rec.Created[0].Owner, raw.Rec.Created[0].Msg.Template, raw.Rec.Created[0].Msg.FirstViewId));

        // The raw peer is actor 2, so its first id starts the second block. The 1 in the message
        // below is the scene number after one load.
        var theirsId = 2 * NetProtocol.ViewIdsPerActor + 1;
        raw.Client.SendInstantiate(new InstantiateMsg(1, "Car", theirsId, 1, new Vector3(9, 0, 0), Quaternion.Identity));
        game.Until(() => Network.TryGetView(theirsId, out _), "their car here");
        Assert.Equal($"{theirsId}:theirs:2", Steering.Awakened[1]);
        Network.TryGetView(theirsId, out var theirs);
        Assert.False(theirs.IsMine);
        Assert.Equal("Raw", theirs.Owner!.NickName);
        Assert.Equal(new Vector3(9, 0, 0), theirs.transform.position);

        raw.Client.LeaveRoom();
        // Objects leave with the actor who owns them. The game's own car belongs to actor 1 and
        // has to survive.
        game.Until(() => !theirs.IsAlive, "their car goes with them");
        Assert.True(mine.IsAlive);
    }

    [Fact]
    public void States_flow_from_the_owner_to_the_others_only()
    {
        using var game = Game();
        game.EnterRoom("states", create: true);
        var raw = game.Net.InRoom("Raw", "states");
        game.Until(() => Network.CurrentRoom!.PlayerCount == 2, "raw in");
        var mine = Network.Instantiate(Templates.Car, Vector3.Zero, Quaternion.Identity)!;
        mine.GetComponent<Steering>()!.value = -0.75f;
        // More than two states shows that they keep coming, not just that one was sent at
        // creation.
        game.Until(() => raw.Rec.Streams.Count > 2, "raw gets states");
        var state = raw.Rec.Streams[^1];
        Assert.Equal((1, NetProtocol.ViewIdsPerActor + 1), (state.Sender, state.View));

        var theirsId = 2 * NetProtocol.ViewIdsPerActor + 1;
        raw.Client.SendInstantiate(new InstantiateMsg(0, "Car", theirsId, 1, Vector3.Zero, Quaternion.Identity));
        game.Until(() => Network.TryGetView(theirsId, out _), "their car");
        Network.TryGetView(theirsId, out var theirs);
        // The fields must be written in the order the receiving components read them: the time,
        // the steering value, then position, rotation and velocity for the transform.
        var payload = new WireWriter();
        payload.Float(1f);          // sender's time
        payload.Float(0.5f);        // steering
        payload.Vector3(new Vector3(1, 0, 2));
        payload.Quaternion(Quaternion.Identity);
        payload.Vector3(Vector3.Zero);
        // The third argument is the state's sequence number. This one is 1, so the 0 sent below
        // counts as older and the 2 as newer.
        raw.Client.SendStream(0, theirsId, 1, payload.Span);
        game.Until(() => theirs.GetComponent<Steering>()!.received == 0.5f, "their steering arrives");

        // An older state than one applied is dropped; a damaged one too, without harm.
        var old = payload.Span.ToArray();
        // The time takes bytes 0 to 3, so the steering starts at byte 4. If the old state were
        // applied, received would change from 0.5 to 0.25.
        BitConverter.TryWriteBytes(old.AsSpan(4), 0.25f);
        raw.Client.SendStream(0, theirsId, 0, old);
        // Its number is new enough, so only its length of two bytes can get it rejected.
        raw.Client.SendStream(0, theirsId, 2, new byte[] { 1, 2 });
        game.Frames(20);
        Assert.Equal(0.5f, theirs.GetComponent<Steering>()!.received);
        Assert.True(float.IsNaN(mine.GetComponent<Steering>()!.received));   // own states never come back
    }

    [Fact]
    public void Only_the_master_client_loads_scenes_for_the_room_and_ordinary_loads_stay_local()
    {
        using var game = Game();
        Network.AutomaticallySyncScene = true;
        // The raw peer enters first and is the master, so the game's own request to load must
        // fail.
        var raw = game.Net.InRoom("Raw", "scenes");
        game.EnterRoom("scenes", create: false);
        Assert.False(Network.LoadScene("Race"));
        game.Frames(3);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.Equal(0, game.Net.Refused(Refusal.NotMaster));   // not even asked

        SceneManager.LoadScene("Race");                       // an ordinary load is this peer's own
        game.Frames(3);
        // The raw peer gets a moment to hear of a load before the test concludes that none was
        // announced.
        game.Net.Settle(0.1);
        Assert.DoesNotContain(raw.Rec.Events, e => e.StartsWith("scene:", StringComparison.Ordinal));
    }

    [Fact]
    public void Master_switch_hands_scene_views_to_the_new_master()
    {
        using var game = Game();
        Network.AutomaticallySyncScene = true;
        var raw = game.Net.InRoom("Raw", "switch");
        raw.Client.LoadScene("Race");
        game.EnterRoom("switch", create: false);
        game.Until(() => SceneManager.ActiveSceneName == "Race" && !Network.IsSceneLoading, "follows the room into its scene");
        // The same view object is checked before and after the switch. Its owner must change from
        // 1 to 2 in place, without the scene being built again.
        var controller = GameObject.Find("Controller")!.GetComponent<NetworkView>()!;
        Assert.False(controller.IsMine);
        Assert.Equal(1, controller.OwnerActorNumber);

        raw.Client.LeaveRoom();
        game.Until(() => log!.events.Contains("master:2"), "master switched");
        Assert.True(Network.IsMasterClient);
        Assert.True(controller.IsMine);
        Assert.Equal(2, controller.OwnerActorNumber);
        Assert.Contains("left:1", log!.events);
        // A handler for the new master may count on the old one having been reported as gone.
        Assert.True(log.events.IndexOf("left:1") < log.events.IndexOf("master:2"));
    }

    [Fact]
    public void Later_joiner_sees_the_rooms_scene_and_objects()
    {
        using var game = Game();
        Network.AutomaticallySyncScene = true;
        Steering.Awakened.Clear();
        var raw = game.Net.InRoom("Raw", "late");
        raw.Client.LoadScene("Race");
        game.Net.Until(() => raw.Client.Room!.SceneSeq == 1, "scene set");
        var carId = NetProtocol.ViewIdsPerActor + 1;
        raw.Client.SendInstantiate(new InstantiateMsg(1, "Car", carId, 1, new Vector3(5, 0, 5), Quaternion.Identity));
        // The car has to be on the server before the game enters. Otherwise it would arrive as an
        // ordinary creation and not as part of the room's stored content.
        game.Net.Settle(0.05);

        game.EnterRoom("late", create: false);
        game.Until(() => Network.TryGetView(carId, out _), "the car appears");
        Assert.Equal("Race", SceneManager.ActiveSceneName);
        // The joiner takes over the room's number and does not count its own loads.
        Assert.Equal(1, Network.SceneLoadSequence);
        Assert.Equal($"{carId}:theirs:1", Steering.Awakened.Single());
        Assert.NotNull(GameObject.Find("Controller"));   // the car was made in the loaded scene, not before it
    }
}

/// <summary>
/// Kept apart from the tests above because it ends the frame loop itself in mid-test and then runs
/// a second one in the same process, which shows up static state left behind in Network.
/// </summary>
public class NetworkLoopEndTests(SharedServer shared) : IClassFixture<SharedServer>
{
    [Fact]
    public void Ending_the_frame_loop_disconnects_and_a_new_loop_starts_clean()
    {
        // Not a using declaration: the loop is disposed below as the step under test, and the
        // network side only at the very end.
        var game = new NetGame(shared, "Race", ("Race", Templates.Race()));
        game.EnterRoom("ending", create: true);
        Assert.True(Network.TryGetView(1, out _));
        game.Loop.Dispose();
        Assert.False(Network.IsConnected);
        // View 1 is the controller of the Race scene. Its entry must go, or the same scene view
        // built by the next loop would meet a stale one.
        Assert.False(Network.TryGetView(1, out _));

        // A new loop (the next test, the next game session) builds the same scene view again.
        using var next = new FrameLoop(new HeadlessBackend());
        SceneManager.Register("Race", Templates.Race());
        SceneManager.Register("Menu", () => new GameObject("log").AddComponent<CallbackLog>());
        next.Start("Menu");
        next.Step();
        // The reference is taken before Race replaces the menu, so the events can still be read
        // afterwards.
        var log = GameObject.Find("log")!.GetComponent<CallbackLog>()!;
        SceneManager.LoadScene("Race");
        next.RunFrames(3);
        // The id alone is not enough. IsAlive shows that it leads to the newly built object and
        // not to one from the ended loop.
        Assert.True(Network.TryGetView(1, out var view) && view.IsAlive);
        Assert.Empty(log.events);   // nothing of the old session reaches the new one
        game.Net.Dispose();
    }
}
