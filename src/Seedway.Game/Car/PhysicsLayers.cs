using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>
/// The physics layers of the race and which of them meet. Each car carries three kinds of volume: its body
/// (tagged "Player", solid, so cars bump) meets the track's volumes and the other cars; its crowd volume meets
/// only other cars' bodies; its wheel triggers meet only grass. Track volumes are static and never meet each other.
/// </summary>
public static class PhysicsLayers
{
    public const int Default = 0;

    /// <summary>A car's body volume, tagged "Player".</summary>
    public const int CarBody = 8;

    /// <summary>The volume around a car that hides its nickname label when another car is inside.</summary>
    public const int CarCrowd = 9;

    /// <summary>Small triggers at a car's wheels that throw up dirt on grass.</summary>
    public const int CarWheel = 10;

    /// <summary>Grass tiles and corner verges, tagged "GrassPath".</summary>
    public const int Grass = 11;

    /// <summary>Turbo pads, tagged "TurboPad".</summary>
    public const int TurboPad = 12;

    /// <summary>Checkpoints and the starting line.</summary>
    public const int Checkpoint = 13;

    private static readonly int[] Layers = { Default, CarBody, CarCrowd, CarWheel, Grass, TurboPad, Checkpoint };

    /// <summary>
    /// The matrix as pairs that meet; every other pair of a car layer with one of <see cref="Layers"/> is ignored.
    /// The body meets the default layer too, so track volumes left there still count for the race.
    /// </summary>
    private static readonly (int a, int b)[] Meeting =
    {
        (CarBody, CarBody), (CarBody, CarCrowd), (CarBody, Grass), (CarBody, TurboPad), (CarBody, Checkpoint), (CarBody, Default),
        (CarWheel, Grass),
    };

    public static bool Meet(int a, int b) => Array.Exists(Meeting, m => (m.a == a && m.b == b) || (m.a == b && m.b == a));

    /// <summary>Layer mask of one or more layers.</summary>
    public static int Mask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    /// <summary>Sets the matrix on the running engine's physics. Idempotent; cars call it when they are built.</summary>
    public static void Apply()
    {
        foreach (var car in new[] { CarBody, CarCrowd, CarWheel })
            foreach (var other in Layers)
                Physics.IgnoreLayerCollision(car, other, ignore: !Meet(car, other));
    }

    /// <summary>The layer a track volume belongs on, by what it is: grass by its tag, a pad by its tag, a checkpoint
    /// by its component; null for anything else.</summary>
    public static int? LayerOfTrackVolume(GameObject go)
    {
        if (go.CompareTag(StaticVariables.GrassPathTag)) return Grass;
        if (go.CompareTag(StaticVariables.TurboPadTag)) return TurboPad;
        if (go.GetComponent<Race.Checkpoint>() != null) return Checkpoint;
        return null;
    }

    /// <summary>Puts every static track volume of the scene on its layer (those already there are left alone).
    /// Run once the track is built.</summary>
    public static int AssignTrackLayers()
    {
        var moved = 0;
        foreach (var c in EngineObject.FindObjectsOfType<Collider>(includeInactive: true))
        {
            if (c.GetComponentInParent<Rigidbody>() != null) continue;
            if (LayerOfTrackVolume(c.gameObject) is not int layer || c.gameObject.layer == layer) continue;
            c.gameObject.layer = layer;
            moved++;
        }
        return moved;
    }
}
