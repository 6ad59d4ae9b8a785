/*
 * Records where the object has been and draws the path as a fading ribbon. LateUpdate drops
 * expired points and, while emitting, adds new ones stamped with their birth time and a run
 * number; Draw rebuilds the triangles from them. Neighbouring points are joined only within a run,
 * so separate skids stay apart.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Cars;

/// <summary>A tyre mark: while emitting, it lays a flat dark ribbon on the ground along the path of its object;
/// the ribbon fades and vanishes after <see cref="time"/> seconds.</summary>
public sealed class TyreMarkTrail : Component, IWorldDrawable
{
    private readonly List<(Vector3 at, float born, int run)> points = new();
    private int run;
    private bool wasEmitting;

    public bool emitting { get; set; }
    public float widthMultiplier { get; set; } = 1f;
    public float time { get; set; } = 6f;
    public float minVertexDistance { get; set; } = 0.25f;
    public Color color { get; set; } = new(0.08f, 0.08f, 0.09f, 0.6f);

    public bool IsTransparent => true;

    public int PointCount => points.Count;

    public override void LateUpdate()
    {
        var now = Time.time;
        // points are in the order they were laid, so the expired ones lead
        var expired = 0;
        while (expired < points.Count && now - points[expired].born > time) expired++;
        // Runs before the emitting check, so old marks go on expiring after emission stops.
        if (expired > 0) points.RemoveRange(0, expired);
        if (!emitting)
        {
            wasEmitting = false;
            return;
        }
        var here = transform.position;
        if (!wasEmitting) run++;
        var last = points.Count > 0 ? points[^1] : default;
        // A new run always starts with a point; after that the object must move minVertexDistance.
        // The empty-list test restarts the ribbon when Clear or expiry has removed the points
        // during emission.
        if (!wasEmitting || points.Count == 0 || last.run != run || Vector3.Distance(last.at, here) >= minVertexDistance)
            points.Add((here, now, run));
        wasEmitting = true;
    }

    public void Clear() => points.Clear();

    public void Draw(IWorldDrawer drawer)
    {
        if (points.Count < 2) return;
        var now = Time.time;
        var half = widthMultiplier / 2;
        verts.Clear();
        cols.Clear();
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            if (a.run != b.run) continue;
            var d = b.at - a.at;
            d.Y = 0;
            // Without horizontal movement there is no direction to normalise, so the segment is
            // skipped.
            if (d.LengthSquared() < 1e-8f) continue;
            // Horizontal perpendicular to the path: travel along +z gives a side along +x.
            var side = Vector3.Normalize(new Vector3(d.Z, 0, -d.X)) * half;
            var ca = color.WithAlpha(color.a * Fade(now - a.born));
            var cb = color.WithAlpha(color.a * Fade(now - b.born));
            verts.Add(a.at - side); verts.Add(a.at + side); verts.Add(b.at + side);
            cols.Add(ca); cols.Add(ca); cols.Add(cb);
            verts.Add(a.at - side); verts.Add(b.at + side); verts.Add(b.at - side);
            cols.Add(ca); cols.Add(cb); cols.Add(cb);
        }
        // The spans view the lists' own storage, which the next Draw refills.
        if (verts.Count > 0)
            drawer.DrawTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cols));
    }

    // kept between frames so drawing allocates nothing
    private readonly List<Vector3> verts = new();
    private readonly List<Color> cols = new();

    /// <summary>
    /// Falls linearly: at age 3 of 6 seconds the factor is 0.5, turning an alpha of 0.6 into 0.3.
    /// </summary>
    private float Fade(float age) => time <= 0 ? 0 : Math.Clamp(1 - age / time, 0, 1);
}
