/*
 * Builds a flat oval mesh for a neon kind, with light that fades through vertex colours. Build
 * takes the tint from ColorOf, lays out concentric rings and joins neighbouring ones with
 * triangles in a ColorMesh. The oval lies at y = 0 and faces up, so its height comes from where it
 * is placed.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Content.Cars;

/// <summary>The neon lights: a soft oval of light on the ground under the car with a bright core; unlit and see-through.</summary>
internal static class NeonGlow
{
    public static Color ColorOf(AdditionalCarNeons id) => id switch
    {
        AdditionalCarNeons.Red => Color.FromHex("#FF2E55"),
        AdditionalCarNeons.Green => Color.FromHex("#39FF8A"),
        AdditionalCarNeons.Blue => Color.FromHex("#2EC7FF"),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "no neon of that kind"),
    };

    public static Mesh Build(AdditionalCarNeons id, float halfWidth = 1.2f, float halfLength = 2.5f)
    {
        var c = ColorOf(id);
        var core = Color.Lerp(c, Color.White, 0.45f);
        var m = new ColorMesh();
        const int segments = 32;
        // Each ring is a scale and a colour. Alpha reaches 0 at scale 1.35, so the default glow
        // ends 1.62 units sideways and 3.375 lengthways, beyond the half sizes passed in.
        var rings = new (float k, Color col)[]
        {
            (0f, core.WithAlpha(0.9f)), (0.6f, c.WithAlpha(0.8f)), (0.85f, c.WithAlpha(0.5f)), (1.05f, c.WithAlpha(0.2f)), (1.35f, c.WithAlpha(0f)),
        };
        Vector3 At(float k, float angle) => new(MathF.Sin(angle) * halfWidth * k, 0, MathF.Cos(angle) * halfLength * k);
        for (var r = 0; r + 1 < rings.Length; r++)
            for (var i = 0; i < segments; i++)
            {
                var a0 = i * MathF.Tau / segments;
                var a1 = (i + 1) * MathF.Tau / segments;
                var (ki, ci) = rings[r];
                var (ko, co) = rings[r + 1];
                m.Triangle(At(ki, a0), At(ko, a0), At(ko, a1), ci, co, co, Vector3.UnitY);
                // The innermost ring is a single point, where this second triangle would have no
                // area.
                if (ki > 0) m.Triangle(At(ki, a0), At(ko, a1), At(ki, a1), ci, co, ci, Vector3.UnitY);
            }
        return m.Build("neon-" + id);
    }
}
