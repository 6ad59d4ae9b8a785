using Seedway.Net;

namespace Seedway.Game.Online;

/// <summary>
/// Every player who has led the current room since this client joined it. A call the master client sent just
/// before leaving may reach a peer only after the lead has passed on (the peer was still loading the scene); it was
/// sent by the master all the same. The master changes only when the master leaves, so nobody in the room but the
/// master is on this list.
/// </summary>
public static class RoomMasters
{
    private static readonly HashSet<int> masters = new();
    private static readonly Tracker tracker = new();

    /// <summary>Starts following the rooms this client joins (once; later calls do nothing).</summary>
    public static void Track() => Network.AddCallbackTarget(tracker);

    /// <summary>The sender is the room's master client now or was it while this client was in the room.</summary>
    public static bool HasLed(int actorNumber) =>
        Network.CurrentRoom is { } room && (room.MasterClientActorNumber == actorNumber || masters.Contains(actorNumber));

    private sealed class Tracker : INetworkCallbacks
    {
        public void OnJoinedRoom()
        {
            masters.Clear();
            if (Network.CurrentRoom is { } room) masters.Add(room.MasterClientActorNumber);
        }

        public void OnMasterClientSwitched(Player newMasterClient) => masters.Add(newMasterClient.ActorNumber);

        public void OnLeftRoom() => masters.Clear();
    }
}
