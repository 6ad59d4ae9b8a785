using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Controls;

/// <summary>
/// The pictures of the driving controls, painted once on first use: the steering wheel (upright, its marker at the
/// top, so turning the picture shows the wheel's angle) and the arrows of the turn buttons and the slider handle.
/// The arrows are white so a widget can tint them.
/// </summary>
public static class ControlPictures
{
    public const int WheelSize = 512;
    private const int ArrowSize = 192;

    private static readonly Lazy<Texture2D> wheel = new(PaintWheel);
    private static readonly Lazy<Texture2D> arrowLeft = new(() => PaintArrow(left: true));
    private static readonly Lazy<Texture2D> arrowRight = new(() => PaintArrow(left: false));

    public static Texture2D Wheel => wheel.Value;
    public static Texture2D ArrowLeft => arrowLeft.Value;
    public static Texture2D ArrowRight => arrowRight.Value;

    // the wheel's proportions, as fractions of the picture's size
    public const float RimOuter = 0.470f;
    public const float RimInner = 0.378f;

    /// <summary>The sporty wheel's accent: the centre marker on the rim and the ring round the hub.</summary>
    public static readonly Color Marker = Color.FromHex("#FF7A1A");

    private static Texture2D PaintWheel()
    {
        var p = new PicturePainter(WheelSize);
        const float s = 1f; // picture units; px is one pixel of the picture
        const float px = 1f / WheelSize;
        var c = new Vector2(0.5f);
        var outer = RimOuter * s;
        var inner = RimInner * s;
        var mid = (outer + inner) / 2;

        // a dark halo keeps the rim readable over bright grass and sky
        p.Glow(q => Sdf.Band(q, c, inner - 6 * px, outer + 4 * px), new Color(0, 0, 0, 0.45f), softPixels: 14);

        // spokes first, so the rim and hub lie over their ends
        var spoke = Color.FromHex("#262D3F");
        var spokeLight = Color.FromHex("#3A4460");
        Color SpokeShade(Vector2 q) => Color.Lerp(spoke, spokeLight, Mathf.Clamp01((q.Y - c.Y) / (0.18f * s) + 0.5f));
        Spoke(p, c, new Vector2(-1, 0), 0.075f * s, 0.052f * s, mid, 6 * px, SpokeShade);
        Spoke(p, c, new Vector2(1, 0), 0.075f * s, 0.052f * s, mid, 6 * px, SpokeShade);
        Spoke(p, c, new Vector2(0, -1), 0.095f * s, 0.062f * s, mid, 6 * px, SpokeShade);

        // the rim: graphite, lit from above, with grip ridges where the hands go
        var rimDark = Color.FromHex("#141824");
        var rimLight = Color.FromHex("#465069");
        p.Fill(q => Sdf.Band(q, c, inner, outer), q =>
        {
            var t = Mathf.Clamp01((q.Y - c.Y) / (2 * outer) + 0.5f);
            var col = Color.Lerp(rimDark, rimLight, t * t);
            var r = Vector2.Distance(q, c);
            // a rounded tube: brighter along its middle, darker at both edges
            var across = MathF.Abs(r - mid) / ((outer - inner) / 2);
            col = Color.Lerp(col, col * 0.55f, across * across);
            var a = Sdf.ClockAngle(q, c);
            var side = MathF.Min(MathF.Abs(a - 90), MathF.Abs(a - 270));
            if (side < 38 && Mathf.Repeat(a, 5f) < 2.2f) col *= 0.72f;
            col.a = 1;
            return col;
        });
        // a thin light line round the outside edge
        p.Fill(q => Sdf.Band(q, c, outer - 3.5f * px, outer - 1 * px), new Color(1, 1, 1, 0.22f));

        // the centre marker at the top of the rim
        p.Fill(q =>
        {
            var a = Sdf.ClockAngle(q, c);
            var off = MathF.Min(a, 360 - a) * Mathf.Deg2Rad * Vector2.Distance(q, c);
            return MathF.Max(Sdf.Band(q, c, inner + 1 * px, outer - 1 * px), off - 0.028f * s);
        }, Marker);

        // the hub with an accent ring and a badge
        var hubDark = Color.FromHex("#151A26");
        var hubLight = Color.FromHex("#333C54");
        p.Fill(q => Sdf.Circle(q, c, 0.150f * s), q => Color.Lerp(hubDark, hubLight, Mathf.Clamp01((q.Y - c.Y) / (0.3f * s) + 0.5f)));
        p.Fill(q => Sdf.Band(q, c, 0.118f * s, 0.132f * s), Marker);
        p.Fill(q => Sdf.Circle(q, c, 0.062f * s), Color.FromHex("#0E1220"));
        // a horn pad emblem: a short light bar, level when the wheel is straight
        var bar = new[]
        {
            c + new Vector2(-0.040f * s, -0.010f * s), c + new Vector2(0.040f * s, -0.010f * s),
            c + new Vector2(0.040f * s, 0.010f * s), c + new Vector2(-0.040f * s, 0.010f * s),
        };
        p.Fill(q => Sdf.ConvexPolygon(q, bar, 5 * px), new Color(1, 1, 1, 0.85f));
        return p.ToTexture("steering wheel");
    }

    private static void Spoke(PicturePainter p, Vector2 c, Vector2 dir, float hubWidth, float rimWidth, float length, float round, Func<Vector2, Color> color)
    {
        var side = new Vector2(-dir.Y, dir.X);
        var corners = new[]
        {
            c + side * hubWidth / 2,
            c + dir * length + side * rimWidth / 2,
            c + dir * length - side * rimWidth / 2,
            c - side * hubWidth / 2,
        };
        p.Fill(q => Sdf.ConvexPolygon(q, corners, round), color);
    }

    private static Texture2D PaintArrow(bool left)
    {
        var p = new PicturePainter(ArrowSize);
        const float s = 1f;
        var corners = new[] { new Vector2(0.30f * s, 0.18f * s), new Vector2(0.80f * s, 0.50f * s), new Vector2(0.30f * s, 0.82f * s) };
        if (left)
            for (var i = 0; i < corners.Length; i++) corners[i] = new Vector2(s - corners[i].X, corners[i].Y);
        p.Fill(q => Sdf.ConvexPolygon(q, corners, 0.05f * s), Color.White);
        return p.ToTexture(left ? "arrow left" : "arrow right");
    }
}
