using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Online;

/// <summary>
/// What both launchers do with the service: connect, find a room (any, or the named one), show its players,
/// and once the room holds <see cref="RoomSize"/> players fade out; the master client closes the room and loads
/// the race for everybody. Hears the service only while enabled.
/// </summary>
public abstract class RoomLauncher : Component, INetworkCallbacks
{
    public string gameVersion = "1";
    public bool isConnecting;

    private protected readonly RoomLaunch launch = new();
    private bool sentBack;

    /// <summary>True from the room-full fade-out until the race loads or the launch is called off.</summary>
    public bool IsLaunching => launch.Active;

    /// <summary>Players in the room at which the race starts.</summary>
    protected abstract int RoomSize { get; }

    public override void Awake()
    {
        Network.AutomaticallySyncScene = true;
        RoomMasters.Track();
        RemoteCalls.Track();
        LoadDefaults();
    }

    public override void OnEnable() => Network.AddCallbackTarget(this);

    public override void OnDisable() => Network.RemoveCallbackTarget(this);

    public override void OnDestroy() => launch.Unsubscribe();

    /// <summary>Takes the launcher's settings from the current settings record.</summary>
    protected abstract void LoadDefaults();

    /// <summary>Asks for the room once connected.</summary>
    protected abstract void FindRoom();

    /// <summary>Says the room was joined; the room's own settings are made here.</summary>
    protected virtual void Joined(Room room) => Print(StaticVariables.JoinedRoom);

    /// <summary>The server sent this room's players back: its race never started. The player is back on the room panel.</summary>
    protected virtual void SentBack() { }

    /// <summary>The master client, about to load the race, says which seed it is raced on.</summary>
    protected abstract void HandSeedChoiceToRace();

    public void SetNickName(string name) => Network.NickName = name;

    void INetworkCallbacks.OnConnectedToMaster()
    {
        Print(StaticVariables.ConnectedToMaster);
        Log.Info("connected to master");
        SetNickName(PlayerData.HasInstance ? PlayerData.Instance.PlayerNickName ?? "" : "");
        if (sentBack)
        {
            sentBack = false;
            Print(StaticVariables.RoomNeverStarted);
            Log.Info("the server sent this room's players back: its race never started");
            SentBack();
            return;
        }
        if (!isConnecting) return;
        FindRoom();
        isConnecting = false;
    }

    void INetworkCallbacks.OnDisconnected(DisconnectCause cause)
    {
        Print(StaticVariables.Disconnected + " " + cause);
        Log.Info("disconnected " + cause);
        isConnecting = false;
        launch.CallOff();
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        RoomLaunch.ShowPlayers();
        // random until the room's master says otherwise
        RoomSeedChoice.Forget();
        Joined(Network.CurrentRoom!);
        Log.Info("joined room");
        TryLaunchingGameLevel();
        GameSettings.GameMode = GameMode.Online;
    }

    void INetworkCallbacks.OnPlayerEnteredRoom(Player newPlayer)
    {
        RoomLaunch.ShowPlayers();
        Entered(newPlayer);
        TryLaunchingGameLevel();
    }

    /// <summary>Another player came into the room.</summary>
    protected virtual void Entered(Player newPlayer)
    {
    }

    void INetworkCallbacks.OnPlayerLeftRoom(Player otherPlayer) => RoomLaunch.ShowPlayers();

    void INetworkCallbacks.OnLeftRoom()
    {
        launch.CallOff();
        sentBack = Network.SentBackByServer;
    }

    void INetworkCallbacks.OnMasterClientSwitched(Player newMasterClient)
    {
        // The master left during the room-full fade: the room is closed and nobody else would load the race.
        if (!newMasterClient.IsLocal || !RoomLaunch.ShouldTakeOver()) return;
        HandSeedChoiceToRace();
        launch.TakeOver(launch.Load);
    }

    private void TryLaunchingGameLevel()
    {
        if (Network.CurrentRoom is not { } room || room.PlayerCount != RoomSize) return;
        launch.Begin();
        if (!Network.IsMasterClient) return;
        HandSeedChoiceToRace();
        room.IsOpen = false;
        launch.AwaitFade(launch.Load);
    }

    private protected static void Print(string text) => MainMenu.Instance?.CInfo.Print(text);
}
