using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Progression;

/// <summary>The summary's background pictures, painted once: a deep night-blue glow and soft rays to turn behind the rewards.</summary>
public static class SummaryBackdrop
{
    private static Texture2D? glow;
    private static Texture2D? rays;

    /// <summary>A wide picture lit from a point above the middle, darker at the edges.</summary>
    public static Texture2D Glow => glow ??= PaintGlow(320, 180);

    /// <summary>A square picture of sixteen soft rays fading out from its centre; white, tint it when drawn.</summary>
    public static Texture2D Rays => rays ??= PaintRays(512);

    private static Texture2D PaintGlow(int w, int h)
    {
        var tex = new Texture2D(w, h, "SummaryGlow");
        var centre = new Vector2(0.5f, 0.62f);
        var inner = Color.FromHex("#2A3A78");
        var outer = Color.FromHex("#070A16");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var d = new Vector2((x + 0.5f) / w - centre.X, ((y + 0.5f) / h - centre.Y) * h / w);
                var t = Mathf.Clamp01(d.Length() / 0.62f);
                tex.SetPixel(x, y, Color.Lerp(inner, outer, t * t * (3 - 2 * t)));
            }
        tex.Apply();
        return tex;
    }

    private static Texture2D PaintRays(int size)
    {
        var tex = new Texture2D(size, size, "SummaryRays");
        const int count = 16;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f) * 2;
                var r = d.Length();
                var angle = MathF.Atan2(d.Y, d.X) / MathF.Tau * count;
                var band = MathF.Abs(Mathf.Repeat(angle, 1) - 0.5f) * 2; // 0 in a ray's middle, 1 between rays
                var ray = Mathf.Clamp01((0.55f - band) / 0.2f);
                var fade = Mathf.Clamp01(1 - r) * Mathf.Clamp01(r / 0.12f);
                tex.SetPixel(x, y, Color.White.WithAlpha(ray * fade * fade));
            }
        tex.Apply();
        return tex;
    }
}

/// <summary>Turns a widget slowly about its centre.</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 6;

    public override void Update()
    {
        var rt = RectTransform.Of(gameObject);
        rt.localEulerAngles = new Vector3(0, 0, Mathf.Repeat(rt.localEulerAngles.Z + degreesPerSecond * Time.deltaTime, 360));
    }
}
