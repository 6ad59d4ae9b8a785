using System.Net;

namespace Seedway.Net.Server;

/// <summary>
/// The rooms of other nodes, for a server that is one node of a cluster. The server asks it whenever a join or a
/// creation cannot be settled by its own rooms alone; the answers come back on another thread. A server without
/// one is a single node and settles everything itself.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>With a size above 0, only rooms of exactly that many players.</summary>
    Task<DirectoryAnswer> JoinRandom(DirectoryPlayer player, int roomSize);

    /// <summary>Only asked for a name this node does not hold.</summary>
    Task<DirectoryAnswer> JoinNamed(DirectoryPlayer player, string roomName);

    /// <summary>The name is never empty (the server picks one first) and not held by this node.</summary>
    Task<DirectoryAnswer> Create(DirectoryPlayer player, string roomName, int maxPlayers);

    /// <summary>A ticket a player brings from a redirect; answers with what to do here, or why not.</summary>
    Task<DirectoryAnswer> Redeem(DirectoryPlayer player, string ticket);
}

/// <summary>Who asks: the player as this node sees it.</summary>
public sealed record DirectoryPlayer(string GameVersion, string NickName, IPAddress Address);

public enum DirectoryAnswerKind
{
    /// <summary>Join the room of that name on this node.</summary>
    JoinHere,

    /// <summary>Make the room (the name is this node's now) and join it.</summary>
    CreateHere,

    /// <summary>Send the player to another node with a ticket.</summary>
    Redirect,

    Failed,
}

/// <summary>What the directory decided; <see cref="Operation"/> is the operation the player asked for.</summary>
public sealed record DirectoryAnswer(
    DirectoryAnswerKind Kind, RoomOperation Operation, string RoomName = "", int MaxPlayers = 0,
    string Host = "", int Port = 0, string Ticket = "", RoomError Error = RoomError.None, string Message = "")
{
    public static DirectoryAnswer JoinHere(RoomOperation op, string room) => new(DirectoryAnswerKind.JoinHere, op, room);
    public static DirectoryAnswer CreateHere(RoomOperation op, string room, int max) => new(DirectoryAnswerKind.CreateHere, op, room, max);
    public static DirectoryAnswer Redirect(RoomOperation op, string host, int port, string ticket) => new(DirectoryAnswerKind.Redirect, op, Host: host, Port: port, Ticket: ticket);
    public static DirectoryAnswer Fail(RoomOperation op, RoomError error, string message) => new(DirectoryAnswerKind.Failed, op, Error: error, Message: message);
}

/// <summary>One room of this node as the directory lists it.</summary>
public sealed record DirectoryRoom(string Name, string GameVersion, int Players, int MaxPlayers, bool IsOpen, bool IsVisible, long CreatedTicks);
