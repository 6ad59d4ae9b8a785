using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Race;

namespace Seedway.Game.Track;

/// <summary>
/// Turns the race seed into the track: runs <see cref="TrackModel"/> (grid, route, checkpoints, draws)
/// and puts its result into the scene from the pools, stage by stage in the pipeline's order.
/// </summary>
public sealed class TrackGenerator : Component
{
    public Template? sequenceIndicator;
    public bool runOnStart;
    public int runOnStartSeed;
    public GameObject? startingLine;
    public GameObject? startingLineCorrectionPiece;
    public int correctionLoops = 2;
    public int correctionDepth = 3;
    public float pieceSize = 20f;
    public int seed;
    public int generationLoops = 300;
    internal TrackGrid? generatedTrack;
    internal List<TrackPart> grassParts = new();
    internal List<TrackPart> streetParts = new();
    internal List<TrackPart> consequentTrackPieces = new();
    internal TrackPart? startingLineTrackPart;
    private readonly int trackSize = TrackSettings.FixedTrackSize;
    private readonly int earliestTurboPadSegmentAvailable = TrackModel.EarliestTurboPadSegmentAvailable;
    private readonly int latestTurboPadSegmentAvailableOffset = TrackModel.LatestTurboPadSegmentAvailableOffset;
    internal List<GridPosition> currentTrackParts = new();
    internal SubtractiveRandom? random;
    internal readonly List<GameObject> trackObjects = new();
    private readonly List<GameObject> staticObjects = new();
    private readonly List<GameObject> flowerObjects = new();
    private readonly List<GameObject> checkpointObjects = new();

    /// <summary>Flowers are drawn only this near the camera, coarse beyond <see cref="FlowerDetailDistance"/>.</summary>
    public const float FlowerDrawDistance = 120f;
    public const float FlowerDetailDistance = 45f;

    /// <summary>Street and grass are drawn coarse (corners gathered into cubes of <see cref="TrackFarCell"/> metres)
    /// when the camera is farther than this from their square.</summary>
    public const float TrackFarDistance = 120f;
    public const float TrackFarCell = 0.6f;

    /// <summary>Seed of the last run; writing it does not regenerate.</summary>
    public int Seed
    {
        get => seed;
        set => seed = value;
    }

    /// <summary>The route in race order, beginning at the starting line.</summary>
    public List<TrackPart> ConsequentTrackPieces => consequentTrackPieces;

    public float TrackPieceSize => pieceSize;

    /// <summary>The last run's computation; null before the first run.</summary>
    public TrackModel? Model { get; private set; }

    /// <summary>What stopped the last run, if anything.</summary>
    public TrackFailure Failure => Model?.Failure ?? TrackFailure.None;

    public TrackGrid? GeneratedTrack => generatedTrack;
    public IReadOnlyList<TrackPart> GrassParts => grassParts;
    public IReadOnlyList<TrackPart> StreetParts => streetParts;
    public TrackPart? StartingLineTrackPart => startingLineTrackPart;

    /// <summary>The placed route pieces, one per route entry.</summary>
    public IReadOnlyList<GameObject> TrackObjects => trackObjects;

    /// <summary>The generator's designer values as one settings record (pools as the data file sets them).</summary>
    public TrackSettings Settings => new()
    {
        PieceSize = pieceSize,
        GenerationLoops = generationLoops,
        CorrectionLoops = correctionLoops,
        CorrectionDepth = correctionDepth,
    };

    /// <summary>Copies the designer values of a settings record onto the component.</summary>
    public void Apply(TrackSettings settings)
    {
        pieceSize = settings.PieceSize;
        generationLoops = settings.GenerationLoops;
        correctionLoops = settings.CorrectionLoops;
        correctionDepth = settings.CorrectionDepth;
    }

    public override void Start()
    {
        if (!runOnStart) return;
        int s = runOnStartSeed != 0 ? runOnStartSeed : new SubtractiveRandom(unchecked((int)PlatformClock.UtcNow.Ticks)).Next();
        RunGenerator(s);
    }

