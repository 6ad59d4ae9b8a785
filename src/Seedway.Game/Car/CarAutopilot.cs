using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Race;

namespace Seedway.Game.Car;

/// <summary>
/// Steers a car round the route as a steady driver would, for demonstrations: it follows the line through the
/// route's piece centres, aiming at a point further along it the faster it goes, and steers in proportion to how
/// far that point lies off its heading.
/// </summary>
public sealed class CarAutopilot : Component
{
    public CarController? car;

    /// <summary>Look-ahead along the line: this many units plus <see cref="lookAheadPerSpeed"/> seconds of travel.</summary>
    public float lookAhead = 5f;
    public float lookAheadPerSpeed = 0.2f;

    /// <summary>Angle off the heading, in degrees, that gets full lock.</summary>
    public float fullLockAngle = 30f;

    private readonly List<Vector3> line = new();
    private int segment;

    public Vector3 Target { get; private set; }

    public override void Start()
    {
        car ??= GetComponent<CarController>();
        var g = TrackController.Instance?.TrackGenerator;
        if (g == null) return;
        var centres = new List<Vector3>();
        foreach (var piece in g.ConsequentTrackPieces)
        {
            var p = g.TrackPartPosInRealWorld(piece);
            if (centres.Count == 0 || Vector3.DistanceSquared(centres[^1], p) > 1e-4f) centres.Add(p);
        }
        if (centres.Count > 1 && Vector3.DistanceSquared(centres[0], centres[^1]) < 1e-4f) centres.RemoveAt(centres.Count - 1);
        // through a corner the road's middle is an arc about the corner its two joined edges share
        for (var i = 0; i < centres.Count; i++)
        {
            var prev = centres[(i + centres.Count - 1) % centres.Count];
            var here = centres[i];
            var next = centres[(i + 1) % centres.Count];
            var entry = (prev + here) / 2;
            var exit = (here + next) / 2;
            var turn = Vector3.Cross(here - prev, next - here).Y;
            if (MathF.Abs(turn) < 1e-3f || Vector3.Distance(prev, here) > g.TrackPieceSize * 1.01f || Vector3.Distance(here, next) > g.TrackPieceSize * 1.01f)
            {
                line.Add(here);
                continue;
            }
            var pivot = entry + exit - here;
            const int steps = 4;
            for (var k = 0; k <= steps; k++)
            {
                var a = Vector3.Normalize(Vector3.Lerp(entry - pivot, exit - pivot, k / (float)steps));
                line.Add(pivot + a * Vector3.Distance(entry, pivot));
            }
        }
        segment = Nearest(car?.transform.position ?? Vector3.Zero, 0, line.Count);
    }

    public override void Update()
    {
        if (car == null || line.Count < 3) return;
        var t = car.transform;
        var pos = t.position;
        // only look a few segments on, so a loop passing close by is not taken for the way ahead
        segment = Nearest(pos, segment, 4);
        Target = PointAhead(pos, lookAhead + lookAheadPerSpeed * car.rb.velocity.Length());
        var d = Target - pos;
        // steer by where the car is going, not where its nose points: it slides in the turns
        var v = car.rb.velocity;
        var forward = v.LengthSquared() > 4f ? Vector3.Normalize(v) : t.forward;
        var right = new Vector3(forward.Z, 0, -forward.X);
        var angle = MathF.Atan2(Vector3.Dot(d, right), Vector3.Dot(d, forward)) * Mathf.Rad2Deg;
        car.TurningValue = Math.Clamp(angle / fullLockAngle, -1f, 1f);
    }

    private Vector3 A(int i) => line[((i % line.Count) + line.Count) % line.Count];

    private int Nearest(Vector3 p, int from, int count)
    {
        var best = from;
        var bestDistance = float.MaxValue;
        for (var k = 0; k < count; k++)
        {
            var i = (from + k) % line.Count;
            var d = DistanceToSegment(p, A(i), A(i + 1));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var s = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector3.Distance(p, a + ab * s);
    }

    private Vector3 PointAhead(Vector3 p, float distance)
    {
        var a = A(segment);
        var b = A(segment + 1);
        var ab = b - a;
        var s = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        var at = a + ab * s;
        var i = segment;
        var left = distance;
        for (var guard = 0; guard < line.Count; guard++)
        {
            var next = A(i + 1);
            var gap = Vector3.Distance(at, next);
            if (gap >= left) return at + (next - at) * (left / MathF.Max(gap, 1e-6f));
            left -= gap;
            at = next;
            i++;
        }
        return at;
    }
}
