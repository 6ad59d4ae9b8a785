using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Track;

/// <summary>Keeps the field under the main camera, moved in whole steps so its patches stay where they lie.</summary>
public sealed class GroundUnderCamera : Component
{
    /// <summary>The field's pattern repeats every this many units.</summary>
    public float step = 160f;

    public override void LateUpdate()
    {
        if (Camera.main is not { } camera || step <= 0) return;
        Vector3 eye = camera.transform.position;
        Vector3 at = transform.position;
        var snapped = new Vector3(MathF.Round(eye.X / step) * step, at.Y, MathF.Round(eye.Z / step) * step);
        if (snapped != at) transform.position = snapped;
    }
}
