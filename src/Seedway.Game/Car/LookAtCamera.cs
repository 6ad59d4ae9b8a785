using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>Turns its object to face the camera every frame, then by <see cref="offset"/>, so a label reads the right way round.</summary>
public sealed class LookAtCamera : Component
{
    public Camera? cam;
    public Vector3 offset = new(0, 180, 0);

    public override void Start()
    {
        if (cam == null) cam = Camera.main;
    }

    public override void Update()
    {
        if (cam == null || !cam.IsAlive) return;
        transform.LookAt(cam.transform.position);
        transform.Rotate(offset);
    }
}
