/*
 * Runs the real race scene headless as one member of an online room, while plain room clients
 * stand in for the other players over a loopback server. OnlineRace owns the server, the game's
 * host and the peers. Its Frame steps the game and then polls the peers, and Until repeats that
 * until a condition holds, so both sides advance together as a test waits. A test fills the room,
 * lets the master load the scene, and then follows the seed, the ready cars and the green light to
 * the moment it wants to disturb. The network settings and the player's profile are static, so one
 * OnlineRace is used at a time and disposed at the end of its test.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Ui;
using Seedway.Game.Tests.Race;
using Seedway.Net;
using Seedway.Net.Protocol;
using Seedway.Net.Server;

namespace Seedway.Game.Tests.Online;

/// <summary>A plain room client standing in for another player's game in the race: its car, its looks, the calls it hears.</summary>
internal sealed class RacingPeer : IRoomClientListener, IDisposable
{
    public readonly RoomClient Client;
    public readonly List<string> Events = new();
    /// <summary>
    /// Kept with the sender, because some tests must tell who made a call and not just that it
    /// arrived.
    /// </summary>
    public readonly List<(int Sender, RpcMsg Msg)> Calls = new();

    public RacingPeer(string nick, string version) => Client = new RoomClient(this) { NickName = nick, GameVersion = version };

    public int Actor => Client.LocalActorNumber;
    /// <summary>
    /// The id is spread by actor number so that two peers' cars never share one: actor 2 gets 2 *
    /// ViewIdsPerActor + 1. It also stays clear of view 1, to which the TrackController calls are
    /// addressed. Read it only once the peer is in a room and has its number.
    /// </summary>
    public int CarView => Actor * NetProtocol.ViewIdsPerActor + 1;
    /// <summary>
    /// Calls carry the number of the scene they belong to, so it is read from the room at each
    /// send. The peer must be in a room, as Room is used without a null check.
    /// </summary>
    public int Seq => Client.Room!.SceneSeq;

    public void OnConnectedToMaster() => Events.Add("connected");
    public void OnJoinedRoom(Room room) => Events.Add("joined");
    /// <summary>
    /// Writes "left:1" for a player who is gone and "left:1:inactive" for one marked inactive;
    /// tests compare the whole text.
    /// </summary>
    public void OnPlayerLeft(Player p) => Events.Add($"left:{p.ActorNumber}{(p.IsInactive ? ":inactive" : "")}");
    public void OnMasterClientSwitched(Player p) => Events.Add($"master:{p.ActorNumber}");
    public void OnSceneLoad(string scene, int seq) => Events.Add($"scene:{scene}");
    public void OnRpc(int sender, RpcMsg msg) => Calls.Add((sender, msg));

    /// <summary>
    /// Counts by method name alone, whoever sent the call. A test that cares about the sender
    /// filters Calls itself.
    /// </summary>
    public int Heard(string method) => Calls.Count(c => c.Msg.Method == method);

    /// <summary>Its car, created by the template name the race registers, then its looks called on every peer.</summary>
    public void SpawnCar(CarId car = CarId.MuscleCar, int skin = 1)
    {
        // The instantiate goes out first, because the look call after it is addressed to the view
        // id this message creates.
        Client.SendInstantiate(new InstantiateMsg(Seq, "PlayerCar", CarView, 1, new Vector3(0, 0, -30), Quaternion.Identity));
        // The arguments follow the parameter order of UpdateVisualsRPC. The 9 is the level, which
        // the tests read back from the shown car as "lv.9".
        Client.SendRpc(new RpcMsg(Seq, CarView, nameof(CarController.UpdateVisualsRPC), RpcMsg.Normalize(new object[]
        {
            car, skin, AdditionalCarDetail.Crown, AdditionalCarNeons.Red, AdditionalCarNickIcon.Panda, Client.NickName, 9, AdditionalCarTrails.Water,
        })));
    }

    /// <summary>
    /// Lets a peer that leads the room do the master's part of choosing the track. It does nothing
    /// else of a master's work: no countdown follows unless a test sends one.
    /// </summary>
    public void SendSeed(int seed) =>
        Client.SendRpc(new RpcMsg(Seq, 1, nameof(TrackController.UpdateSeedGloballyRPC), RpcMsg.Normalize(new object[] { seed })));

    public void Dispose() => Client.Dispose();
}

/// <summary>The real race scene online on the headless backend, this game in a room of a loopback server with racing peers.</summary>
internal sealed class OnlineRace : IDisposable
{
    private static int counter;
    public readonly RaceHost Host = new();
    public readonly RoomServer Server;
    public readonly List<RacingPeer> Peers = new();
    /// <summary>
    /// Counted up atomically, so two races in one test run never carry the same game version. The
    /// peers are given this version too, since they have to meet the game in its rooms.
    /// </summary>
    public readonly string Version = "race-" + Interlocked.Increment(ref counter);
    private readonly IPEndPoint endpoint;

    public OnlineRace(RoomServerOptions? options = null)
    {
        Server = new RoomServer(options ?? new RoomServerOptions());
        // Port 0 asks the system for any free port, so the endpoint can only be built after the
        // start, from the port the server reports.
        Assert.True(Server.Start(IPAddress.Loopback, 0));
        endpoint = new IPEndPoint(IPAddress.Loopback, Server.Port);
        // The only region leads to this server, and no local server may be started in its place.
        // Both must be set before GameEnters connects.
        Network.Regions = new RegionTable(new Dictionary<string, IPEndPoint> { ["eu"] = endpoint });
        Network.Region = "eu";
        Network.StartLocalServerWhenAbsent = false;
        // Makes the game follow a scene load by another master; the tests in which a peer leads
        // depend on it.
        Network.AutomaticallySyncScene = true;
        Network.GameVersion = Version;
        Network.NickName = "Me";
        Seedway.Game.Online.RoomMasters.Track();
        // as the launchers leave it on joining a room nobody chose a seed for
        Seedway.Game.Online.RoomSeedChoice.Forget();
        // The game's own profile, as the menu leaves it.
        PlayerData.Instance = new PlayerData
        {
            PlayerNickName = "Me",
            CameraSettings = new CameraSettings(6, 3, 0, 1, 0, 5),
            Level = 4,
            ExpGate = 100,
            UnlockedcarsData = new List<string> { StaticVariables.DullElementId },
            OwnedCups = new List<CupsRecord>(),
            OwnedCards = new List<CardStack>(),
            OwnedLootboxes = new List<LootboxesRecord>(),
        };
        Host.Frames(1);
    }

    public RacingPeer Peer(string nick)
    {
        var p = new RacingPeer(nick, Version);
        // Listed before it connects, because Frame polls only the listed peers and the wait below
        // would otherwise never see the connection finish.
        Peers.Add(p);
        Assert.True(p.Client.Connect(endpoint));
        Until(() => p.Client.IsConnected, $"{nick} connects");
        return p;
    }

    /// <summary>
    /// The maximum counts only when the room is created; on a join it is ignored. Who creates the
    /// room matters to the tests, as the creator leads it and gets actor number 1.
    /// </summary>
    public void GameEnters(string room, bool create, int max)
    {
        Assert.True(Network.Connect());
        Until(() => Network.IsConnected, "the game connects");
        Assert.True(create ? Network.CreateRoom(room, max) : Network.JoinRoom(room));
        Until(() => Network.InRoom, "the game is in the room");
    }

    public void PeerEnters(RacingPeer p, string room, bool create, int max = 4)
    {
        Assert.True(create ? p.Client.CreateRoom(room, max) : p.Client.JoinRoom(room));
        Until(() => p.Client.InRoom, $"{p.Client.NickName} is in the room");
    }

    /// <summary>The game, leading its room, loads the race for everybody.</summary>
    public void GameLoadsRace()
    {
        // Set before the load, so that the scene already finds the online mode while it is being
        // built.
        GameSettings.GameMode = GameMode.Online;
        Assert.True(Network.LoadScene(StaticVariables.GameplayScene));
        Until(() => TrackController.Instance != null, "the race scene is built");
    }

    public void Frame()
    {
        // The game steps first and the peers poll after it. The short sleep gives the loopback
        // traffic real time to travel, as the server is not stepped from here.
        Host.Loop.Step();
        foreach (var p in Peers) p.Client.Poll();
        Thread.Sleep(1);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds returns without
    /// advancing the game. The limit is in wall-clock seconds, not game time. On a timeout the
    /// message shows the active scene and what each peer has heard, which usually tells at which
    /// step the exchange stopped.
    /// </summary>
    public void Until(Func<bool> condition, string what, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out waiting until {what}; scene {SceneManager.ActiveSceneName}; peers: "
                    + string.Join(" | ", Peers.Select(p => $"{p.Client.NickName}: {string.Join(",", p.Events.TakeLast(12))} calls {string.Join(",", p.Calls.Select(c => c.Msg.Method))}")));
            Frame();
        }
    }

    /// <summary>
    /// The last record is static and can be read without a race scene, so a live TrackController is
    /// asked for as well.
    /// </summary>
    public bool GreenLight => RaceRecord.Last?.GreenLightAt != null && TrackController.Instance != null;

    public void Dispose()
    {
        // The disconnection is polled once while the host still exists, and the clients go before
        // the server they are connected to.
        Network.Disconnect();
        Network.Poll();
        foreach (var p in Peers) p.Dispose();
        Host.Dispose();
        Server.Stop();
        // These settings are static and would otherwise carry over into later tests, pointing them
        // at a stopped server.
        Network.Regions = null!;
        Network.StartLocalServerWhenAbsent = true;
        Network.AutomaticallySyncScene = false;
    }
}

public class OnlineRaceSceneTests
{
    /// <summary>
    /// Three players are in the room but only two cars become ready, so the count has to wait. When
    /// the third player leaves, two ready cars match two players and the countdown may start.
    /// </summary>
    [Fact]
    public void The_master_counts_every_players_ready_car_and_a_player_leaving_before_the_countdown_does_not_hold_it()
    {
        using var race = new OnlineRace();
        race.GameEnters("Grid", create: true, max: 3);
        var ready = race.Peer("Ready");
        var leaver = race.Peer("Leaver");
        race.PeerEnters(ready, "Grid", create: false);
        race.PeerEnters(leaver, "Grid", create: false);
        race.GameLoadsRace();

        race.Until(() => ready.Heard(nameof(TrackController.UpdateSeedGloballyRPC)) == 1, "the seed reaches the others");
        ready.SpawnCar();
        race.Until(() => race.Host.Spawner.ReadyActors.Count == 2, "both cars are ready on the master");
        // Time for a wrongly early countdown to be sent and heard; without these frames the zero
        // below would prove little.
        race.Frames(60);
        // One player has no ready car: no countdown yet.
        Assert.Equal(0, ready.Heard(nameof(TrackController.StartRaceCountDownRPC)));

        leaver.Client.LeaveRoom();
        race.Until(() => ready.Heard(nameof(TrackController.StartRaceCountDownRPC)) == 1, "the countdown starts once the last player without a car has gone");
        race.Until(() => race.GreenLight, "the green light");
        // Run on well past the start, so that a second countdown call would have been heard by
        // now.
        race.Frames(200);
        Assert.Equal(1, ready.Heard(nameof(TrackController.StartRaceCountDownRPC)));

        // The other player's car shows its owner's looks here (no neon, no trail), on its grid slot's owner.
        var remote = EngineObject.FindObjectsOfType<CarController>().Single(c => c != CarController.Instance);
        var look = Seedway.Game.Online.ShownLook.Of(remote);
        Assert.Equal(ready.Actor, look.Actor);
        Assert.Equal(CarId.MuscleCar, look.Car);
        Assert.Equal(1, look.Skin);
        Assert.Equal(AdditionalCarDetail.Crown, look.Detail);
        Assert.Equal(AdditionalCarNickIcon.Panda, look.NickIcon);
        Assert.Equal("Ready", look.NickName);
        Assert.Equal("lv.9", look.Level);
        // SpawnCar did send red neons and water trails, so these two lines show that the remote
        // copy leaves them out rather than that none were chosen.
        Assert.False(look.NeonShown);
        Assert.False(look.TrailShown);
    }

    /// <summary>
    /// The peer creates the room and so leads it, with the game as an ordinary member that must
    /// take over the count.
    /// </summary>
    [Fact]
    public void A_master_that_leaves_before_the_countdown_hands_the_count_to_the_next_one()
    {
        using var race = new OnlineRace();
        var master = race.Peer("Lead");
        race.PeerEnters(master, "Handover", create: true, max: 2);
        race.GameEnters("Handover", create: false, max: 2);
        master.Client.LoadScene(StaticVariables.GameplayScene);
        race.Until(() => TrackController.Instance != null, "the master's load carries the game along");
        var seed = RaceHost.RaceableSeed(5);
        master.SendSeed(seed);
        race.Until(() => race.Host.Spawner.ReadyActors.Count == 1, "the game's car is ready");
        master.SpawnCar();
        race.Until(() => race.Host.Spawner.ReadyActors.Count == 2, "the master's car is ready here too");
        // Both cars are ready here, yet the peer never calls the countdown. The game must not
        // start the race itself while somebody else leads.
        Assert.False(race.GreenLight);

        master.Client.Disconnect();
        race.Until(() => Network.IsMasterClient, "the game leads the room");
        race.Until(() => race.GreenLight, "the new master starts the countdown");
        // The same seed shows that the new master goes on with the track already built and does
        // not choose another.
        Assert.Equal(seed, RaceRecord.Last!.Seed);
    }

    [Fact]
    public void A_master_that_leaves_before_sending_the_seed_leaves_the_track_to_the_next_one()
    {
        using var race = new OnlineRace();
        var master = race.Peer("Lead");
        race.PeerEnters(master, "NoSeed", create: true, max: 2);
        race.GameEnters("NoSeed", create: false, max: 2);
        master.Client.LoadScene(StaticVariables.GameplayScene);
        race.Until(() => TrackController.Instance != null, "the race scene is here");
        // Gives the game a chance to choose a seed by itself, which it must not do as long as it
        // is not the master.
        race.Frames(10);
        Assert.Null(RaceRecord.Last!.Seed);

        master.Client.Disconnect();
        race.Until(() => RaceRecord.Last!.Seed != null, "the new master sends a seed");
        race.Until(() => race.GreenLight, "and races");
    }

    [Fact]
    public void A_seed_the_master_sent_just_before_leaving_counts_though_it_arrives_after_the_lead_passed_on()
    {
        using var race = new OnlineRace();
        var master = race.Peer("Lead");
        race.PeerEnters(master, "Late", create: true, max: 2);
        race.GameEnters("Late", create: false, max: 2);
        var seed = RaceHost.RaceableSeed(40);
        // All in one go: the game meets the seed while it is still loading the scene, and the master gone.
        master.Client.LoadScene(StaticVariables.GameplayScene);
        // The scene number is written out as 1, for the room's first load. The peer is not polled
        // between the load and this call, so its own room may not hold the new number yet.
        master.Client.SendRpc(new RpcMsg(1, 1, nameof(TrackController.UpdateSeedGloballyRPC), RpcMsg.Normalize(new object[] { seed })));
        // The flush sends both messages before the disconnect. No frame runs during the two
        // sleeps, so the game finds the load, the seed and the change of master waiting for it
        // together.
        master.Client.Flush();
        Thread.Sleep(50);
        master.Client.Disconnect();
        Thread.Sleep(50);
        race.Until(() => RaceRecord.Last?.Seed != null && TrackController.Instance != null, "the track is built");
        Assert.Equal(seed, RaceRecord.Last!.Seed);
    }

    [Fact]
    public void The_finish_is_announced_as_the_car_crosses_the_line_once_and_the_player_leaves_as_inactive()
    {
        using var race = new OnlineRace();
        race.GameEnters("Finish", create: true, max: 2);
        var other = race.Peer("Other");
        race.PeerEnters(other, "Finish", create: false);
        race.GameLoadsRace();
        race.Until(() => other.Heard(nameof(TrackController.UpdateSeedGloballyRPC)) == 1, "the seed");
        other.SpawnCar();
        race.Until(() => race.GreenLight, "the green light");
        // One lap is enough to finish, so passing the checkpoints once and then reaching the line
        // ends the race.
        race.Host.Track.totalLaps = 1;

        var car = race.Host.Player;
        // The other checkpoints come first, as the line ends the lap only after them. The car is
        // then placed on the line and the game's own frames detect the crossing, which is the path
        // under test.
        foreach (var c in race.Host.Track.CheckPoints.Where(c => !c.IsStartingLine)) race.Host.Pass(car, c);
        car.transform.position = race.Host.StartLine.transform.position;
        race.Until(() => car.IsFinishingRace, "the car crosses the line");
        // Taken in game time, like the fade it is compared with, so a slow machine does not upset
        // the check.
        var crossed = Time.time;
        race.Until(() => other.Heard(nameof(TrackController.CompleteRaceRPC)) == 1, "the others hear of the finish");
        // Half the fade is the limit: an announcement made when the fade ends would come too late
        // to pass.
        Assert.True(Time.time - crossed < ScreenFader.CompletionSeconds / 2, "the finish waited for the fade");
        Assert.Equal("Me", other.Calls.Single(c => c.Msg.Method == nameof(TrackController.CompleteRaceRPC)).Msg.Args[0]);

        race.Until(() => SceneManager.ActiveSceneName == StaticVariables.RaceSummaryScene, "the summary");
        // The game created the room, so it is actor 1. Inactive means that its place is kept and
        // it has not left for good.
        race.Until(() => other.Events.Contains("left:1:inactive"), "the player leaves the room as inactive");
        // Counted again after the summary has loaded, since a second announcement could come with
        // the scene change.
        Assert.Equal(1, other.Heard(nameof(TrackController.CompleteRaceRPC)));
        Assert.Equal(1, PlayerData.Instance.PlaceFinished);
    }

    /// <summary>
    /// Covers both ways to lose the connection: true stops the server under the game, false has the
    /// game's own client disconnect.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_connection_cut_during_the_finish_fade_still_reaches_the_summary_and_its_rewards(bool serverStops)
    {
        using var race = new OnlineRace();
        race.GameEnters("Cut", create: true, max: 2);
        var other = race.Peer("Other");
        race.PeerEnters(other, "Cut", create: false);
        race.GameLoadsRace();
        race.Until(() => other.Heard(nameof(TrackController.UpdateSeedGloballyRPC)) == 1, "the seed");
        other.SpawnCar();
        race.Until(() => race.GreenLight, "the green light");
        race.Host.Track.totalLaps = 1;
        var moneyBefore = PlayerData.Instance.Money;

        var car = race.Host.Player;
        foreach (var c in race.Host.Track.CheckPoints.Where(c => !c.IsStartingLine)) race.Host.Pass(car, c);
        car.transform.position = race.Host.StartLine.transform.position;
        race.Until(() => car.IsFinishingRace, "the car crosses the line");
        var crossed = Time.time;

        // the server goes away (or this game's connection drops) while the screen fades out
        if (serverStops) race.Server.Stop();
        else Network.Disconnect();
        // A stopped server may take longer to be noticed than a disconnect made here, hence the
        // longer limit.
        race.Until(() => !Network.IsConnected, "the connection is gone", 15);
        // Guards the test itself: had the fade already ended, the cut would not have fallen inside
        // it and the rest would prove nothing.
        Assert.True(Time.time - crossed < ScreenFader.CompletionSeconds, "the connection went after the fade");
        Assert.Equal(StaticVariables.GameplayScene, SceneManager.ActiveSceneName);

        race.Until(() => SceneManager.ActiveSceneName == StaticVariables.RaceSummaryScene, "the summary, not the main menu");
        // A late reaction to the lost connection could still replace the summary with the main
        // menu, so the scene is checked again after a few frames.
        race.Frames(5);
        Assert.Equal(1, PlayerData.Instance.PlaceFinished);
        Assert.True(PlayerData.Instance.Money > moneyBefore, "the first place's money is granted");
        Assert.Equal(StaticVariables.RaceSummaryScene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void A_lost_connection_in_the_race_goes_back_to_the_menu_and_leaving_without_a_room_does_at_once()
    {
        using var race = new OnlineRace();
        race.GameEnters("Drop", create: true, max: 2);
        var other = race.Peer("Other");
        race.PeerEnters(other, "Drop", create: false);
        race.GameLoadsRace();
        // The peer sends no car in this test, so the connection is lost with only the game's own
        // car on the grid.
        race.Until(() => race.Host.Spawner.Spawned.Count == 1, "the game's car is on the grid");

        race.Server.Stop();
        race.Until(() => SceneManager.ActiveSceneName == StaticVariables.MainMenuScene, "the lost connection leaves the race", 15);

        // Back in a race scene with no room at all (the connection went while it loaded): leaving goes straight to the menu.
        GameSettings.GameMode = GameMode.Online;
        // Loaded through SceneManager and not Network, as there is no room left whose members
        // could be carried along.
        SceneManager.LoadScene(StaticVariables.GameplayScene);
        race.Frames(2);
        Assert.False(Network.InRoom);
        EngineObject.FindObjectOfType<GameMenu>()!.LeaveRoom();
        race.Frames(2);
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// With eight slots, actors 1 to 8 stand on slot actor - 1 even when others are missing: actor
    /// 3 in a room of 1 and 3 keeps slot 2. Higher numbers take the free slots in order: with 1, 9
    /// and 10 in the room, slot 0 is held, 9 gets slot 1 and 10 gets slot 2. Actor 12 finds all
    /// eight taken and gets -1.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2, 3 }, 0)]
    [InlineData(3, new[] { 1, 3 }, 2)]
    [InlineData(8, new[] { 1, 8 }, 7)]
    [InlineData(9, new[] { 2, 3, 9 }, 0)]
    [InlineData(10, new[] { 1, 9, 10 }, 2)]
    [InlineData(12, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 12 }, -1)]
    public void Actor_numbers_keep_their_slot_on_the_grid_and_those_beyond_it_take_the_free_ones(int actor, int[] room, int slot) =>
        Assert.Equal(slot, GameController.OnlineSlot(actor, room, 8));
}
