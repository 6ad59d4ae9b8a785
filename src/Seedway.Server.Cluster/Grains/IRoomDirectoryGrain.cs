using Orleans;
using Orleans.Runtime;
using Seedway.Net;

namespace Seedway.Server.Cluster.Grains;

/// <summary>
/// The cluster's one room directory and matchmaker: every node reports its rooms here, and every join or creation a
/// node cannot settle alone is decided here. It holds nothing that the nodes' reports do not bring back, so when its
/// node dies Orleans activates it on another and it is whole again after one round of reports.
/// </summary>
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    Task Report(NodeReport report);

    /// <summary>With a size above 0, only rooms of exactly that many players.</summary>
    Task<Verdict> JoinRandom(SiloAddress from, Seeker seeker, int roomSize);

    Task<Verdict> JoinNamed(SiloAddress from, Seeker seeker, string roomName);

    Task<Verdict> Create(SiloAddress from, Seeker seeker, string roomName, int maxPlayers);

    Task<Verdict> Redeem(SiloAddress at, Seeker seeker, string ticket);

    /// <summary>The rooms a random join can see, for tests and the load run's report.</summary>
    Task<RoomListing[]> List(string gameVersion);
}

[GenerateSerializer, Immutable]
public sealed record NodeReport(SiloAddress Silo, string Host, int Port, int Peers, RoomEntry[] Rooms);

[GenerateSerializer, Immutable]
public sealed record RoomEntry(string Name, string GameVersion, int Players, int MaxPlayers, bool IsOpen, bool IsVisible, long CreatedTicks);

[GenerateSerializer, Immutable]
public sealed record RoomListing(string Name, string Node, int Players, int MaxPlayers, bool IsOpen, bool IsVisible);

/// <summary>The player as the asking node sees it; a ticket is good only for the same three.</summary>
[GenerateSerializer, Immutable]
public sealed record Seeker(string GameVersion, string NickName, string Address);

[GenerateSerializer]
public enum VerdictKind
{
    JoinHere,
    CreateHere,
    Redirect,
    Failed,

    /// <summary>The directory has just moved and not every node has reported yet: ask again shortly.</summary>
    Retry,
}

[GenerateSerializer, Immutable]
public sealed record Verdict(VerdictKind Kind, int Operation, string RoomName = "", int MaxPlayers = 0, string Host = "", int Port = 0, string Ticket = "", int Error = 0, string Message = "")
{
    public static Verdict Fail(RoomOperation op, RoomError error, string message) => new(VerdictKind.Failed, (int)op, Error: (int)error, Message: message);
    public static Verdict Retry(RoomOperation op) => new(VerdictKind.Retry, (int)op);
}
