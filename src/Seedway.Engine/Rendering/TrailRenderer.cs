using System.Numerics;

namespace Seedway.Engine;

public enum TrailAlignment
{
    /// <summary>The ribbon turns to face the camera.</summary>
    View,

    /// <summary>The ribbon lies flat, facing up (tyre marks, skid lines).</summary>
    Ground,
}

/// <summary>
/// Leaves a ribbon behind its object while emitting; each point fades away <see cref="time"/> seconds after it was laid.
/// Switching emitting off ends the ribbon there, and switching it on again starts a new one, so no false line
/// joins the two.
/// </summary>
public sealed class TrailRenderer : Component, IWorldDrawable
{
    private readonly struct Point
    {
        public Point(Vector3 position, float born, bool starts)
        {
            this.position = position;
            this.born = born;
            this.starts = starts;
        }

        public readonly Vector3 position;
        public readonly float born;
        public readonly bool starts; // first point of a ribbon
    }

    private readonly List<Point> points = new();
    private bool emittingValue = true;
    private bool inRibbon; // the newest ribbon is still being laid
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();
    private Vector3[] ribbon = Array.Empty<Vector3>();
    private float[] ribbonAge = Array.Empty<float>();

    /// <summary>Seconds a point lasts.</summary>
    public float time = 5f;

    public float widthMultiplier = 1f;

    /// <summary>Width at the newest point and at a point about to vanish, times <see cref="widthMultiplier"/>.</summary>
    public float startWidth = 1f;

    public float endWidth = 1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    /// <summary>A new point is laid once the object has moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;

    public TrailAlignment alignment = TrailAlignment.View;

    public bool emitting
    {
        get => emittingValue;
        set
        {
            if (emittingValue == value) return;
            emittingValue = value;
            if (!value) EndRibbon();
        }
    }

    /// <summary>Points laid and not yet faded, oldest first.</summary>
    public int positionCount => points.Count;

    public Vector3 GetPosition(int index) => points[index].position;

    /// <summary>Ribbons among the points: a new one starts each time emitting is switched on.</summary>
    public int ribbonCount
    {
        get
        {
            var n = 0;
            foreach (var p in points)
                if (p.starts) n++;
            return n;
        }
    }

    public bool IsTransparent => startColor.a < 0.999f || endColor.a < 0.999f;

    public void Clear()
    {
        points.Clear();
        inRibbon = false;
    }

    public override void OnEnable() => inRibbon = false;

    public override void OnDisable() => Clear();

    public override void LateUpdate()
    {
        var now = Time.time;
        Expire(now);
        if (!emittingValue) return;
        var here = transform.position;
        if (!inRibbon)
        {
            points.Add(new Point(here, now, starts: true));
            inRibbon = true;
        }
        else if (Vector3.Distance(here, points[^1].position) >= MathF.Max(minVertexDistance, 1e-4f))
            points.Add(new Point(here, now, starts: false));
    }

    private void Expire(float now)
    {
        var drop = 0;
        while (drop < points.Count && now - points[drop].born > time) drop++;
        if (drop == 0) return;
        // the oldest surviving point of a cut ribbon becomes its start
        var nextStarts = drop < points.Count && !points[drop].starts;
        points.RemoveRange(0, drop);
        if (nextStarts) points[0] = new Point(points[0].position, points[0].born, starts: true);
        if (points.Count == 0) inRibbon = false;
    }

    private void EndRibbon()
    {
        if (inRibbon && points.Count > 0 && IsAlive)
        {
            var here = transform.position;
            if (Vector3.Distance(here, points[^1].position) > 1e-4f) points.Add(new Point(here, Time.time, starts: false));
        }
        inRibbon = false;
    }

    public void Draw(IWorldDrawer drawer)
    {
        if (points.Count == 0) return;
        var now = Time.time;
        var life = MathF.Max(time, 1e-4f);
        var camera = drawer.Camera?.transform.position;
        var used = 0;
        var start = 0;
        while (start < points.Count)
        {
            var end = start + 1;
            while (end < points.Count && !points[end].starts) end++;
            var live = inRibbon && emittingValue && end == points.Count;
            used = AddRibbon(start, end, live, now, life, camera, used);
            start = end;
        }
        if (used > 0) drawer.DrawTriangles(vertices.AsSpan(0, used), colors.AsSpan(0, used));
    }

    private int AddRibbon(int start, int end, bool live, float now, float life, Vector3? camera, int used)
    {
        // the live ribbon reaches to where the object is now
        var n = end - start;
        var head = transform.position;
        var withHead = live && Vector3.Distance(head, points[end - 1].position) > 1e-4f;
        var count = n + (withHead ? 1 : 0);
        if (count < 2) return used;
        if (ribbon.Length < count)
        {
            ribbon = new Vector3[count * 2];
            ribbonAge = new float[count * 2];
        }
        for (var i = 0; i < n; i++)
        {
            ribbon[i] = points[start + i].position;
            ribbonAge[i] = Mathf.Clamp01((now - points[start + i].born) / life);
        }
        if (withHead)
        {
            ribbon[n] = head;
            ribbonAge[n] = 0;
        }

        var need = used + (count - 1) * 6;
        if (vertices.Length < need)
        {
            Array.Resize(ref vertices, need * 2);
            Array.Resize(ref colors, need * 2);
        }
        var side = Vector3.Zero;
        Vector3 prevL = default, prevR = default;
        Color prevC = default;
        for (var i = 0; i < count; i++)
        {
            var p = ribbon[i];
            var along = ribbon[Math.Min(i + 1, count - 1)] - ribbon[Math.Max(i - 1, 0)];
            var normal = alignment == TrailAlignment.Ground || camera == null ? Vector3.UnitY : camera.Value - p;
            var s = Vector3.Cross(along, normal);
            if (s.LengthSquared() > 1e-12f) side = Vector3.Normalize(s);
            else if (side == Vector3.Zero) side = Vector3.UnitX;
            var age = ribbonAge[i];
            var half = widthMultiplier * Mathf.LerpUnclamped(startWidth, endWidth, age) * 0.5f;
            var l = p + side * half;
            var r = p - side * half;
            var c = Color.Lerp(startColor, endColor, age);
            if (i > 0)
            {
                vertices[used] = prevL; colors[used++] = prevC;
                vertices[used] = prevR; colors[used++] = prevC;
                vertices[used] = l; colors[used++] = c;
                vertices[used] = prevR; colors[used++] = prevC;
                vertices[used] = r; colors[used++] = c;
                vertices[used] = l; colors[used++] = c;
            }
            prevL = l;
            prevR = r;
            prevC = c;
        }
        return used;
    }
}
