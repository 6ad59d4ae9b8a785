using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Track;

namespace Seedway.Game.Content.Track;

/// <summary>The track's scene objects, as a race scene prepares them before the seed is known.</summary>
public sealed record TrackWorldObjects(TrackGenerator Generator, Pools Pools, GameObject StartingLine, GameObject CorrectionPiece, GameObject Ground);

public static class TrackWorld
{
    /// <summary>
    /// Creates the pools (filled, their copies inactive), the generator set from the designer data,
    /// the starting line, the inactive correction piece and the ground. Call from a scene builder;
    /// the track itself is built when the seed is given to <see cref="TrackGenerator.RunGenerator"/>.
    /// </summary>
    public static TrackWorldObjects Create(TrackSettings settings)
    {
        settings.Validate();
        TrackContent content = TrackContent.For(settings.PieceSize);
        TrackPoolSizes sizes = settings.Pools;

        var poolsObject = new GameObject("TrackPools");
        var pools = poolsObject.AddComponent<Pools>();
        pools.straightPieces = Pool(poolsObject, "StraightPieces", content.Straight, sizes.StraightPieces);
        pools.corners = Pool(poolsObject, "Corners", content.Corner, sizes.Corners);
        pools.intersections = Pool(poolsObject, "Intersections", content.Intersection, sizes.Intersections);
        pools.flowers = Pool(poolsObject, "Flowers", content.Flower, sizes.Flowers);
        pools.checkPoints = Pool(poolsObject, "CheckPoints", content.Checkpoint, sizes.CheckPoints);
        pools.grass = Pool(poolsObject, "Grass", content.Grass, sizes.Grass);
        pools.turboPads = Pool(poolsObject, "TurboPads", content.TurboPad, sizes.TurboPads);

        GameObject startingLine = content.CreateStartingLine();
        GameObject correction = content.CreateCorrectionPiece();

        var generatorObject = new GameObject("TrackGenerator");
        var generator = generatorObject.AddComponent<TrackGenerator>();
        generator.Apply(settings);
        generator.sequenceIndicator = content.SequenceMarker;
        generator.startingLine = startingLine;
        generator.startingLineCorrectionPiece = correction;

        float p = settings.PieceSize;
        float centre = p * (settings.TrackSize / 2);
        // past the fog's end nothing shows: the field reaches that far on every side of the camera
        float reach = 2f * (RenderSettings.fogEnd + 2 * TrackContent.GroundTile);
        GameObject ground = content.CreateGround(new Vector3(centre, 0, centre), reach);
        return new TrackWorldObjects(generator, pools, startingLine, correction, ground);
    }

    private static ObjectPool Pool(GameObject parent, string name, Template template, int amount)
    {
        var go = new GameObject(name, parent.transform);
        var pool = go.AddComponent<ObjectPool>();
        pool.template = template;
        pool.amount = amount;
        pool.InitPool();
        return pool;
    }
}
