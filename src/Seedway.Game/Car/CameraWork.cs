using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>
/// Chases the local player's car with the main camera: behind and above it, easing towards that spot and looking
/// at the car plus an offset. Sits on every car but follows only when told to. Moves in the physics step, in step
/// with the car.
/// </summary>
public sealed class CameraWork : Component
{
    public float distance = 7f;
    public float height = 3f;

    /// <summary>Added to the car's position for the look-at point; world axes, not turned with the car.</summary>
    public Vector3 centerOffset = Vector3.Zero;

    public bool followOnStart;
    public float smoothSpeed = 0.125f;
    public Transform? cameraObject;
    private bool isFollowing;
    private Vector3 cameraOffset = Vector3.Zero;

    public bool IsFollowing => isFollowing;

    public void ApplySettings(float distance, float height, float offsetX, float offsetY, float offsetZ, float smoothness)
    {
        this.distance = distance;
        this.height = height;
        centerOffset = new Vector3(offsetX, offsetY, offsetZ);
        smoothSpeed = smoothness;
        cameraOffset.X = 0;
    }

    public override void Start()
    {
        if (followOnStart) OnStartFollowing();
    }

    public void OnStartFollowing()
    {
        cameraObject = Camera.main?.transform;
        isFollowing = true;
        Cut();
    }

    public override void FixedUpdate()
    {
        if (isFollowing && (cameraObject == null || !cameraObject.gameObject.IsAlive)) OnStartFollowing();
        if (isFollowing) Follow();
    }

    private Vector3 Goal()
    {
        cameraOffset = new Vector3(0, height, -distance);
        return transform.TransformPoint(cameraOffset);
    }

    private void Cut()
    {
        if (cameraObject == null) return;
        cameraObject.position = Goal();
        cameraObject.LookAt(transform.position + centerOffset);
    }

    private void Follow()
    {
        if (cameraObject == null) return;
        var goal = Goal();
        var t = Math.Clamp(smoothSpeed * Time.deltaTime, 0f, 1f);
        var at = cameraObject.position;
        cameraObject.position = at + (goal - at) * t;
        cameraObject.LookAt(transform.position + centerOffset, Vector3.UnitY);
    }
}
