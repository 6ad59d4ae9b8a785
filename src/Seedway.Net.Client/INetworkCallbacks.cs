namespace Seedway.Net;

/// <summary>
/// The networking service's callbacks. A component registers with <see cref="Network.AddCallbackTarget"/> (usually
/// in OnEnable, and removes itself in OnDisable); it is called only while it is enabled, in step 1 of the frame.
/// Implement only the ones you need.
/// </summary>
public interface INetworkCallbacks
{
    /// <summary>Connected to the master server; again each time the client is back there after leaving a room.</summary>
    void OnConnectedToMaster() { }

    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinRandomFailed(RoomError error, string message) { }
    void OnJoinRoomFailed(RoomError error, string message) { }
    void OnCreateRoomFailed(RoomError error, string message) { }
    void OnJoinedRoom() { }
    void OnPlayerEnteredRoom(Player newPlayer) { }

    /// <summary>Also for a player who left as inactive (<see cref="Player.IsInactive"/>).</summary>
    void OnPlayerLeftRoom(Player otherPlayer) { }

    /// <summary>After a requested leave, and when the connection ends while in a room.</summary>
    void OnLeftRoom() { }

    void OnMasterClientSwitched(Player newMasterClient) { }
}
