using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Online;

/// <summary>
/// Custom rooms: joins a room by its name or, for a create request, makes it when the join fails, with its size,
/// visibility and seed; the master client hands its seed choice to the race.
/// </summary>
public sealed class CustomLauncher : RoomLauncher, INetworkCallbacks
{
    public byte maxPlayersPerRoom = 4;
    public bool isPrivate;
    public bool useCustomSeed;
    public int customSeed;
    public string roomToConnectName = "";
    public bool isCreatingRoom;

    public string RoomToConnectName { set => roomToConnectName = value; }
    public bool IsCreatingRoom { set => isCreatingRoom = value; }
    public bool IsPrivate { set => isPrivate = value; }
    public bool UseCustomSeed { set => useCustomSeed = value; }
    public int CustomSeed { set => customSeed = value; }
    public byte MaxPlayersPerRoom { set => maxPlayersPerRoom = value; }

    protected override int RoomSize => maxPlayersPerRoom;

    protected override void LoadDefaults()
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

    protected override void FindRoom() => Network.JoinRoom(roomToConnectName);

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

    protected override void Joined(Room room)
    {
        Print(room.Name + " " + StaticVariables.JoinedRoom);
        if (!Network.IsMasterClient) return;
        room.IsVisible = !isPrivate;
        RoomSeedChoice.Announce(useCustomSeed, customSeed);
    }

    /// <summary>The newcomer hears the room's seed choice from its master.</summary>
    protected override void Entered(Player newPlayer)
    {
        if (Network.IsMasterClient) RoomSeedChoice.Announce(useCustomSeed, customSeed);
    }

    /// <summary>The room's choice as it was heard, or this launcher's own for a room nobody chose for yet.</summary>
    protected override void HandSeedChoiceToRace() => RoomSeedChoice.Announce(useCustomSeed, customSeed);
}
