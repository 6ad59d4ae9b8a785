using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Online;

/// <summary>
/// Quick match: connects in the preferred region, joins any open room or makes one of the quick-match size, shows
/// the room's players, and once the room is full, fades out; the master client closes the room and loads the race
/// for everybody. Hears the service only while enabled.
/// </summary>
public sealed class Launcher : Component, INetworkCallbacks
{
    public string gameVersion = "1";
    public bool isConnecting;

    private readonly RoomLaunch launch = new();

    /// <summary>True from the room-full fade-out until the race loads or the launch is called off.</summary>
    public bool IsLaunching => launch.Active;

    public override void Awake()
    {
        Network.AutomaticallySyncScene = true;
        RoomMasters.Track();
        LoadDefaults();
    }

    public override void OnEnable() => Network.AddCallbackTarget(this);

    public override void OnDisable() => Network.RemoveCallbackTarget(this);

    public override void OnDestroy() => launch.Unsubscribe();

    private void LoadDefaults()
    {
        if (GameSettings.Instance is { } gs) gameVersion = gs.CurrentSettings.GameVersion;
    }

    private static byte DefaultPlayers => GameSettings.Instance?.CurrentSettings.DefaultPlayers ?? 4;

    /// <summary>Starts the quick match, or, still connected after a race, asks for a room at once.</summary>
    public void Connect()
    {
        if (Network.IsConnected)
        {
            Network.JoinRandomRoom();
            return;
        }
        Network.Region = StaticVariables.ServerRegion();
        isConnecting = Network.Connect();
        Network.GameVersion = gameVersion;
    }

    public void SetNickName(string name) => Network.NickName = name;

    void INetworkCallbacks.OnConnectedToMaster()
    {
        Print(StaticVariables.ConnectedToMaster);
        Log.Info("connected to master");
        SetNickName(PlayerData.HasInstance ? PlayerData.Instance.PlayerNickName ?? "" : "");
        if (!isConnecting) return;
        Network.JoinRandomRoom();
        isConnecting = false;
    }

    void INetworkCallbacks.OnDisconnected(DisconnectCause cause)
    {
        Print(StaticVariables.Disconnected + " " + cause);
        Log.Info("disconnected " + cause);
        isConnecting = false;
        launch.CallOff();
    }

    void INetworkCallbacks.OnJoinRandomFailed(RoomError error, string message)
    {
        Print(StaticVariables.JoiningRoomFailedCreating);
        Log.Info("joining room failed, creating one");
        Network.CreateRoom(null, DefaultPlayers);
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        HandlePlayersInRoomInfo();
        Print(StaticVariables.JoinedRoom);
        Log.Info("joined room");
        // quick matches race random seeds, whoever comes to lead them
        RoomSeedChoice.Forget();
        TryLaunchingGameLevel();
        GameSettings.GameMode = GameMode.Online;
    }

    void INetworkCallbacks.OnPlayerEnteredRoom(Player newPlayer)
    {
        HandlePlayersInRoomInfo();
        TryLaunchingGameLevel();
    }

    void INetworkCallbacks.OnPlayerLeftRoom(Player otherPlayer) => HandlePlayersInRoomInfo();

    void INetworkCallbacks.OnLeftRoom() => launch.CallOff();

    void INetworkCallbacks.OnMasterClientSwitched(Player newMasterClient)
    {
        // The master left during the room-full fade: the room is closed and nobody else would load the race.
        if (newMasterClient.IsLocal && RoomLaunch.ShouldTakeOver()) launch.TakeOver(LoadScene);
    }

    private static void HandlePlayersInRoomInfo() => RoomLaunch.ShowPlayers();

    private void TryLaunchingGameLevel()
    {
        if (Network.CurrentRoom is not { } room || room.PlayerCount != DefaultPlayers) return;
        launch.Begin();
        if (!Network.IsMasterClient) return;
        room.IsOpen = false;
        launch.AwaitFade(LoadScene);
    }

    private void LoadScene()
    {
        TrackController.useRandomSeed = true;
        launch.Load();
    }

    private static void Print(string text) => MainMenu.Instance?.CInfo.Print(text);
}
