using Seedway.Engine;

namespace Seedway.Game.Race;

/// <summary>
/// The race scene's referee. This part holds the registry of the track's checkpoints and starting
/// line that the track generator fills while it builds the track.
/// </summary>
public partial class TrackController : Component
{
    private static readonly SingletonSlot<TrackController> slot = new();

    /// <summary>The track's checkpoints in route order, the starting line first.</summary>
    internal readonly List<Checkpoint> checkPoints = new();
    private GameObject? startingLine;
    private StartingLine? startingLineController;

    /// <summary>The scene's controller: the first one created while no live one is registered.</summary>
    public static TrackController? Instance => slot.Alive;

    /// <summary>The starting-line checkpoint object; null until the track is built.</summary>
    public GameObject? StartingLine => startingLine;

    public StartingLine? StartingLineController
    {
        get => startingLineController;
        set => startingLineController = value;
    }

    /// <summary>Number of checkpoints, the starting line included.</summary>
    public int TotalCheckpoints => checkPoints.Count;

    public IReadOnlyList<Checkpoint> CheckPoints => checkPoints;

    public override void Awake()
    {
        // A second controller is left alone and never replaces the registered one.
        slot.ClaimIfFree(this);
        AwakeRace();
    }

    public override void OnDestroy()
    {
        OnDestroyRace();
        slot.Release(this);
    }

    /// <summary>Appends the <see cref="Checkpoint"/> of a checkpoint object to the race's list.</summary>
    public void AddCheckpoint(GameObject checkpoint)
    {
        Checkpoint c = checkpoint.GetComponent<Checkpoint>()
            ?? throw new InvalidOperationException($"'{checkpoint.name}' carries no Checkpoint");
        checkPoints.Add(c);
    }

    /// <summary>Registers the first checkpoint object as the start, and the starting-line object's <see cref="Race.StartingLine"/>.</summary>
    public void AddStartLine(GameObject startingPoint, GameObject startingLine)
    {
        this.startingLine = startingPoint;
        startingLineController = startingLine.GetComponent<StartingLine>();
    }

    /// <summary>Awake of the race rules part, after the registry has registered the instance.</summary>
    partial void AwakeRace();

    /// <summary>OnDestroy of the race rules part, before the instance is let go.</summary>
    partial void OnDestroyRace();
}
