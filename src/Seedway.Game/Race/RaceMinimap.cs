/*
 * Draws the track once into a texture and then moves a dot over it for each car. Update retries
 * Draw until the track model is complete; Draw also records worldMin and worldSpan, the mapping
 * from world to picture that the dots rely on. From then on Update adds dots as cars join
 * RaceTimekeeper and places them each frame. Dots and keeper entries are paired by index, so the
 * two must stay in the same order.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Track;

namespace Seedway.Game.Race;

/// <summary>
/// A map of the seed's track in a HUD corner, drawn from the track model once it is built: the grass island,
/// the street ring and the starting line, with every car as a dot in its body colour and the player's dot
/// larger, ringed in white and drawn on top.
/// </summary>
public sealed class RaceMinimap : Component
{
    /// <summary>
    /// Texture pixels, independent of the size of the image on the canvas.
    /// </summary>
    public const int PictureSize = 192;
    public const float DotSize = 12f;
    public const float PlayerDotSize = 20f;

    public static readonly Color Land = Color.FromHex("#2F6A33F0");

    /// <summary>A dark rim round the land, so the map reads over sky and grass alike.</summary>
    public static readonly Color Rim = Color.FromHex("#0B0F1AC0");
    public static readonly Color Street = Color.FromHex("#E9E4D6");
    public static readonly Color Line = Color.FromHex("#FF4A3D");

    /// <summary>The image the map is drawn into; dots are its children.</summary>
    public Image? map;

    /// <summary>
    /// Entry i belongs to keeper[i]. Ring is null for every car but the player's.
    /// </summary>
    private readonly List<(Image Dot, Image? Ring)> dots = new();
    /// <summary>
    /// Lower left corner of the picture in the world; its Y holds a world Z.
    /// </summary>
    private Vector2 worldMin;
    /// <summary>
    /// Starts at 1 so that MapPosition does not divide by zero before the map is drawn.
    /// </summary>
    private float worldSpan = 1f;
    private bool drawn;

    /// <summary>The dots in the order the cars joined the race.</summary>
    public IReadOnlyList<(Image Dot, Image? Ring)> Dots => dots;

    public override void Update()
    {
        if (map == null) return;
        if (!drawn && !Draw()) return;
        RaceTimekeeper? keeper = RaceTimekeeper.Instance;
        if (keeper == null) return;
        while (dots.Count < keeper.Count) dots.Add(AddDot(keeper[dots.Count].Driver.Kind == DriverKind.Player, keeper[dots.Count].Paint));
        Vector2 size = map.rectTransform.size;
        for (int i = 0; i < keeper.Count; i++)
        {
            var (car, driver, _) = keeper[i];
            var (dot, ring) = dots[i];
            dot.color = keeper[i].Paint.WithAlpha(1f);
            // A car that is gone keeps its entry and its dot is just hidden, so the later indices
            // still match.
            bool shown = car.IsAlive && car.gameObject.activeInHierarchy;
            dot.gameObject.SetActive(shown);
            ring?.gameObject.SetActive(shown);
            if (!shown) continue;
            Vector3 p = car.transform.position;
            // With worldMin.X = -100, worldSpan = 200 and a map 184 wide, X = 50 lands at 150 /
            // 200 × 184 = 138.
            var at = new Vector2((p.X - worldMin.X) / worldSpan * size.X, (p.Z - worldMin.Y) / worldSpan * size.Y);
            // A car outside the picture stays on its edge; MapPosition does the same sum without
            // this clamp.
            at = Vector2.Clamp(at, Vector2.Zero, size);
            RectTransform.Of(dot.gameObject).anchoredPosition = at;
            if (ring != null) RectTransform.Of(ring.gameObject).anchoredPosition = at;
        }
    }

    /// <summary>Where a world position lands on the map, in canvas units from the map's lower left.</summary>
    public Vector2 MapPosition(Vector3 world) =>
        new Vector2((world.X - worldMin.X) / worldSpan, (world.Z - worldMin.Y) / worldSpan) * (map?.rectTransform.size ?? Vector2.One);

    private (Image, Image?) AddDot(bool player, Color paint)
    {
        Image? ring = null;
        if (player)
        {
            // Made before the dot so that it lies under it; 26 against 20 units leaves a white
            // edge of 3.
            ring = UiBuilder.Image(map!, DotPlace(PlayerDotSize + 6), Color.White, cornerRadius: (PlayerDotSize + 6) / 2, name: "Player Ring");
            ring.raycastTarget = false;
        }
        float size = player ? PlayerDotSize : DotSize;
        Image dot = UiBuilder.Image(map!, DotPlace(size), paint.WithAlpha(1f), cornerRadius: size / 2, name: player ? "Player Dot" : "Car Dot");
        dot.raycastTarget = false;
        dot.outlineWidth = player ? 0 : 1.5f;
        dot.outlineColor = new Color(0, 0, 0, 0.8f);
        // A car added after the player would cover the player's dot, so ring and dot move back to
        // the top, the ring first to keep it underneath.
        if (!player) foreach (var (d, r) in dots) if (r != null) { r.transform.SetAsLastSibling(); d.transform.SetAsLastSibling(); }
        return (dot, ring);
    }

    /// <summary>
    /// Anchored to the map's lower left with a centred pivot, so anchoredPosition is the centre of
    /// the dot.
    /// </summary>
    private static UiPlace DotPlace(float size) =>
        new(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(size));

    /// <summary>
    /// Returns false and changes nothing while the model is incomplete. The route needs at least
    /// one part, as route[0] is read for the starting line.
    /// </summary>
    private bool Draw()
    {
        if (TrackController.Instance?.TrackGenerator is not { Model.IsComplete: true } generator) return false;
        TrackModel model = generator.Model!;
        float piece = generator.TrackPieceSize;
        var cells = model.GrassCells.Concat(model.Route.Select(p => p.PartPosition)).ToList();
        // One spare cell on each side leaves room for the rim.
        int minX = cells.Min(c => c.X) - 1, maxX = cells.Max(c => c.X) + 1;
        int minY = cells.Min(c => c.Y) - 1, maxY = cells.Max(c => c.Y) + 1;
        // Cells along each side of the square. For cells 0..5 by 0..3 the margins give -1..6 and
        // -1..4, so span is 7 + 1 = 8 and a cell is 192 / 8 = 24 pixels.
        int span = Math.Max(maxX - minX, maxY - minY) + 1;
        // centre the island in a square picture; cell (x, y) covers world x ± piece / 2
        float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
        worldMin = new Vector2((cx - span / 2f) * piece, (cy - span / 2f) * piece);
        worldSpan = span * piece;

        var picture = new Texture2D(PictureSize, PictureSize, "Minimap") { smooth = true };
        float px = PictureSize / (float)span;
        // Fills one cell's square; a negative inset makes it larger. In the example above cell 0
        // covers pixels 24 to 48 across.
        void Cell(GridPosition c, float inset, Color colour)
        {
            float x0 = (c.X - (cx - span / 2f) - 0.5f) * px, y0 = (c.Y - (cy - span / 2f) - 0.5f) * px;
            for (int y = (int)(y0 + inset); y < (int)MathF.Ceiling(y0 + px - inset); y++)
                for (int x = (int)(x0 + inset); x < (int)MathF.Ceiling(x0 + px - inset); x++) picture.SetPixel(x, y, colour);
        }
        // Painted from the bottom up: the enlarged rims reach into neighbouring cells, so they
        // must all be down before the land, and the land before the street.
        foreach (GridPosition c in model.GrassCells) Cell(c, -Math.Max(2f, px * 0.35f), Rim);
        foreach (GridPosition c in model.Route.Select(r => r.PartPosition)) Cell(c, -Math.Max(2f, px * 0.35f), Rim);
        foreach (GridPosition c in model.GrassCells) Cell(c, 0, Land);
        // the street as a ribbon through the piece centres
        List<TrackPart> route = model.Route;
        float width = Math.Max(2f, px * 0.45f);
        for (int i = 0; i < route.Count; i++)
        {
            // The modulo joins the last piece to the first and closes the ring.
            Vector2 a = Pixel(route[i].PartPosition), b = Pixel(route[(i + 1) % route.Count].PartPosition);
            Stroke(picture, a, b, width, Street);
        }
        Vector2 line = Pixel(route[0].PartPosition);
        // The tiny offset keeps the vector from being zero on a route of one piece, where
        // Normalize would give NaN.
        Vector2 dir = Vector2.Normalize(Pixel(route[1 % route.Count].PartPosition) - line + new Vector2(1e-4f, 0));
        Vector2 across = new(-dir.Y, dir.X);
        // Reaches one street width to either side of the centre, so it sticks out beyond the
        // street.
        Stroke(picture, line - across * width, line + across * width, Math.Max(2f, width * 0.45f), Line);
        picture.Apply();
        map!.sprite = picture;
        map.color = Color.White;
        drawn = true;
        return true;

        // The centre of a cell, where Cell works from its corner half a cell lower.
        Vector2 Pixel(GridPosition c) => new((c.X - (cx - span / 2f)) * px, (c.Y - (cy - span / 2f)) * px);
    }

    private static void Stroke(Texture2D t, Vector2 a, Vector2 b, float width, Color colour)
    {
        float r = width / 2f;
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - r), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - r), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + r);
        Vector2 ab = b - a;
        // The floor avoids dividing by zero when both ends meet; the stroke is then a disc.
        float len2 = Math.Max(ab.LengthSquared(), 1e-6f);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Nearest point on the segment, held between its ends. This rounds the ends, so
                // strokes meet without a notch at corners.
                float t2 = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                if (Vector2.DistanceSquared(p, a + t2 * ab) <= r * r) t.SetPixel(x, y, colour);
            }
    }
}
