using System.Diagnostics;
using System.Net;
using Seedway.Engine;
using Seedway.Game.Online;
using Seedway.Game.Profile;
using Seedway.Game.Tests.Menu;
using Seedway.Game.Ui;
using Seedway.Net;
using Seedway.Net.Protocol;
using Seedway.Net.Server;

namespace Seedway.Game.Tests.Online;

/// <summary>A plain client of the room service standing in for another player's game; writes down what it hears.</summary>
internal sealed class RawPlayer : IRoomClientListener, IDisposable
{
    public readonly RoomClient Client;
    public readonly List<string> Events = new();
    public readonly List<RpcMsg> Calls = new();

    public RawPlayer(string nick, string version) => Client = new RoomClient(this) { NickName = nick, GameVersion = version };

    public void OnConnectedToMaster() => Events.Add("connected");
    public void OnDisconnected(DisconnectCause cause) => Events.Add($"disconnected:{cause}");
    public void OnOperationFailed(RoomOperation op, RoomError error, string message) => Events.Add($"failed:{op}:{error}");
    public void OnJoinedRoom(Room room) => Events.Add($"joined:{room.Name}");
    public void OnPlayerEntered(Player p) => Events.Add($"entered:{p.ActorNumber}");
    public void OnPlayerLeft(Player p) => Events.Add($"left:{p.ActorNumber}");
    public void OnMasterClientSwitched(Player p) => Events.Add($"master:{p.ActorNumber}");
    public void OnRoomFlagsChanged(Room room) => Events.Add($"flags:open={room.IsOpen}:visible={room.IsVisible}");
    public void OnSceneLoad(string scene, int seq) => Events.Add($"scene:{scene}");
    public void OnRpc(int sender, RpcMsg msg) => Calls.Add(msg);

    public bool Has(string e) => Events.Contains(e);

    public void Dispose() => Client.Dispose();
}

/// <summary>
/// The real main menu on the headless backend with a room server of its own on loopback, every region pointing at
/// it, and raw clients as the other players. Frames step the game and poll the raw players together.
/// </summary>
internal sealed class OnlineHost : IDisposable
{
    private readonly TempDir folder = new();
    private readonly List<RawPlayer> others = new();
    public readonly RoomServer Server;
    public MenuHost Menu { get; private set; } = null!;

    /// <summary>The game version of the build's settings, which the launchers present.</summary>
    public string Version => GameSettings.Instance!.CurrentSettings.GameVersion;

    public OnlineHost(bool dev = true, RoomServerOptions? options = null)
    {
        Server = new RoomServer(options ?? new RoomServerOptions());
        Assert.True(Server.Start(IPAddress.Loopback, 0));
        var here = new IPEndPoint(IPAddress.Loopback, Server.Port);
        Network.Regions = new RegionTable(new Dictionary<string, IPEndPoint> { ["eu"] = here, ["us"] = here, ["usw"] = here });
        Network.StartLocalServerWhenAbsent = false;

        // A returning player: the first start makes the profile, the second is the one the test plays.
        using (var first = new MenuHost(folder.Path, dev).StartAndSettle())
            first.Click(first.Find<Button>("Accept Button"));
        Menu = new MenuHost(folder.Path, dev).StartAndSettle();
        Menu.Loop.RunSeconds(1.2f);
    }

    public MainMenu MainMenu => Menu.Menu;
    public CustomLauncherMenu Panel => MainMenu.customRoomPanel.GetComponent<CustomLauncherMenu>()!;
    public OnlineLaunchersController Launchers => OnlineLaunchersController.Instance!;
    public string Status => MainMenu.CInfo.text.text;
    public string PlayerList => MainMenu.CInfo.playerList.text;
    public string Nick => PlayerData.Instance.PlayerNickName!;

    public void OpenPanel() => Menu.Click(MainMenu.customStartButton);

    public RawPlayer Player(string nick, bool connect = true)
    {
        var p = new RawPlayer(nick, Version);
        others.Add(p);
        if (connect)
        {
            Assert.True(p.Client.Connect(new IPEndPoint(IPAddress.Loopback, Server.Port)));
            Until(() => p.Has("connected"), $"{nick} connects");
        }
        return p;
    }

    /// <summary>A raw player in a room of its own making (or joined, when it exists).</summary>
    public RawPlayer PlayerInRoom(string nick, string room, int max)
    {
        var p = Player(nick);
        p.Client.JoinRoom(room);
        Until(() => p.Client.InRoom || p.Events.Any(e => e.StartsWith("failed:", StringComparison.Ordinal)), $"{nick} tries {room}");
        if (p.Client.InRoom) return p;
        p.Client.CreateRoom(room, max);
        Until(() => p.Client.InRoom, $"{nick} creates {room}");
        return p;
    }

    public void Frame()
    {
        Menu.Loop.Step();
        foreach (var p in others) p.Client.Poll();
        Thread.Sleep(1);
    }

    public void Until(Func<bool> condition, string what, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out waiting until {what}; status '{(MainMenu.Instance != null ? Status : "-")}', scene {SceneManager.ActiveSceneName}; others: "
                    + string.Join(" | ", others.Select(p => $"{p.Client.NickName}: {string.Join(",", p.Events.TakeLast(20))}")));
            Frame();
        }
    }

    /// <summary>Keeps the game and the others running for a while of game time, for checks that something does not happen.</summary>
    public void Run(float gameSeconds)
    {
        var end = Time.time + gameSeconds;
        while (Time.time < end) Frame();
    }

    public void Dispose()
    {
        Network.Disconnect();
        Network.Poll();
        foreach (var p in others) p.Dispose();
        Menu.Dispose();
        Server.Stop();
        Network.Regions = null!;
        Network.StartLocalServerWhenAbsent = true;
        Network.AutomaticallySyncScene = false;
        folder.Dispose();
    }
}
