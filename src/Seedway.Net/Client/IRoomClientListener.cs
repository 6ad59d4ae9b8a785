using Seedway.Net.Protocol;

namespace Seedway.Net;

/// <summary>What a <see cref="RoomClient"/> reports while it is polled. Implement only what you need.</summary>
public interface IRoomClientListener
{
    /// <summary>The handshake was accepted; raised again each time the client is back in the lobby after leaving a room.</summary>
    void OnConnectedToMaster() { }

    void OnDisconnected(DisconnectCause cause) { }
    void OnOperationFailed(RoomOperation operation, RoomError error, string message) { }
    void OnJoinedRoom(Room room) { }
    void OnPlayerEntered(Player player) { }
    void OnPlayerLeft(Player player) { }
    void OnPlayerRenamed(Player player) { }
    void OnMasterClientSwitched(Player newMaster) { }
    void OnRoomFlagsChanged(Room room) { }
    void OnLeftRoom() { }

    /// <summary>The master client loaded a scene for the room (also the echo of this client's own load).</summary>
    void OnSceneLoad(string sceneName, int sceneSeq) { }

    void OnInstantiated(int ownerActor, InstantiateMsg msg) { }
    void OnDestroyed(int firstViewId) { }
    void OnRpc(int senderActor, RpcMsg msg) { }

    /// <summary>The payload is only valid during the call.</summary>
    void OnStream(int senderActor, int sceneSeq, int viewId, ushort streamSeq, ReadOnlySpan<byte> payload) { }
}
