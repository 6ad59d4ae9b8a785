using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content;

/// <summary>
/// The light, fog and sky of one kind of scene, in one place. A scene builder applies its record; the engine puts
/// its own light back before every scene is built, so a scene without a record never inherits the last one's sun.
/// </summary>
public sealed record SceneLighting(Color Ambient, Color Sun, Vector3 SunDirection, Color Fog, float FogStart, float FogEnd, Color Sky)
{
    private static readonly Color EngineAmbient = new(0.45f, 0.47f, 0.52f);
    private static readonly Color EngineSun = new(0.75f, 0.72f, 0.66f);
    private static readonly Vector3 EngineSunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    private static readonly Color EngineFog = new(0.62f, 0.78f, 0.92f);
    private static readonly Color SkyBlue = new(0.62f, 0.8f, 0.97f);

    /// <summary>The race: the sky is the fog's colour, so the land fades into it.</summary>
    public static readonly SceneLighting Race = new(new Color(0.50f, 0.53f, 0.60f), new Color(0.80f, 0.76f, 0.68f),
        Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)), new Color(0.66f, 0.80f, 0.94f), 160f, 700f, new Color(0.66f, 0.80f, 0.94f));

    /// <summary>The free drive on a seed's track.</summary>
    public static readonly SceneLighting Drive = new(EngineAmbient, EngineSun, EngineSunDirection, new Color(0.68f, 0.82f, 0.95f), 260f, 1100f, SkyBlue);

    /// <summary>The main menu's track backdrop.</summary>
    public static readonly SceneLighting MenuBackdrop = new(new Color(0.50f, 0.53f, 0.60f), new Color(0.78f, 0.74f, 0.66f),
        Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)), new Color(0.64f, 0.79f, 0.93f), 120f, 520f, new Color(0.52f, 0.72f, 0.93f));

    /// <summary>The fly-over of a built track: fog only far out.</summary>
    public static readonly SceneLighting TrackView = new(EngineAmbient, EngineSun, EngineSunDirection, new Color(0.68f, 0.82f, 0.95f), 1600f, 5000f, SkyBlue);

    /// <summary>The car showroom.</summary>
    public static readonly SceneLighting Showroom = new(EngineAmbient, EngineSun, EngineSunDirection, EngineFog, 400f, 1000f, Color.FromHex("#CDE8F4"));

    /// <summary>Far enough for the camera to see to the end of the fog and a little past.</summary>
    public float FarClip => FogEnd + 20f;

    public void Apply()
    {
        RenderSettings.ambientLight = Ambient;
        RenderSettings.sunColor = Sun;
        RenderSettings.sunDirection = SunDirection;
        RenderSettings.fogColor = Fog;
        RenderSettings.fogStart = FogStart;
        RenderSettings.fogEnd = FogEnd;
    }
}
