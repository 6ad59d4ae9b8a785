using Seedway.Engine;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Online;

/// <summary>The room information panel's disconnect button: leaves the room and the service and returns to the main buttons.</summary>
public sealed class ConnectionLobbyScreen : Component
{
    public Button disconnectButton = null!;

    public override void OnEnable() => disconnectButton.onClick.AddListener(DisconnectAndClose);

    public override void OnDisable() => disconnectButton.onClick.RemoveListener(DisconnectAndClose);

    /// <summary>
    /// The status line stays: the active launcher prints the disconnection when the service reports it.
    /// The menu returns at once, without waiting for the service to confirm.
    /// </summary>
    private void DisconnectAndClose()
    {
        var menu = MainMenu.Instance;
        menu?.CInfo.ClearPlayersInRoom();
        Network.LeaveRoom();
        Network.LeaveLobby();
        Network.Disconnect();
        menu?.GoBackToMainMenu();
    }
}
