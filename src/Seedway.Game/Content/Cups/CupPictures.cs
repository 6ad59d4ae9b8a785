/*
 * Paints the cup, coin and glow pictures and keeps each one after its first painting. Get looks in
 * made and, on a miss, runs the function painters holds for that name, all under one lock; WarmUp
 * takes the same path on a worker thread. Trophy, Chalice and CoinPile lay distance shapes over
 * one another from back to front, so the order of their Fill calls decides what covers what.
 * Metal.Across makes flat shapes look round, while SoftDisc sets its pixels directly.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Cups;

/// <summary>
/// The six cup pictures and the coin, drawn in code once and kept. Picture names are element identifiers that
/// designer data refers to, so they never change once released.
/// </summary>
public static class CupPictures
{
    public const int Size = 256;
    public const string Coin = "Coin";

    /// <summary>A soft white glow to put behind a picture; tint it when drawn.</summary>
    public const string Halo = "Halo";

    /// <summary>
    /// Each entry is a function, so nothing is painted while the class starts up: static fields are
    /// set in text order, and Shadow and the plinth colours further down are not ready yet at this
    /// point.
    /// </summary>
    private static readonly Dictionary<string, Func<Texture2D>> painters = new()
    {
        ["Cup_RegularGolden"] = () => Trophy("Cup_RegularGolden", Metal.Gold),
        ["Cup_RegularSilver"] = () => Trophy("Cup_RegularSilver", Metal.Silver),
        ["Cup_RegularBronze"] = () => Trophy("Cup_RegularBronze", Metal.Bronze),
        ["Cup_AiGolden"] = () => Chalice("Cup_AiGolden", Metal.Gold),
        ["Cup_AiSilver"] = () => Chalice("Cup_AiSilver", Metal.Silver),
        ["Cup_AiBronze"] = () => Chalice("Cup_AiBronze", Metal.Bronze),
        [Coin] = () => CoinPile(Coin),
        [Halo] = () => SoftDisc(Halo),
    };

    /// <summary>
    /// Finished pictures by name, and also the lock object, so touch it only inside lock (made).
    /// </summary>
    private static readonly Dictionary<string, Texture2D> made = new();

    public static IEnumerable<string> Names => painters.Keys;

    public static bool Has(string name) => painters.ContainsKey(name);

    /// <summary>Paints every picture on a worker thread, so the menu finds them ready; one asked for meanwhile waits.</summary>
    public static void WarmUp() => Task.Run(() =>
    {
        // Get frees the lock after each name, so another thread can get in between two pictures
        // instead of waiting for the whole set.
        foreach (var name in painters.Keys) Get(name);
    });

    /// <summary>The picture of that name, painted on first use.</summary>
    public static Texture2D Get(string name)
    {
        // Held while painting, so two threads cannot paint the same picture twice. A request for
        // another picture, even a finished one, therefore waits until the current painting ends.
        lock (made)
        {
            if (made.TryGetValue(name, out var tex)) return tex;
            if (!painters.TryGetValue(name, out var paint)) throw new ArgumentException($"there is no cup picture named \"{name}\"", nameof(name));
            tex = paint();
            // Stored only once paint has returned: if it throws, nothing is kept and the next call
            // tries again.
            made[name] = tex;
            return tex;
        }
    }

    private readonly record struct Metal(Color dark, Color mid, Color light, Color shine)
    {
        public static readonly Metal Gold = new(Color.FromHex("#A8690C"), Color.FromHex("#F2B52B"), Color.FromHex("#FFE07A"), Color.FromHex("#FFF8DC"));
        public static readonly Metal Silver = new(Color.FromHex("#6C7689"), Color.FromHex("#BCC5D3"), Color.FromHex("#E9EEF5"), Color.White);
        public static readonly Metal Bronze = new(Color.FromHex("#7A3F17"), Color.FromHex("#C9773D"), Color.FromHex("#F0AE74"), Color.FromHex("#FFE3C8"));

        /// <summary>A round metal surface lit from the upper left, across [left, right].</summary>
        public Color Across(float x, float left, float right)
        {
            // The tones run from dark through mid at 0.12, light at 0.3, shine at 0.36, light at
            // 0.42 and mid at 0.7 back to dark at 1; points beyond the sides stay dark. On the
            // trophy's plaque, from 0.38 to 0.62, the shine falls at 0.38 + 0.36 * 0.24 = 0.466.
            // Left and right must differ, as their difference is the divisor.
            var t = Math.Clamp((x - left) / (right - left), 0, 1);
            if (t < 0.12f) return Color.Lerp(dark, mid, t / 0.12f);
            if (t < 0.3f) return Color.Lerp(mid, light, (t - 0.12f) / 0.18f);
            if (t < 0.36f) return Color.Lerp(light, shine, (t - 0.3f) / 0.06f);
            if (t < 0.42f) return Color.Lerp(shine, light, (t - 0.36f) / 0.06f);
            if (t < 0.7f) return Color.Lerp(light, mid, (t - 0.42f) / 0.28f);
            return Color.Lerp(mid, dark, (t - 0.7f) / 0.3f);
        }
    }

    private static readonly Color Shadow = new(0, 0, 0, 0.28f);
    private static readonly Color Plinth = Color.FromHex("#2B3558");
    private static readonly Color PlinthTop = Color.FromHex("#5A6A9E");
    private static readonly Color Bevel = Color.FromHex("#8C9BCB");

    /// <summary>Online cups: the classic trophy with two handles and a star.</summary>
    private static Texture2D Trophy(string name, Metal m)
    {
        var r = new PicturePainter(Size);
        r.Fill(p => Sdf.Ellipse(p, new Vector2(0.5f, 0.085f), new Vector2(0.3f, 0.04f)), Shadow);

        // plinth with a plaque
        r.Fill(p => Sdf.Box(p, new Vector2(0.5f, 0.2f), new Vector2(0.22f, 0.085f), 0.02f),
            p => Color.Lerp(Plinth, PlinthTop, Math.Clamp((p.Y - 0.12f) / 0.17f, 0, 1)));
        r.Fill(p => Sdf.Box(p, new Vector2(0.5f, 0.275f), new Vector2(0.21f, 0.006f), 0.006f), Bevel);
        r.Fill(p => Sdf.Box(p, new Vector2(0.5f, 0.2f), new Vector2(0.12f, 0.035f), 0.01f), p => m.Across(p.X, 0.38f, 0.62f));

        // foot and stem
        r.Fill(p => Sdf.Polygon(p, [new(0.33f, 0.285f), new(0.67f, 0.285f), new(0.6f, 0.345f), new(0.4f, 0.345f)]), p => m.Across(p.X, 0.33f, 0.67f));
        // Starts just under the foot's top at 0.345 and ends just above the bowl's lowest point,
        // 0.87 - 0.36 = 0.51. These overlaps prevent gaps, so parts must be moved together.
        r.Fill(p => Sdf.Polygon(p, [new(0.455f, 0.34f), new(0.545f, 0.34f), new(0.525f, 0.52f), new(0.475f, 0.52f)]), p => m.Across(p.X, 0.455f, 0.545f));
        r.Fill(p => Sdf.Ellipse(p, new Vector2(0.5f, 0.43f), new Vector2(0.062f, 0.026f)), p => m.Across(p.X, 0.438f, 0.562f));

        // handles behind the bowl
        foreach (var side in new[] { -1f, 1f })
        {
            // The ring centres land at x 0.265 and 0.735, the bowl's edges at its rim. Subtract
            // then removes the half where (p.X - hc.X) * side is negative, the one facing the
            // bowl.
            var hc = new Vector2(0.5f + side * 0.235f, 0.72f);
            r.Fill(p => Sdf.Subtract(Sdf.Ring(p, hc, 0.085f, 0.034f), (p.X - hc.X) * side),
                p => m.Across(p.X, hc.X - 0.12f, hc.X + 0.12f));
        }

        // bowl: half an ellipse hanging from the rim
        Func<Vector2, float> bowl = p => Sdf.Intersect(Sdf.Ellipse(p, new Vector2(0.5f, 0.87f), new Vector2(0.235f, 0.36f)), p.Y - 0.87f);
        // The bowl's second term is negative only below y 0.87, which leaves the lower half of the
        // ellipse. The shading spans its full width at the rim.
        r.Fill(bowl, p => m.Across(p.X, 0.265f, 0.735f));
        // engraved star
        r.Fill(p => Sdf.Star(p, new Vector2(0.5f, 0.69f), 0.1f, 0.042f), m.dark.WithAlpha(0.85f));
        // Smaller and 0.005 higher than the dark star under it, so the dark one shows as an
        // outline that is heavier below.
        r.Fill(p => Sdf.Star(p, new Vector2(0.5f, 0.695f), 0.082f, 0.034f), p => m.Across(p.X, 0.36f, 0.6f));
        // rim
        r.Fill(p => Sdf.Box(p, new Vector2(0.5f, 0.875f), new Vector2(0.255f, 0.022f), 0.018f), p => m.Across(p.X, 0.245f, 0.755f));
        r.Fill(p => Sdf.Box(p, new Vector2(0.5f, 0.889f), new Vector2(0.24f, 0.006f), 0.006f), m.shine.WithAlpha(0.6f));

        Glint(r, new Vector2(0.355f, 0.8f), 0.07f, m.shine);
        Glint(r, new Vector2(0.7f, 0.93f), 0.04f, m.shine);
        return r.ToTexture(name);
    }

    /// <summary>Cups won against bots: a tall chalice with a gear and a chequered base.</summary>
    private static Texture2D Chalice(string name, Metal m)
    {
        var r = new PicturePainter(Size);
        r.Fill(p => Sdf.Ellipse(p, new Vector2(0.5f, 0.085f), new Vector2(0.28f, 0.04f)), Shadow);

        // plinth with a chequered band
        r.Fill(p => Sdf.Box(p, new Vector2(0.5f, 0.19f), new Vector2(0.2f, 0.08f), 0.02f),
            p => Color.Lerp(Color.FromHex("#2E3443"), Color.FromHex("#5B657D"), Math.Clamp((p.Y - 0.11f) / 0.16f, 0, 1)));
        r.Fill(p => Sdf.Box(p, new Vector2(0.5f, 0.262f), new Vector2(0.19f, 0.006f), 0.006f), Color.FromHex("#97A2BC"));
        r.Fill(p => Sdf.Box(p, new Vector2(0.5f, 0.19f), new Vector2(0.2f, 0.03f)), p =>
        {
            // Squares of 0.03 are counted from the band's lower left corner, and one is light when
            // column plus row is even. At (0.34, 0.2) both are 1, so light; at (0.34, 0.17) they
            // are 1 and 0, so dark.
            var cx = (int)MathF.Floor((p.X - 0.3f) / 0.03f);
            var cy = (int)MathF.Floor((p.Y - 0.16f) / 0.03f);
            return (cx + cy) % 2 == 0 ? Color.FromHex("#F4F6FA") : Color.FromHex("#14161C");
        });

        // domed foot, long stem with two knots
        r.Fill(p => Sdf.Intersect(Sdf.Ellipse(p, new Vector2(0.5f, 0.27f), new Vector2(0.15f, 0.075f)), 0.27f - p.Y), p => m.Across(p.X, 0.35f, 0.65f));
        // Ends at 0.57, above the bowl's rounded bottom at 0.62 - 0.07 = 0.55, so the bowl painted
        // later hides the end.
        r.Fill(p => Sdf.Box(p, new Vector2(0.5f, 0.42f), new Vector2(0.022f, 0.15f)), p => m.Across(p.X, 0.478f, 0.522f));
        r.Fill(p => Sdf.Ellipse(p, new Vector2(0.5f, 0.36f), new Vector2(0.05f, 0.02f)), p => m.Across(p.X, 0.45f, 0.55f));
        r.Fill(p => Sdf.Ellipse(p, new Vector2(0.5f, 0.5f), new Vector2(0.045f, 0.018f)), p => m.Across(p.X, 0.455f, 0.545f));

        // bowl: a flared cone with a rounded base
        Func<Vector2, float> bowl = p =>
        {
            var cone = Sdf.Polygon(p, [new(0.27f, 0.88f), new(0.73f, 0.88f), new(0.6f, 0.6f), new(0.4f, 0.6f)]);
            var round = Sdf.Ellipse(p, new Vector2(0.5f, 0.62f), new Vector2(0.105f, 0.07f));
            return Sdf.Union(cone, round);
        };
        r.Fill(bowl, p =>
        {
            // the cone widens upwards; shade across its width at this height
            var half = 0.1f + (p.Y - 0.6f) / 0.28f * 0.13f;
            // The half width is 0.1 at y 0.6 and 0.23 at y 0.88, matching the cone's corners.
            // Below 0.6 the formula would shrink on, to about 0.077 at 0.55, so the rounded base
            // keeps 0.1.
            half = MathF.Max(half, 0.1f);
            return m.Across(p.X, 0.5f - half, 0.5f + half);
        });
        // gear emblem
        r.Fill(p => Sdf.Gear(p, new Vector2(0.5f, 0.75f), 0.062f, 8, 0.022f, 0.0f), m.dark.WithAlpha(0.9f), PictureArea.Around(new Vector2(0.5f, 0.75f), new Vector2(0.09f)), exact: false);
        r.Fill(p => Sdf.Circle(p, new Vector2(0.5f, 0.75f), 0.05f), p => m.Across(p.X, 0.44f, 0.58f));
        // This dot serves as the gear's hole; one cut in the gear itself would be covered by the
        // disc just painted.
        r.Fill(p => Sdf.Circle(p, new Vector2(0.5f, 0.75f), 0.02f), m.dark);
        // rim
        r.Fill(p => Sdf.Box(p, new Vector2(0.5f, 0.88f), new Vector2(0.245f, 0.02f), 0.016f), p => m.Across(p.X, 0.255f, 0.745f));
        r.Fill(p => Sdf.Box(p, new Vector2(0.5f, 0.893f), new Vector2(0.23f, 0.005f), 0.005f), m.shine.WithAlpha(0.6f));

        Glint(r, new Vector2(0.37f, 0.82f), 0.065f, m.shine);
        Glint(r, new Vector2(0.68f, 0.95f), 0.035f, m.shine);
        return r.ToTexture(name);
    }

    /// <summary>Money: a gold coin in front of two more.</summary>
    private static Texture2D CoinPile(string name)
    {
        var r = new PicturePainter(Size);
        var m = Metal.Gold;
        r.Fill(p => Sdf.Ellipse(p, new Vector2(0.5f, 0.1f), new Vector2(0.34f, 0.045f)), Shadow);
        foreach (var (centre, radius) in new[] { (new Vector2(0.32f, 0.56f), 0.25f), (new Vector2(0.68f, 0.58f), 0.25f) })
        {
            r.Fill(p => Sdf.Circle(p, centre, radius), m.dark);
            // The face is 0.03 smaller than the dark disc and sits 0.012 higher, so the dark edge
            // is 0.042 wide at the bottom and 0.018 at the top, which reads as thickness.
            r.Fill(p => Sdf.Circle(p, centre + new Vector2(0, 0.012f), radius - 0.03f), p => m.Across(p.X, centre.X - radius, centre.X + radius));
        }
        var c = new Vector2(0.5f, 0.46f);
        r.Fill(p => Sdf.Circle(p, c, 0.34f), m.dark);
        r.Fill(p => Sdf.Circle(p, c + new Vector2(0, 0.012f), 0.315f), p => m.Across(p.X, 0.16f, 0.84f));
        r.Fill(p => Sdf.Ring(p, c + new Vector2(0, 0.012f), 0.25f, 0.02f), m.dark.WithAlpha(0.7f));
        r.Fill(p => Sdf.Star(p, c + new Vector2(0, 0.005f), 0.15f, 0.064f), m.dark.WithAlpha(0.85f));
        r.Fill(p => Sdf.Star(p, c + new Vector2(0, 0.013f), 0.13f, 0.055f), p => m.Across(p.X, 0.35f, 0.65f));
        Glint(r, new Vector2(0.3f, 0.66f), 0.07f, m.shine);
        return r.ToTexture(name);
    }

    private static Texture2D SoftDisc(string name)
    {
        var tex = new Texture2D(Size, Size, name);
        const float half = Size / 2f;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(half)) / half;
                var a = Math.Clamp(1 - r, 0, 1);
                // This curve is flat at both ends, so neither the centre nor the outer edge shows
                // a ring: 0.25 gives about 0.16, and 0.5 gives 0.5. Only alpha varies, so a tint
                // colours the glow evenly.
                tex.SetPixel(x, y, Color.White.WithAlpha(a * a * (3 - 2 * a)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A four-pointed sparkle.</summary>
    private static void Glint(PicturePainter r, Vector2 c, float size, Color color)
    {
        var thin = size * 0.16f;
        // Tips and inner corners alternate round the outline. Polygon joins them in this order, so
        // swapping two would make the edges cross.
        r.Fill(p => Sdf.Polygon(p, [c + new Vector2(0, size), c + new Vector2(thin, thin), c + new Vector2(size, 0), c + new Vector2(thin, -thin),
            c + new Vector2(0, -size), c + new Vector2(-thin, -thin), c + new Vector2(-size, 0), c + new Vector2(-thin, thin)]), color.WithAlpha(0.95f),
            PictureArea.Around(c, new Vector2(size)));
    }
}
