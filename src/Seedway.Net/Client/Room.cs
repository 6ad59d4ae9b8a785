using Seedway.Net.Protocol;

namespace Seedway.Net;

/// <summary>A member of the current room as this client knows it.</summary>
public sealed class Player
{
    private readonly Room room;

    internal Player(Room room, int actorNumber, string nickName, bool isLocal)
    {
        this.room = room;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>Counted from 1 in each room, never reused within it.</summary>
    public int ActorNumber { get; }

    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => room.MasterClientActorNumber == ActorNumber;

    /// <summary>Set on the player handed to "player left" when it left as inactive.</summary>
    public bool IsInactive { get; internal set; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room this client is in. Open and visible may be set by the master client only.</summary>
public sealed class Room
{
    private readonly RoomClient client;
    private readonly List<Player> players = new();

    internal Room(RoomClient client, string name, int maxPlayers, bool isOpen, bool isVisible, int masterActor)
    {
        this.client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        open = isOpen;
        visible = isVisible;
        MasterClientActorNumber = masterActor;
    }

    private bool open;
    private bool visible;

    public string Name { get; }
    public int MaxPlayers { get; }

    /// <summary>Active players only: a player who left as inactive is not counted.</summary>
    public int PlayerCount => players.Count;

    /// <summary>Active players in actor-number order, the local player included.</summary>
    public IReadOnlyList<Player> Players => players;

    public int MasterClientActorNumber { get; internal set; }
    public Player? MasterClient => GetPlayer(MasterClientActorNumber);

    /// <summary>The scene the master client loaded last for the room ("" before any) and its load sequence.</summary>
    public string SceneName { get; internal set; } = "";

    public int SceneSeq { get; internal set; }

    /// <summary>Closed rooms take no more players. Setting it sends the change; only the master client may.</summary>
    public bool IsOpen
    {
        get => open;
        set => client.SetRoomOpen(value);
    }

    /// <summary>Invisible rooms are left out of random joins but can be joined by name.</summary>
    public bool IsVisible
    {
        get => visible;
        set => client.SetRoomVisible(value);
    }

    public Player? GetPlayer(int actorNumber)
    {
        foreach (var p in players)
            if (p.ActorNumber == actorNumber) return p;
        return null;
    }

    internal void SetFlags(bool isOpen, bool isVisible)
    {
        open = isOpen;
        visible = isVisible;
    }

    internal Player Add(int actor, string nick, bool isLocal)
    {
        var player = new Player(this, actor, nick, isLocal);
        var at = players.FindIndex(p => p.ActorNumber > actor);
        if (at < 0) players.Add(player);
        else players.Insert(at, player);
        return player;
    }

    internal Player? Remove(int actor)
    {
        var player = GetPlayer(actor);
        if (player != null) players.Remove(player);
        return player;
    }

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}";
}
