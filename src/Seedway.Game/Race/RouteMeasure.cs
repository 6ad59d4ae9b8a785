using System.Numerics;

namespace Seedway.Game.Race;

/// <summary>
/// Distances along a closed route through the centres of its pieces, the starting line at 0. A car is measured
/// near where it was measured last, so a route that runs beside itself does not throw it onto the other side.
/// </summary>
public sealed class RouteMeasure
{
    private const int Window = 3;
    private readonly Vector2[] points;
    private readonly float[] startOf;
    private readonly float pieceSize;

    /// <param name="route">Piece centres in race order, the starting line first.</param>
    /// <param name="pieceSize">Width of a piece: a car farther than this from the nearby route is looked for on the whole route.</param>
    public RouteMeasure(IReadOnlyList<Vector3> route, float pieceSize)
    {
        points = route.Select(p => new Vector2(p.X, p.Z)).ToArray();
        startOf = new float[points.Length + 1];
        for (int i = 0; i < points.Length; i++)
            startOf[i + 1] = startOf[i] + Vector2.Distance(points[i], points[(i + 1) % points.Length]);
        this.pieceSize = pieceSize;
    }

    /// <summary>Length of one lap.</summary>
    public float Length => startOf[^1];

    /// <summary>Segments of the route; segment i runs from piece i to the next.</summary>
    public int Segments => points.Length;

    /// <summary>
    /// Distance along the route of <paramref name="position"/>'s nearest point. <paramref name="segment"/> is where
    /// the car was last (-1 when unknown) and becomes where it is now.
    /// </summary>
    public float Measure(Vector3 position, ref int segment)
    {
        if (points.Length == 0) return 0f;
        var p = new Vector2(position.X, position.Z);
        float best = float.MaxValue, along = 0f;
        int found = -1;
        if (segment >= 0 && segment < points.Length)
        {
            for (int k = -Window; k <= Window; k++)
                Consider(p, Wrap(segment + k), ref best, ref along, ref found);
        }
        if (found < 0 || best > pieceSize * pieceSize)
        {
            for (int i = 0; i < points.Length; i++) Consider(p, i, ref best, ref along, ref found);
        }
        segment = found;
        return along;
    }

    /// <summary>Unit direction of a segment in the x-z plane.</summary>
    public Vector3 Direction(int segment)
    {
        if (points.Length < 2) return Vector3.Zero;
        Vector2 d = points[(Wrap(segment) + 1) % points.Length] - points[Wrap(segment)];
        return d.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(new Vector3(d.X, 0, d.Y));
    }

    private int Wrap(int i) => ((i % points.Length) + points.Length) % points.Length;

    private void Consider(Vector2 p, int i, ref float best, ref float along, ref int found)
    {
        Vector2 a = points[i], b = points[(i + 1) % points.Length];
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        float d2 = Vector2.DistanceSquared(p, a + t * ab);
        if (d2 >= best) return;
        best = d2;
        found = i;
        along = startOf[i] + t * MathF.Sqrt(len2);
    }
}
