using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>
/// The physics layers of the race and which of them meet. Each car carries three kinds of volume: its body
/// (tagged "Player", solid, so cars bump) meets the track's volumes and the other cars; its crowd volume meets
/// only other cars' bodies; its wheel triggers meet only grass. Track volumes never meet each other (they are static).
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

    private static readonly int[] all = { Default, CarBody, CarCrowd, CarWheel, Grass, TurboPad, Checkpoint };

    /// <summary>Which layers each car layer meets; every other pair of these two with one of them is ignored.</summary>
    private static readonly (int layer, int[] meets)[] carRules =
    {
        (CarBody, new[] { CarBody, CarCrowd, Grass, TurboPad, Checkpoint, Default }),
        (CarCrowd, new[] { CarBody }),
        (CarWheel, new[] { Grass }),
    };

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
        foreach (var (layer, meets) in carRules)
            foreach (var other in all)
                Physics.IgnoreLayerCollision(layer, other, ignore: Array.IndexOf(meets, other) < 0 && !Meets(other, layer));
    }

    private static bool Meets(int a, int b)
    {
        foreach (var (layer, meets) in carRules)
            if (layer == a) return Array.IndexOf(meets, b) >= 0;
        return false;
    }
}
