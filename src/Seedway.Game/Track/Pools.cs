/*
 * Gathers the scene's object pools in one component that other code reaches through Instance. Each
 * pool has a nullable field to fill and a property that reads it and throws when it is unset.
 */
using Seedway.Engine;

namespace Seedway.Game.Track;

/// <summary>The race scene's pools of track objects.</summary>
public sealed class Pools : Component
{
    private static readonly SingletonSlot<Pools> slot = new();

    public ObjectPool? straightPieces;
    public ObjectPool? corners;
    public ObjectPool? intersections;
    public ObjectPool? flowers;
    public ObjectPool? checkPoints;
    public ObjectPool? grass;
    public ObjectPool? turboPads;

    public static Pools? Instance => slot.Alive;

    /// <summary>
    /// The check runs on every read, so a pool may be set after Awake. With corners unset,
    /// CornerPieces throws an error that names 'corners'.
    /// </summary>
    public ObjectPool StraightPieces => straightPieces ?? throw Missing(nameof(straightPieces));
    public ObjectPool CornerPieces => corners ?? throw Missing(nameof(corners));
    public ObjectPool IntersectionPieces => intersections ?? throw Missing(nameof(intersections));
    public ObjectPool Flowers => flowers ?? throw Missing(nameof(flowers));
    public ObjectPool Checkpoints => checkPoints ?? throw Missing(nameof(checkPoints));
    public ObjectPool GrassPieces => grass ?? throw Missing(nameof(grass));
    public ObjectPool TurboPads => turboPads ?? throw Missing(nameof(turboPads));

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
    }

    public override void OnDestroy()
    {
        // Gives up the claim made in Awake, so the static slot does not outlive this component's
        // turn.
        slot.Release(this);
    }

    private static InvalidOperationException Missing(string pool) => new($"the track pools have no '{pool}' pool set");
}
