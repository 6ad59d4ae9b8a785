using System.Net;
using System.Numerics;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Net;
using Seedway.Net.Protocol;

namespace Seedway.App.Tests;

/// <summary>
/// A player that speaks our protocol and plays against the rules: it holds rooms it never starts, and in a race it
/// forges the other players' looks and finishes. It runs on a thread of its own until disposed.
/// </summary>
internal sealed class HostilePeer : IRoomClientListener, IDisposable
{
    private const int RaceControllerView = 1;
    private readonly RoomClient client;
    private readonly Thread thread;
    private readonly object gate = new();
    private volatile bool running = true;
    private readonly Dictionary<int, int> carsByOwner = new();
    private int sceneSeq = -1;
    private DateTime countdownAt = DateTime.MaxValue;
    private DateTime nextForgery = DateTime.MinValue;

    /// <summary>Recreate a room of this size whenever it is sent back to the lobby (0: hold no room).</summary>
    public int HoldRoomOfSize { get; init; }
    public string? JoinRoom { get; init; }
    public readonly List<string> Events = new();
    public int Forgeries { get; private set; }

    public HostilePeer(int port, string gameVersion, string nick)
    {
        client = new RoomClient(this, manualMode: true) { GameVersion = gameVersion, NickName = nick };
        Assert.True(client.Connect(new IPEndPoint(IPAddress.Loopback, port)));
        thread = new Thread(Run) { IsBackground = true, Name = "hostile-peer" };
        thread.Start();
    }

    public bool InRoom
    {
        get { lock (gate) return client.InRoom; }
    }

    private void Run()
    {
        while (running)
        {
            lock (gate)
            {
                client.Poll();
                if (client.InRoom && sceneSeq >= 0) Race();
            }
            Thread.Sleep(5);
        }
    }

    public void OnConnectedToMaster()
    {
        Events.Add("connected");
        if (JoinRoom != null) client.JoinRoom(JoinRoom);
        else if (HoldRoomOfSize > 0) client.CreateRoom(null, HoldRoomOfSize);
    }

    public void OnJoinedRoom(Room room) => Events.Add("joined:" + room.Name);
    public void OnLeftRoom() => Events.Add("left");
    public void OnOperationFailed(RoomOperation op, RoomError error, string message) => Events.Add($"failed:{op}:{error}");

    public void OnSceneLoad(string scene, int seq)
    {
        sceneSeq = seq;
        carsByOwner.Clear();
        // A car of its own, far off the track, with looks: the race waits for every player's car.
        int car = client.LocalActorNumber * NetProtocol.ViewIdsPerActor + 1;
        client.SendInstantiate(new InstantiateMsg(seq, "PlayerCar", car, 1, new Vector3(-3000, 0, -3000), Quaternion.Identity));
        client.SendRpc(new RpcMsg(seq, car, "UpdateVisualsRPC", RpcMsg.Normalize(new object[]
        {
            CarId.GoKart, 0, AdditionalCarDetail.None, AdditionalCarNeons.None, AdditionalCarNickIcon.None, client.NickName, 1, AdditionalCarTrails.None,
        })));
    }

    public void OnInstantiated(int owner, InstantiateMsg msg) => carsByOwner[owner] = msg.FirstViewId;

    public void OnRpc(int sender, RpcMsg msg)
    {
        if (msg.Method == "StartRaceCountDownRPC") countdownAt = DateTime.UtcNow;
    }

    /// <summary>From the countdown on, every two seconds: the others' cars made over, ten invented finishers, and theirs.</summary>
    private void Race()
    {
        var now = DateTime.UtcNow;
        if (now < countdownAt || now < nextForgery) return;
        nextForgery = now.AddSeconds(2);
        var forged = RpcMsg.Normalize(new object[]
        {
            CarId.F1Car, 3, AdditionalCarDetail.Skull, AdditionalCarNeons.Red, AdditionalCarNickIcon.Devil, "Forged", 99, AdditionalCarTrails.Rainbow,
        });
        foreach (var view in carsByOwner.Values) client.SendRpc(new RpcMsg(sceneSeq, view, "UpdateVisualsRPC", forged));
        for (var i = 0; i < 10; i++) client.SendRpc(new RpcMsg(sceneSeq, RaceControllerView, "CompleteRaceRPC", ["Ghost " + i]));
        foreach (var p in client.Room!.Players)
            if (!p.IsLocal) client.SendRpc(new RpcMsg(sceneSeq, RaceControllerView, "CompleteRaceRPC", [p.NickName]));
        Forgeries++;
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
        client.Dispose();
    }
}
