namespace Seedway.Net.Server;

/// <summary>Limits and deployment values of a room server. The defaults suit the game's rooms of four.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Peers connecting with another application id are refused.</summary>
    public string ApplicationId { get; init; } = Protocol.NetProtocol.DefaultApplicationId;

    public int MaxPeers { get; init; } = 4096;
    public int MaxRooms { get; init; } = 2048;

    /// <summary>How long a player who left as inactive stays in its room's table.</summary>
    public double InactivePlayerTtlSeconds { get; init; } = 60;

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
}
