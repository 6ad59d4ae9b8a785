using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Net;

namespace Seedway.Game.Race;

/// <summary>
/// The in-race menu: leaving the race (back to the main menu) and the rescue of a stuck car. The menu's window
/// opens and closes with its button on the HUD or the Escape key; the race goes on behind it.
/// </summary>
public sealed class GameMenu : Component, INetworkCallbacks
{
    public Button? leaveRoomButton;
    public Button? rescueButton;

    /// <summary>The window holding the two buttons; hidden until opened.</summary>
    public GameObject? menuWindow;

    /// <summary>The HUD button that opens and closes <see cref="menuWindow"/>.</summary>
    public Button? menuButton;

    /// <summary>The window's cross.</summary>
    public Button? closeButton;

    public const Key RescueKey = Key.R;
    public const GamepadButton RescuePadButton = GamepadButton.North;
    public const GamepadButton MenuPadButton = GamepadButton.Start;

    public bool IsOpen => menuWindow != null && menuWindow.activeSelf;

    public override void OnEnable()
    {
        Network.AddCallbackTarget(this);
        leaveRoomButton?.onClick.AddListener(LeaveRoom);
        rescueButton?.onClick.AddListener(Rescue);
        menuButton?.onClick.AddListener(ToggleMenu);
        closeButton?.onClick.AddListener(ToggleMenu);
    }

    public override void OnDisable()
    {
        Network.RemoveCallbackTarget(this);
        leaveRoomButton?.onClick.RemoveListener(LeaveRoom);
        rescueButton?.onClick.RemoveListener(Rescue);
        menuButton?.onClick.RemoveListener(ToggleMenu);
        closeButton?.onClick.RemoveListener(ToggleMenu);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(MenuPadButton)) ToggleMenu();
        if (Input.GetKeyDown(RescueKey) || Input.GetGamepadButtonDown(RescuePadButton)) Rescue();
    }

    public void ToggleMenu() => menuWindow?.SetActive(!IsOpen);

    /// <summary>
    /// Offline the main menu loads at once; online after the service reports the room left, or at once when there
    /// is no room left to leave (the connection dropped before the race began).
    /// </summary>
    public void LeaveRoom()
    {
        if (GameSettings.IsPlayingOffline())
        {
            LeftRoom();
            return;
        }
        if (!Network.InRoom || !Network.LeaveRoom()) LeftRoom();
    }

    void INetworkCallbacks.OnLeftRoom()
    {
        if (isActiveAndEnabled) LeftRoom();
    }

    /// <summary>A lost connection has left the room as surely as a leave would have.</summary>
    void INetworkCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (isActiveAndEnabled && !GameSettings.IsPlayingOffline()) LeftRoom();
    }

    private static void LeftRoom() => SceneManager.LoadScene(StaticVariables.MainMenuScene);

    private void Rescue()
    {
        CarController.Instance?.Rescue();
        // Back to the race: the player wants to drive on.
        menuWindow?.SetActive(false);
    }
}
