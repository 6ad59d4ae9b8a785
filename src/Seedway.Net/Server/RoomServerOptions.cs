namespace Seedway.Net.Server;

/// <summary>Limits and deployment values of a room server. The defaults suit the game's rooms of four.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Peers connecting with another application id are refused.</summary>
    public string ApplicationId { get; init; } = Protocol.NetProtocol.DefaultApplicationId;

    public int MaxPeers { get; init; } = 4096;

    /// <summary>Connections one IP address may hold; more are refused with TooManyConnections. 0: no bound.</summary>
    public int MaxPeersPerAddress { get; init; } = 16;

    public int MaxRooms { get; init; } = 2048;

    /// <summary>How long a player who left as inactive stays in its room's table.</summary>
    public double InactivePlayerTtlSeconds { get; init; } = 60;

    /// <summary>Inactive players one room keeps; past it the oldest is dropped.</summary>
    public int MaxInactivePerRoom { get; init; } = 32;

    /// <summary>Inactive players all rooms together keep; past it the oldest is dropped.</summary>
    public int MaxInactivePlayers { get; init; } = 4096;

    /// <summary>A peer that neither joins nor creates a room for this long in the lobby is disconnected with IdleInLobby. 0: no bound.</summary>
    public double LobbyIdleSeconds { get; init; } = 120;

    /// <summary>
    /// A room that is full or closed and has not loaded a scene this long after is a trap (its master never starts
    /// the race): it is removed and its members are sent back to the lobby.
    /// </summary>
    public double StalledRoomSeconds { get; init; } = 15;

    /// <summary>Remote calls on an object's view that only the object's owner may make; from anyone else they are refused.</summary>
    public IReadOnlySet<string> OwnerOnlyCalls { get; init; } = new HashSet<string>(StringComparer.Ordinal) { "UpdateVisualsRPC" };

    /// <summary>A connected peer must say hello within this time.</summary>
    public double HandshakeTimeoutSeconds { get; init; } = 10;

    /// <summary>Room operations, remote calls and object messages per second (bursts of twice as many pass).</summary>
    public double ReliableMessagesPerSecond { get; init; } = 60;

    /// <summary>State stream packets per second (bursts of twice as many pass).</summary>
    public double StreamMessagesPerSecond { get; init; } = 150;

    /// <summary>A peer whose refused packets pile up past this is disconnected; each refusal adds one.</summary>
    public double StrikeLimit { get; init; } = 20;

    /// <summary>Strikes forgiven per second, so an honest peer's rare slip never adds up.</summary>
    public double StrikeDecayPerSecond { get; init; } = 0.5;

    public int MaxObjectsPerPlayer { get; init; } = 32;
    public int MaxObjectsPerRoom { get; init; } = 256;

    /// <summary>Seconds without any packet after which LiteNetLib drops a peer.</summary>
    public int DisconnectTimeoutMs { get; init; } = 10000;

    /// <summary>Log lines of rooms, players and refusals; null keeps the server silent.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>What is wrong with these options, or null when a server can run with them.</summary>
    public string? Problem()
    {
        if (ApplicationId.Length == 0) return "the application id is empty";
        if (ApplicationId.Length > Protocol.NetProtocol.MaxApplicationIdLength)
            return $"the application id is longer than the {Protocol.NetProtocol.MaxApplicationIdLength} characters a client can send";
        if (MaxPeers < 1) return "the peer bound must be at least 1";
        if (MaxPeersPerAddress < 0) return "the per-address bound must be 0 (none) or more";
        if (MaxRooms < 1) return "the room bound must be at least 1";
        if (!Seconds(InactivePlayerTtlSeconds) || InactivePlayerTtlSeconds < 0) return "the inactive time must be from 0 to 86400 seconds";
        if (MaxInactivePerRoom < 0 || MaxInactivePlayers < 0) return "the inactive bounds must be 0 or more";
        if (!Seconds(LobbyIdleSeconds)) return "the lobby idle time must be from 0 (none) to 86400 seconds";
        if (!Seconds(StalledRoomSeconds) || StalledRoomSeconds < 1) return "the stalled room time must be from 1 to 86400 seconds";
        if (!Seconds(HandshakeTimeoutSeconds) || HandshakeTimeoutSeconds <= 0) return "the handshake time must be above 0 and at most 86400 seconds";
        return null;
    }

    private static bool Seconds(double s) => double.IsFinite(s) && s >= 0 && s <= 86400;
}