    /// <summary>Builds the whole track from <paramref name="seed"/>; meant to run once per scene.</summary>
    public void RunGenerator(int seed)
    {
        this.seed = seed;
        TrackSettings settings;
        try
        {
            settings = Settings.Validate("track generator");
        }
        catch (DesignerDataException e)
        {
            Log.Error("track not generated, the generator's settings are wrong: " + e.Message);
            return;
        }
        Pools? pools = Pools.Instance;
        if (pools is null)
        {
            Log.Error("track not generated: the scene has no track pools");
            return;
        }

        TrackModel model = TrackModel.Generate(seed, settings, pools.Flowers.Count);
        Model = model;
        random = model.Random;
        generatedTrack = model.Grid;
        currentTrackParts = model.CurrentTrackParts;
        grassParts = model.GrassParts;
        streetParts = model.StreetParts;

        if (model.Failure == TrackFailure.DeadEnd)
        {
            consequentTrackPieces = new List<TrackPart>();
            Log.Error($"track {seed}: the route runs into a dead end at {model.DeadEndAt?.PartPosition}; no starting line");
            return;
        }
        consequentTrackPieces = model.TracedRoute;
        GenerateCheckpoints(pools, model);
        if (model.Failure == TrackFailure.NoCheckpoint)
        {
            Log.Error($"track {seed}: no route piece can hold a checkpoint; no starting line");
            return;
        }
        consequentTrackPieces = model.Route;

        GenerateTrackPiecesInWorld(pools);
        GenerateTurboPads(pools, model);
        GenerateGrass(pools, model);
        GenerateFlowers(pools, model);
        TrimExcessiveGrass(model);
        BatchStaticPieces();
    }

    /// <summary>Street, grass, gate frames and flowers never move once placed: draw them as a few merged meshes. The flowers,
    /// small and many, go in smaller squares of their own that are drawn coarse farther off and not at all far away.</summary>
    private void BatchStaticPieces()
    {
        var renderers = new List<MeshRenderer>();
        foreach (GameObject o in staticObjects) renderers.AddRange(o.GetComponentsInChildren<MeshRenderer>());
        if (startingLineCorrectionPiece != null) renderers.AddRange(startingLineCorrectionPiece.GetComponentsInChildren<MeshRenderer>());
        // a gate's frame stands still; its banner and tick light up and stay apart
        foreach (GameObject o in checkpointObjects)
            if (o.GetComponent<MeshRenderer>() is { } frame) renderers.Add(frame);
        StaticBatcher.AddFarCopies(StaticBatcher.Combine(renderers, null, "Track Batch", chunkSize: 5 * pieceSize), TrackFarCell, TrackFarDistance);
        var flowers = new List<MeshRenderer>();
        foreach (GameObject o in flowerObjects) flowers.AddRange(o.GetComponentsInChildren<MeshRenderer>());
        List<MeshRenderer> flowerBatches = StaticBatcher.Combine(flowers, null, "Track Flowers", chunkSize: 2 * pieceSize, minimum: 1);
        StaticBatcher.AddFarCopies(flowerBatches, 0.3f, FlowerDetailDistance);
        foreach (MeshRenderer batch in flowerBatches) batch.drawDistance = FlowerDrawDistance;
    }

    private void GenerateCheckpoints(Pools pools, TrackModel model)
    {
        TrackController? controller = TrackController.Instance;
        if (controller is null && model.Checkpoints.Count > 0)
            Log.Warning("track checkpoints placed with no race controller to register them");

        foreach (CheckpointPlacement placement in model.Checkpoints)
        {
            TrackPart e = placement.Piece;
            GameObject checkpoint = pools.Checkpoints.GetObject();
            checkpoint.transform.SetPositionAndRotation(TrackPartPosInRealWorld(e), Yaw(e.rotation));
            if (placement.IsStartingLine)
            {
                if (startingLine != null)
                {
                    startingLine.transform.SetPositionAndRotation(checkpoint.transform.position, checkpoint.transform.rotation);
                    controller?.AddStartLine(checkpoint, startingLine);
                }
                Checkpoint? component = checkpoint.GetComponent<Checkpoint>();
                if (component != null) component.IsStartingLine = true;
                startingLineTrackPart = e;
            }
            controller?.AddCheckpoint(checkpoint);
            checkpointObjects.Add(checkpoint);
        }
    }

