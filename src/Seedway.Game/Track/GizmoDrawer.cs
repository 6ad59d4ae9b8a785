/*
 * Suggests a sphere with three circles around the object's position, one in each coordinate plane,
 * each drawn as a ring of straight segments.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Track;

/// <summary>Development aid: a wire sphere at its object, drawn only in development builds.</summary>
public sealed class GizmoDrawer : Component, IWorldDrawable
{
    private const int Segments = 20;

    public float gizmoRadius = 1f;
    public Color gizmoColor = Color.Yellow;

    public override void Awake()
    {
        // Outside development builds the component switches itself off here, and the check at the
        // top of Draw then skips the drawing.
        if (!Application.isDevelopmentBuild) enabled = false;
    }

    public void Draw(IWorldDrawer drawer)
    {
        if (!isActiveAndEnabled) return;
        Vector3 c = transform.position;
        for (int i = 0; i < Segments; i++)
        {
            // With 20 segments each spans 18 degrees; the last runs from 342 to 360, so the ring
            // closes.
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            (float s0, float c0) = MathF.SinCos(a0);
            (float s1, float c1) = MathF.SinCos(a1);
            float r = gizmoRadius;
            drawer.DrawLine(c + new Vector3(s0, 0, c0) * r, c + new Vector3(s1, 0, c1) * r, gizmoColor);
            drawer.DrawLine(c + new Vector3(s0, c0, 0) * r, c + new Vector3(s1, c1, 0) * r, gizmoColor);
            drawer.DrawLine(c + new Vector3(0, s0, c0) * r, c + new Vector3(0, s1, c1) * r, gizmoColor);
        }
    }
}
