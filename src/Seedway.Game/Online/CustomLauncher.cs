using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Online;

/// <summary>
/// Custom rooms: joins a room by its name or, for a create request, makes it when the join fails, with its size,
/// visibility and seed. Once the room holds this launcher's size every member fades out; the master client closes
/// the room, hands its seed choice to the race and loads it for everybody. Hears the service only while enabled.
/// </summary>
public sealed class CustomLauncher : Component, INetworkCallbacks
{
    public byte maxPlayersPerRoom = 4;
    public bool isPrivate;
    public bool useCustomSeed;
    public int customSeed;
    public string roomToConnectName = "";
    public string gameVersion = "1";
    public bool isConnecting;
    public bool isCreatingRoom;

    private readonly RoomLaunch launch = new();

    public string RoomToConnectName { set => roomToConnectName = value; }
    public bool IsCreatingRoom { set => isCreatingRoom = value; }
    public bool IsPrivate { set => isPrivate = value; }
    public bool UseCustomSeed { set => useCustomSeed = value; }
    public int CustomSeed { set => customSeed = value; }
    public byte MaxPlayersPerRoom { set => maxPlayersPerRoom = value; }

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
        if (GameSettings.Instance is not { } gs) return;
        var s = gs.CurrentSettings;
        maxPlayersPerRoom = s.SetCustomPlayers;
        roomToConnectName = s.SetRoomName;
        gameVersion = s.GameVersion;
    }

    /// <summary>Joins (and for a create request, makes) the room <see cref="roomToConnectName"/>.</summary>
    public void Connect()
    {
        if (Network.IsConnected)
        {
            Network.JoinRoom(roomToConnectName);
            MainMenu.Instance?.OpenRoomInfoPanel();
            return;
        }
        Network.Region = StaticVariables.ServerRegion();
        isConnecting = Network.Connect();
        MainMenu.Instance?.OpenRoomInfoPanel();
        Network.GameVersion = gameVersion;
    }

    public void SetNickName(string name) => Network.NickName = name;

    void INetworkCallbacks.OnConnectedToMaster()
    {
        Log.Info("connected to master");
        Print(StaticVariables.ConnectedToMaster);
        SetNickName(PlayerData.HasInstance ? PlayerData.Instance.PlayerNickName ?? "" : "");
        if (!isConnecting) return;
        Network.JoinRoom(roomToConnectName);
        isConnecting = false;
    }

    void INetworkCallbacks.OnDisconnected(DisconnectCause cause)
    {
        Print(StaticVariables.Disconnected + " " + cause);
        Log.Info("disconnected " + cause);
        isConnecting = false;
        launch.CallOff();
    }

    void INetworkCallbacks.OnJoinRoomFailed(RoomError error, string message)
    {
        if (isCreatingRoom)
        {
            Print(StaticVariables.JoiningRoomFailedCreating);
            Log.Info("joining room failed, creating one");
            Network.CreateRoom(roomToConnectName, maxPlayersPerRoom);
            return;
        }
        Print(StaticVariables.JoiningRoomFailed);
        Log.Info("joining room failed");
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        RoomLaunch.ShowPlayers();
        var room = Network.CurrentRoom!;
        Print(room.Name + " " + StaticVariables.JoinedRoom);
        Log.Info("joined room");
        RoomSeedChoice.Forget();
        if (Network.IsMasterClient)
        {
            room.IsVisible = !isPrivate;
            RoomSeedChoice.Announce(useCustomSeed, customSeed);
        }
        TryLaunchingGameLevel();
        GameSettings.GameMode = GameMode.Online;
    }

    void INetworkCallbacks.OnPlayerEnteredRoom(Player newPlayer)
    {
        RoomLaunch.ShowPlayers();
        // the newcomer hears the room's seed choice from its master
        if (Network.IsMasterClient) RoomSeedChoice.Announce(useCustomSeed, customSeed);
        TryLaunchingGameLevel();
    }

    void INetworkCallbacks.OnPlayerLeftRoom(Player otherPlayer) => RoomLaunch.ShowPlayers();

    void INetworkCallbacks.OnLeftRoom() => launch.CallOff();

    void INetworkCallbacks.OnMasterClientSwitched(Player newMasterClient)
    {
        // The master left during the room-full fade: the room is closed and nobody else would load the race.
        if (!newMasterClient.IsLocal || !RoomLaunch.ShouldTakeOver()) return;
        HandSeedChoiceToRace();
        launch.TakeOver(LoadScene);
    }

    private void TryLaunchingGameLevel()
    {
        if (Network.CurrentRoom is not { } room || room.PlayerCount != maxPlayersPerRoom) return;
        launch.Begin();
        if (!Network.IsMasterClient) return;
        HandSeedChoiceToRace();
        room.IsOpen = false;
        launch.AwaitFade(LoadScene);
    }

    /// <summary>The room's choice as it was heard, or this launcher's own for a room nobody chose for yet.</summary>
    private void HandSeedChoiceToRace() => RoomSeedChoice.Announce(useCustomSeed, customSeed);

    private void LoadScene() => launch.Load();

    private static void Print(string text) => MainMenu.Instance?.CInfo.Print(text);
}