    private void GenerateTrackPiecesInWorld(Pools pools)
    {
        foreach (TrackPart tp in consequentTrackPieces) GeneratePieceInWorld(pools, tp);
    }

    private void GeneratePieceInWorld(Pools pools, TrackPart tp)
    {
        ObjectPool pool = tp.type switch
        {
            PieceType.Straight => pools.StraightPieces,
            PieceType.Corner => pools.CornerPieces,
            PieceType.Intersection => pools.IntersectionPieces,
            _ => throw new NotImplementedException("not implemented"),
        };
        GameObject o = pool.GetObject();
        o.transform.SetPositionAndRotation(TrackPartPosInRealWorld(tp), Yaw(tp.rotation));
        trackObjects.Add(o);
        staticObjects.Add(o);
    }

    private void GenerateTurboPads(Pools pools, TrackModel model)
    {
        foreach (TurboPadPlacement pad in model.TurboPads)
        {
            GameObject p = pools.TurboPads.GetObject();
            Vector3 centre = TrackPartPosInRealWorld(consequentTrackPieces[pad.RouteIndex]);
            p.transform.position = centre;
            p.transform.LookAt(TrackPartPosInRealWorld(consequentTrackPieces[pad.RouteIndex + 1]));
            p.transform.position = pad.Position;
        }
    }

    private void GenerateGrass(Pools pools, TrackModel model)
    {
        foreach (GridPosition cell in model.GrassCells)
        {
            GameObject g = pools.GrassPieces.GetObject();
            g.transform.position = TrackPartVector2ToRealWorld(cell);
            staticObjects.Add(g);
        }
    }

    private void GenerateFlowers(Pools pools, TrackModel model)
    {
        foreach (FlowerPlacement flower in model.Flowers)
        {
            GameObject f = pools.Flowers.GetObject();
            f.transform.SetPositionAndRotation(flower.Position, Yaw(flower.Yaw));
            flowerObjects.Add(f);
        }
    }

    private void TrimExcessiveGrass(TrackModel model)
    {
        if (model.TrimmedCorner is not GridPosition corner) return;
        Vector3 w = TrackPartVector2ToRealWorld(corner);
        GameObject? o = trackObjects.FirstOrDefault(t => Vector3.DistanceSquared(t.transform.position, w) < 1e-10f);
        if (o is null || startingLineCorrectionPiece is null) return;
        o.SetActive(false);
        startingLineCorrectionPiece.transform.SetPositionAndRotation(o.transform.position, o.transform.rotation);
        startingLineCorrectionPiece.transform.Rotate(0f, 90f, 0f);
        startingLineCorrectionPiece.SetActive(true);
    }

    /// <summary>World position of a route piece: (pieceSize × x, 0, pieceSize × y).</summary>
    public Vector3 TrackPartPosInRealWorld(TrackPart tp) => TrackPartVector2ToRealWorld(tp.PartPosition);

    private Vector3 TrackPartVector2ToRealWorld(GridPosition position) => TrackModel.WorldPosition(position, pieceSize);

    /// <summary>Grid cell of an object's world position, each coordinate truncated toward zero.</summary>
    public GridPosition TrackPosRealWorldToVector2(GameObject obj)
    {
        Vector3 p = obj.transform.position;
        return new GridPosition((int)(p.X / pieceSize), (int)(p.Z / pieceSize));
    }

    /// <summary>Development aid: a numbered copy of the sequence marker on every route entry.</summary>
    public void DrawOrderGizmos()
    {
        if (sequenceIndicator is null) return;
        for (int i = 0; i < consequentTrackPieces.Count; i++)
        {
            GameObject marker = Instantiate(sequenceIndicator, TrackPartPosInRealWorld(consequentTrackPieces[i]), Quaternion.Identity);
            marker.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            marker.SetActive(true);
        }
    }

    private static Quaternion Yaw(float degrees) => Quat.Yaw(degrees);

    // The fixed values stay readable where the race and the AI look for them.
    internal int TrackSize => trackSize;
    internal int EarliestTurboPadSegmentAvailable => earliestTurboPadSegmentAvailable;
    internal int LatestTurboPadSegmentAvailableOffset => latestTurboPadSegmentAvailableOffset;
}
