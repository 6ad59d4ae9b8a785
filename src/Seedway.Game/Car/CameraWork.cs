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

    /// <summary>Before the green light: a higher view from farther back, over the cars of the grid.</summary>
    public bool countdownView;

    /// <summary>The countdown view's spot in the car's frame.</summary>
    public Vector3 countdownOffset = new(0, 10f, -8f);

    /// <summary>How far ahead of the car the countdown view looks, so the car sits low on the screen and the road shows.</summary>
    public float countdownLookAhead = 2.5f;

    /// <summary>Share per second of the way to a clear spot when something stands between camera and car.</summary>
    public float pullInRate = 4f;

    /// <summary>Seconds from the countdown view to the chase view once the car drives.</summary>
    public float handOverSeconds = 1.6f;

    /// <summary>Units the camera keeps in front of whatever it would otherwise sit inside.</summary>
    public const float Clearance = 0.6f;

    private float handOver = float.NaN;
    private float countdownShare;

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
        countdownShare = 0f;
        if (!countdownView) return transform.TransformPoint(cameraOffset);
        // the countdown view, then an eased hand-over to the chase spot once the car moves
        CarController? car = GetComponent<CarController>();
        if (float.IsNaN(handOver) && car != null && car.IsGoingForward) handOver = 0f;
        float k = float.IsNaN(handOver) ? 0f : Mathf.Clamp01(handOver / Math.Max(0.01f, handOverSeconds));
        if (!float.IsNaN(handOver)) handOver += Time.deltaTime;
        if (k >= 1f) countdownView = false;
        k = k * k * (3f - 2f * k);
        countdownShare = 1f - k;
        return transform.TransformPoint(Vector3.Lerp(countdownOffset, cameraOffset, k));
    }

    private Vector3 LookPoint() => transform.position + centerOffset + transform.forward * (countdownLookAhead * countdownShare);

    private void Cut()
    {
        if (cameraObject == null) return;
        cameraObject.position = Clear(Goal());
        cameraObject.LookAt(LookPoint());
    }

    private void Follow()
    {
        if (cameraObject == null) return;
        var goal = Goal();
        var t = Math.Clamp(smoothSpeed * Time.deltaTime, 0f, 1f);
        var at = cameraObject.position;
        var spot = at + (goal - at) * t;
        var clear = Clear(spot);
        // inside something: out at once; something between: pulled in quickly but smoothly
        if (clear != spot && CameraObstacles.Instance is { } obstacles && !obstacles.Contains(spot, GetComponent<CarController>()))
            clear = spot + (clear - spot) * Math.Clamp(pullInRate * Time.deltaTime, 0f, 1f);
        cameraObject.position = clear;
        cameraObject.LookAt(LookPoint(), Vector3.UnitY);
    }

    /// <summary>Pulls the camera in towards the car until nothing stands between the two or holds the camera.</summary>
    private Vector3 Clear(Vector3 spot)
    {
        if (CameraObstacles.Instance is not { } obstacles) return spot;
        Vector3 from = transform.position + new Vector3(0, 1.2f, 0);
        Vector3 way = spot - from;
        float length = way.Length();
        if (length < 1e-3f) return spot;
        CarController? own = GetComponent<CarController>();
        float hit = obstacles.FirstHit(from, spot, own);
        if (hit >= 1f) return spot;
        // never pulled into the own car: a neighbour close beside it may stand in the way of the whole stretch
        float outside = Math.Min(1f, CameraObstacles.LeaveOwnCar(from, spot, own) + 0.2f / length);
        return from + way * Math.Max(Math.Max(0.05f, outside), hit - Clearance / length);
    }
}
