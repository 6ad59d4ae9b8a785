using Seedway.Engine;
using Seedway.Game.Race;
using Seedway.Net;

namespace Seedway.Game.Online;

/// <summary>
/// The seed choice of the room this game is in: a random seed, or the seed its creator chose. The master client
/// tells it to every member while they wait in the main menu, so a member who comes to lead the race before the
/// seed was sent (the master left while the race loaded) builds the room's track and not a random one. What is
/// heard goes straight into the race's seed statics.
/// </summary>
public sealed class RoomSeedChoice : Component
{
    /// <summary>Scene id of this object's networked view in the main menu.</summary>
    public const int SceneViewId = 1;

    public NetworkView view = null!;

    private static readonly SingletonSlot<RoomSeedChoice> slot = new();

    public static RoomSeedChoice? Instance => slot.Alive;

    /// <summary>The choice of the current room is known here: this game made it as its master, or heard it.</summary>
    public static bool Known { get; private set; }

    public override void Awake() => _ = slot.Claim(this);

    public override void OnDestroy() => slot.Release(this);

    /// <summary>A room just joined: random until its master says otherwise.</summary>
    public static void Forget()
    {
        Known = false;
        TrackController.useRandomSeed = true;
    }

    /// <summary>The master client: makes the room's choice (or keeps the one it heard) and tells every member.</summary>
    public static void Announce(bool useCustomSeed, int customSeed)
    {
        if (!Known) HandToRace(useCustomSeed, customSeed);
        if (!Network.IsMasterClient || Instance is not { } choice) return;
        choice.view.RPC(nameof(RoomSeedChoiceRPC), !TrackController.useRandomSeed, TrackController.predeterminedSeed);
    }

    [NetworkCallable]
    public void RoomSeedChoiceRPC(bool useCustomSeed, int seed, NetworkMessageInfo info)
    {
        if (!RoomMasters.HasLed(info.SenderActorNumber))
        {
            RemoteCalls.Refused(nameof(RoomSeedChoiceRPC), info.SenderActorNumber, "this player does not lead the room");
            return;
        }
        HandToRace(useCustomSeed, seed);
    }

    private static void HandToRace(bool useCustomSeed, int seed)
    {
        Known = true;
        TrackController.useRandomSeed = !useCustomSeed;
        TrackController.predeterminedSeed = seed;
    }

    /// <summary>The object as the main menu holds it.</summary>
    public static RoomSeedChoice Build(Transform? parent = null)
    {
        var go = new GameObject("Room Seed Choice", parent);
        var networkView = go.AddComponent<NetworkView>();
        networkView.sendRate = 0;
        networkView.ViewId = SceneViewId;
        var choice = go.AddComponent<RoomSeedChoice>();
        choice.view = networkView;
        return choice;
    }
}
