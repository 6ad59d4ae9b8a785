using System.Diagnostics;
using System.Net;
using Seedway.Engine;

namespace Seedway.Net.Tests;

/// <summary>The real engine on the headless backend with the network facade, next to raw peers of the same test.</summary>
internal sealed class NetGame : IDisposable
{
    public readonly FrameLoop Loop;
    public readonly Loopback Net;

    public NetGame(SharedServer server, string firstScene, params (string Name, Action Build)[] scenes)
    {
        Network.ResetForTests();
        Net = new Loopback(server);
        Loop = new FrameLoop(new HeadlessBackend());
        foreach (var (name, build) in scenes) SceneManager.Register(name, build);
        Network.Regions = new RegionTable(new Dictionary<string, IPEndPoint> { ["test"] = Net.Endpoint });
        Network.Region = "test";
        Network.StartLocalServerWhenAbsent = false;
        Network.GameVersion = Net.Version + "/1";
        Network.NickName = "Me";
        Loop.Start(firstScene);
        Loop.Step();
    }

    /// <summary>Steps frames (and polls the raw peers) until the condition holds; a millisecond of real time passes per frame.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 6)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out waiting until {what}; peers: " + string.Join(" | ", Net.Peers.Select(p => $"{p.Client.NickName}: {string.Join(",", p.Rec.Events.TakeLast(20))}")));
            Frame();
        }
    }

    public void Frame()
    {
        Loop.Step();
        Net.Pump();
        Thread.Sleep(1);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Connects the facade and puts it in a room: created when <paramref name="create"/>, else joined.</summary>
    public void EnterRoom(string room, bool create, int max = 4)
    {
        Assert.True(Network.Connect());
        Until(() => Network.IsConnected, "connected");
        Assert.True(create ? Network.CreateRoom(room, max) : Network.JoinRoom(room));
        Until(() => Network.InRoom, $"in room {room}");
    }

    public void Dispose()
    {
        Network.ResetForTests();
        Loop.Dispose();
        Net.Dispose();
    }
}

/// <summary>Writes down the network callbacks it gets, with the frame and thread they came on.</summary>
public sealed class CallbackLog : Component, INetworkCallbacks
{
    public readonly List<string> events = new();
    public readonly List<int> threads = new();

    public override void OnEnable() => Network.AddCallbackTarget(this);
    public override void OnDisable() => Network.RemoveCallbackTarget(this);

    private void Note(string e)
    {
        events.Add(e);
        threads.Add(Environment.CurrentManagedThreadId);
    }

    public void OnConnectedToMaster() => Note("connected");
    public void OnDisconnected(DisconnectCause cause) => Note($"disconnected:{cause}");
    public void OnJoinRandomFailed(RoomError error, string message) => Note($"random failed:{error}");
    public void OnJoinRoomFailed(RoomError error, string message) => Note($"join failed:{error}");
    public void OnCreateRoomFailed(RoomError error, string message) => Note($"create failed:{error}");
    public void OnJoinedRoom() => Note("joined");
    public void OnPlayerEnteredRoom(Player newPlayer) => Note($"entered:{newPlayer.ActorNumber}");
    public void OnPlayerLeftRoom(Player otherPlayer) => Note($"left:{otherPlayer.ActorNumber}{(otherPlayer.IsInactive ? ":inactive" : "")}");
    public void OnLeftRoom() => Note("left room");
    public void OnMasterClientSwitched(Player newMasterClient) => Note($"master:{newMasterClient.ActorNumber}");
}

public enum Shade
{
    Red = 1,
    Blue = 2,
}

/// <summary>A scene object's or car's remote calls: two marked methods and one that is not.</summary>
public sealed class Caller : Component
{
    public static readonly List<string> Heard = new();

    [NetworkCallable]
    private void Ping(int n, NetworkMessageInfo info) => Heard.Add($"{name}:Ping {n} from {info.SenderActorNumber} in {SceneManager.ActiveSceneName}");

    [NetworkCallable]
    public void Paint(Shade shade, string label, float size, bool shiny) => Heard.Add($"{name}:Paint {shade} {label} {size} {shiny} from {Network.RpcInfo?.SenderActorNumber}");

    public void Secret(int n) => Heard.Add($"{name}:Secret {n}");
}

/// <summary>A car's own state: the steering value, and what it knew at Awake.</summary>
public sealed class Steering : Component, INetworkObserved
{
    public static readonly List<string> Awakened = new();
    public float value;
    public float received = float.NaN;

    public override void Awake()
    {
        var view = GetComponent<NetworkView>()!;
        Awakened.Add($"{view.ViewId}:{(view.IsMine ? "mine" : "theirs")}:{view.OwnerActorNumber}");
    }

    public void SerializeState(NetworkStream stream)
    {
        if (stream.IsWriting) stream.Write(value);
        else received = stream.ReadFloat();
    }
}

internal static class Templates
{
    public static readonly Template Car = new("Car", () =>
    {
        var go = new GameObject("Car");
        go.AddComponent<NetworkView>();
        go.AddComponent<Steering>();
        go.AddComponent<Caller>();
        go.AddComponent<NetworkTransform>();
        return go;
    });

    /// <summary>A scene with a race controller carrying scene view 1.</summary>
    public static Action Race(string controllerName = "Controller") => () =>
    {
        Network.RegisterTemplate(Car);
        var go = new GameObject(controllerName);
        go.AddComponent<NetworkView>().ViewId = 1;
        go.AddComponent<Caller>();
    };
}
