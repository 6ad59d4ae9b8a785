/*
 * Generates the mesh of a trail from its kind. Build takes the colours from BandsOf, lays one
 * strip of quads per colour from the anchor towards -z, and then scatters small extra quads for
 * the water and jungle kinds. Strips and extras share the same sway and rise curves, so the extras
 * follow the stream, and fixed random seeds make repeated builds come out alike.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using P = Seedway.Game.Content.Cars.CarPalette;

namespace Seedway.Game.Content.Cars;

/// <summary>The trails: bands of colour streaming back from the car's tail in a gentle wave, fading out
/// over a few metres. Built from the trail anchor backwards (-z).</summary>
internal static class TrailStreamers
{
    /// <summary>
    /// Kinds without bands throw, None included, so callers must leave out the mesh when there is
    /// no trail.
    /// </summary>
    public static Color[] BandsOf(AdditionalCarTrails id) => id switch
    {
        AdditionalCarTrails.Rainbow => new[] { P.Cherry, P.Tangerine, P.Sunflower, P.Lime, P.Sky, P.Grape },
        AdditionalCarTrails.JungleNavy => new[] { P.Lime, P.Moss, P.Teal, P.Navy },
        AdditionalCarTrails.Water => new[] { P.Snow, P.Sky, P.Cobalt, P.Sky },
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "no trail of that kind"),
    };

    /// <summary>
    /// Unit vector 0.8 radians, about 46 degrees, off vertical; its length of one keeps the band
    /// height unchanged.
    /// </summary>
    private static readonly Vector2 Lean = new(MathF.Sin(0.8f), MathF.Cos(0.8f));

    public static Mesh Build(AdditionalCarTrails id, float length = 4.2f, float bandHeight = 0.12f)
    {
        var bands = BandsOf(id);
        var m = new ColorMesh();
        const int steps = 24;
        var total = bands.Length * bandHeight;
        // Both waves are multiplied by t, so they are zero at the anchor and the trail stays
        // attached to the car while its far end swings.
        float Sway(float t) => MathF.Sin(t * 7.5f) * 0.16f * t;
        float Rise(float t) => MathF.Sin(t * 5f + 1f) * 0.12f * t;
        for (var b = 0; b < bands.Length; b++)
        {
            // Bands stack downwards around zero and share edges: six of 0.12 run from 0.36 to
            // -0.36.
            var y0 = total / 2 - b * bandHeight;
            var y1 = y0 - bandHeight;
            for (var i = 0; i < steps; i++)
            {
                // One quad's t1 is the next one's t0, so position, width and alpha meet without a
                // seam. Width falls from 1 to 0.45 and alpha from 0.95 to 0.
                var t0 = (float)i / steps;
                var t1 = (float)(i + 1) / steps;
                // the ribbon narrows and fades as it trails off
                var w0 = 1 - 0.55f * t0;
                var w1 = 1 - 0.55f * t1;
                // the banner leans over so it reads from above as well as from behind
                Vector3 Pt(float t, float y, float w) => new(Sway(t) + y * w * Lean.X, y * w * Lean.Y + Rise(t), -t * length);
                var c0 = bands[b].WithAlpha(0.95f * (1 - t0));
                var c1 = bands[b].WithAlpha(0.95f * (1 - t1));
                // Colours go in corner order: the first and last corners are at t0, the middle two
                // at t1.
                m.TwoSidedQuad(Pt(t0, y0, w0), Pt(t1, y0, w1), Pt(t1, y1, w1), Pt(t0, y1, w0), c0, c1, c1, c0);
            }
        }
        if (id == AdditionalCarTrails.Water)
        {
            // droplets flung off the stream
            var rng = new Random(7);
            for (var i = 0; i < 14; i++)
            {
                var t = 0.15f + (float)rng.NextDouble() * 0.8f;
                // The vertical offset runs from -0.15 to 0.35, so more drops fly above the stream
                // than below. The order of the random draws decides the pattern.
                var centre = new Vector3(Sway(t) + ((float)rng.NextDouble() - 0.5f) * 0.7f, Rise(t) + ((float)rng.NextDouble() - 0.3f) * 0.5f, -t * length);
                var r = 0.05f + (float)rng.NextDouble() * 0.04f;
                var col = P.Lighter(P.Sky, 0.5f).WithAlpha(0.9f * (1 - t * 0.7f));
                m.TwoSidedQuad(centre + new Vector3(-r, 0, 0), centre + new Vector3(0, r, 0), centre + new Vector3(r, 0, 0), centre + new Vector3(0, -r, 0), col, col, col, col);
            }
        }
        if (id == AdditionalCarTrails.JungleNavy)
        {
            // leaves tumbling along the stream
            var rng = new Random(11);
            for (var i = 0; i < 10; i++)
            {
                var t = 0.1f + (float)rng.NextDouble() * 0.8f;
                var centre = new Vector3(Sway(t) + ((float)rng.NextDouble() - 0.5f) * 0.6f, Rise(t) + ((float)rng.NextDouble() - 0.5f) * 0.5f, -t * length);
                var r = 0.09f;
                var col = (i % 2 == 0 ? P.Lime : P.Mint).WithAlpha(0.95f * (1 - t * 0.6f));
                // A slanted diamond whose upper and lower tips differ slightly in z, so the leaf
                // is not quite flat to the view from behind.
                m.TwoSidedQuad(centre + new Vector3(-r, -r * 0.3f, 0), centre + new Vector3(0, r * 0.6f, 0.02f), centre + new Vector3(r, r * 0.3f, 0), centre + new Vector3(0, -r * 0.6f, -0.02f), col, col, col, col);
            }
        }
        return m.Build("trail-" + id);
    }
}
