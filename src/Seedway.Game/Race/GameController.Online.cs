using Seedway.Engine;
using Seedway.Net;

namespace Seedway.Game.Race;

/// <summary>
/// The online half of the spawner: which players' cars are ready, and the countdown asked for once, by the master
/// client, when every player still in the room has a ready car. The count is taken again when a player leaves or
/// the master client changes, so a player who goes before the countdown does not hold the others at the line.
/// </summary>
public sealed partial class GameController : INetworkCallbacks
{
    private readonly HashSet<int> readyActors = new();
    private bool countdownAsked;

    /// <summary>Actor numbers of the players whose cars have shown their looks here.</summary>
    public IReadOnlyCollection<int> ReadyActors => readyActors;

    private void EnableOnline() => Network.AddCallbackTarget(this);

    private void DisableOnline() => Network.RemoveCallbackTarget(this);

    /// <summary>A car's looks have been applied: in its remote call, whose sender owns the car.</summary>
    private void NoteReadyCar()
    {
        if (Network.RpcInfo is { } info) readyActors.Add(info.View.OwnerActorNumber);
    }

    private void TryStartingOnline()
    {
        if (countdownAsked || !Network.IsMasterClient || Network.CurrentRoom is not { } room) return;
        // A master that left after starting it has started it for everybody.
        if (TrackController.Instance is { CountdownStarted: true }) return;
        foreach (var p in room.Players)
        {
            if (readyActors.Contains(p.ActorNumber)) continue;
            if (!waitingForMissingCars)
            {
                waitingForMissingCars = true;
                StartCoroutine(StartWithoutMissingCars());
            }
            return;
        }
        countdownAsked = true;
        StartCoroutine(CountdownStart());
    }

    /// <summary>Seconds the master waits for a member's car before racing without it (within the others' preparation time-out).</summary>
    public const float MissingCarsWaitSeconds = 2.5f;

    private bool waitingForMissingCars;

    /// <summary>A member who never shows a car (gone quiet, or hostile) must not hold the others at the line until they time out.</summary>
    private IEnumerator<object?> StartWithoutMissingCars()
    {
        yield return new WaitForSecondsRealtime(MissingCarsWaitSeconds);
        waitingForMissingCars = false;
        if (countdownAsked || !Network.IsMasterClient || Network.CurrentRoom is not { } room) yield break;
        if (TrackController.Instance is { CountdownStarted: true }) yield break;
        var missing = room.Players.Where(p => !readyActors.Contains(p.ActorNumber)).Select(p => p.ActorNumber).ToList();
        if (missing.Count == 0 || missing.Contains(Network.LocalPlayer?.ActorNumber ?? 0)) yield break;
        Log.Warning($"starting the race without the cars of actors {string.Join(", ", missing)}: none came within {MissingCarsWaitSeconds} s");
        countdownAsked = true;
        StartCoroutine(CountdownStart());
    }

    void INetworkCallbacks.OnPlayerLeftRoom(Player otherPlayer) => TryStartingOnline();

    void INetworkCallbacks.OnMasterClientSwitched(Player newMasterClient)
    {
        TrackController.Instance?.MasterClientSwitched(newMasterClient);
        TryStartingOnline();
    }

    /// <summary>
    /// The grid slot of a player: actor number − 1 while that is on the grid; players numbered beyond it take the
    /// free slots in actor order. Every peer works it out alike from the same room. −1: no slot left.
    /// </summary>
    public static int OnlineSlot(int actor, IEnumerable<int> roomActors, int slots)
    {
        if (actor >= 1 && actor <= slots) return actor - 1;
        var taken = new bool[slots];
        var beyond = new List<int>();
        foreach (var a in roomActors.Append(actor).Distinct().Order())
        {
            if (a >= 1 && a <= slots) taken[a - 1] = true;
            else beyond.Add(a);
        }
        var free = 0;
        foreach (var a in beyond)
        {
            while (free < slots && taken[free]) free++;
            if (free >= slots) return -1;
            if (a == actor) return free;
            taken[free] = true;
        }
        return -1;
    }
}
