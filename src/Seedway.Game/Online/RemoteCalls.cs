using Seedway.Engine;
using Seedway.Net;

namespace Seedway.Game.Online;

/// <summary>
/// Who may make which remote call, judged on the server's stamp of the sender's actor number (never on what the
/// call says of itself), and the room's players as this client has seen them, for calls of players who have left
/// since. A refused call is logged once per call and sender, and changes nothing.
/// </summary>
public static class RemoteCalls
{
    private static readonly Dictionary<int, string> seen = new();
    private static readonly HashSet<(string Call, int Actor)> logged = new();
    private static readonly Tracker tracker = new();

    /// <summary>Starts following the rooms this client joins (once; later calls do nothing).</summary>
    public static void Track() => Network.AddCallbackTarget(tracker);

    /// <summary>The call being handled came from another peer of the room (not this peer's own, and not offline).</summary>
    public static bool IsRemote(out NetworkMessageInfo info)
    {
        info = Network.RpcInfo ?? default;
        return Network.RpcInfo != null && Network.InRoom && info.SenderActorNumber != Network.LocalPlayer?.ActorNumber;
    }

    /// <summary>False (and a log line) when a call on an object's view comes from anyone but the object's owner.</summary>
    public static bool FromOwner(string call)
    {
        if (!IsRemote(out var info) || info.SenderActorNumber == info.View.OwnerActorNumber) return true;
        Refused(call, info.SenderActorNumber, $"actor {info.View.OwnerActorNumber} owns '{info.View.name}'");
        return false;
    }

    /// <summary>The nickname of an actor who is or was in this client's room; null for anyone else.</summary>
    public static string? NickNameOf(int actor)
    {
        if (Network.CurrentRoom?.GetPlayer(actor) is { } present) return present.NickName;
        return seen.TryGetValue(actor, out var nick) ? nick : null;
    }

    public static void Refused(string call, int actor, string why)
    {
        if (logged.Add((call, actor))) Log.Warning($"{call} from actor {actor} ignored: {why}");
    }

    private sealed class Tracker : INetworkCallbacks
    {
        public void OnJoinedRoom()
        {
            seen.Clear();
            logged.Clear();
            if (Network.CurrentRoom is { } room)
                foreach (var p in room.Players) seen[p.ActorNumber] = p.NickName;
        }

        public void OnPlayerEnteredRoom(Player newPlayer) => seen[newPlayer.ActorNumber] = newPlayer.NickName;

        // Kept under its last name: a finish may still be on its way from a player who has just left.
        public void OnPlayerLeftRoom(Player otherPlayer) => seen[otherPlayer.ActorNumber] = otherPlayer.NickName;
    }
}
