/*
 * Carries the server's counters out as one record, with refusals counted per kind and a list of
 * room summaries.
 */
using Seedway.Net.Protocol;

namespace Seedway.Net.Server;

/// <summary>A snapshot of the server's counters, safe to read from any thread.</summary>
public sealed record ServerStats(
    int Peers,
    int InLobby,
    int Rooms,
    int PlayersInRooms,
    int InactivePlayers,
    long RefusedConnects,
    long DisconnectedForRules,
    IReadOnlyDictionary<Refusal, long> Refusals,
    IReadOnlyList<RoomSummary> RoomList)
{
    /// <summary>
    /// Summed anew on each read, so an empty dictionary gives 0, and counts of 3 and 4 give 7.
    /// </summary>
    public long TotalRefusals => Refusals.Values.Sum();
}

/// <summary>
/// Holds only plain values and strings, so two summaries of an unchanged room compare equal.
/// </summary>
public sealed record RoomSummary(string Name, string GameVersion, int Players, int InactivePlayers, int MaxPlayers, bool IsOpen, bool IsVisible, string SceneName, int MasterActor);
