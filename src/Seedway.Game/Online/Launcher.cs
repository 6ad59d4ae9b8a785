using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Net;

namespace Seedway.Game.Online;

/// <summary>Quick match: connects in the preferred region, joins any open room or makes one of the quick-match
/// size, and races on a seed the master client draws.</summary>
public sealed class Launcher : RoomLauncher, INetworkCallbacks
{
    private static byte DefaultPlayers => GameSettings.Instance?.CurrentSettings.DefaultPlayers ?? 4;

    protected override int RoomSize => DefaultPlayers;

    protected override void LoadDefaults()
    {
        if (GameSettings.Instance is { } gs) gameVersion = gs.CurrentSettings.GameVersion;
    }

    /// <summary>Starts the quick match, or, still connected after a race, asks for a room at once.</summary>
    public void Connect()
    {
        if (Network.IsConnected)
        {
            FindRoom();
            return;
        }
        Network.Region = StaticVariables.ServerRegion();
        isConnecting = Network.Connect();
        Network.GameVersion = gameVersion;
    }

    // Only rooms of the quick-match size: in any other this player's start rule would never see the room full.
    protected override void FindRoom() => Network.JoinRandomRoom(DefaultPlayers);

    /// <summary>A room whose master never started the race is no reason to stop: look for another at once.</summary>
    protected override void SentBack() => FindRoom();

    protected override void HandSeedChoiceToRace() => TrackController.useRandomSeed = true;

    void INetworkCallbacks.OnJoinRandomFailed(RoomError error, string message)
    {
        Print(StaticVariables.JoiningRoomFailedCreating);
        Log.Info("joining room failed, creating one");
        Network.CreateRoom(null, DefaultPlayers);
    }
}
