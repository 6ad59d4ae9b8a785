using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>
/// What the chase camera must not sit inside: boxes of the scene's gantries, gates and trees, registered as the
/// track is built, and the cars, measured where they are. Lives in its scene, so a new scene starts with none.
/// </summary>
public sealed class CameraObstacles : Component
{
    private static readonly SingletonSlot<CameraObstacles> slot = new();
    private readonly List<(Vector3 Centre, Vector3 Half, Quaternion Inverse)> boxes = new();
    private readonly List<CarController> cars = new();

    /// <summary>Half extents of a car's box, generous so the camera keeps clear of the paint.</summary>
    public static readonly Vector3 CarHalf = new(1.3f, 1.6f, 2.6f);

    public static CameraObstacles? Instance => slot.Alive;

    /// <summary>The scene's obstacles, made on first use.</summary>
    public static CameraObstacles ForScene() => Instance ?? new GameObject("CameraObstacles").AddComponent<CameraObstacles>();

    public int Count => boxes.Count;

    public override void Awake() => slot.Claim(this);

    public override void OnDestroy() => slot.Release(this);

    /// <summary>A still box: centre, half extents and rotation.</summary>
    public void Add(Vector3 centre, Vector3 half, Quaternion rotation) => boxes.Add((centre, half, Quaternion.Inverse(rotation)));

    /// <summary>A still box given in the frame of <paramref name="frame"/>.</summary>
    public void Add(Transform frame, Vector3 localCentre, Vector3 half) => Add(frame.TransformPoint(localCentre), half, frame.rotation);

    public void AddCar(CarController car)
    {
        if (!cars.Contains(car)) cars.Add(car);
    }

    /// <summary>
    /// How far along the segment from <paramref name="from"/> to <paramref name="to"/> (0 to 1) the first obstacle
    /// begins; 1 when the way is clear. Boxes holding <paramref name="from"/> and the car <paramref name="own"/> are passed over.
    /// </summary>
    public float FirstHit(Vector3 from, Vector3 to, CarController? own)
    {
        float first = 1f;
        foreach (var (centre, half, inverse) in boxes) first = MathF.Min(first, Enter(from, to, centre, half, inverse));
        foreach (CarController car in cars)
        {
            if (car == own || !car.IsAlive || !car.gameObject.activeInHierarchy) continue;
            Transform t = car.transform;
            first = MathF.Min(first, Enter(from, to, t.position + new Vector3(0, CarHalf.Y, 0), CarHalf, Quaternion.Inverse(t.rotation)));
        }
        return first;
    }

    /// <summary>Whether a point lies inside an obstacle other than the car <paramref name="own"/>.</summary>
    public bool Contains(Vector3 point, CarController? own)
    {
        foreach (var (centre, half, inverse) in boxes)
            if (Inside(Vector3.Transform(point - centre, inverse), half)) return true;
        foreach (CarController car in cars)
        {
            if (car == own || !car.IsAlive || !car.gameObject.activeInHierarchy) continue;
            Transform t = car.transform;
            if (Inside(Vector3.Transform(point - t.position - new Vector3(0, CarHalf.Y, 0), Quaternion.Inverse(t.rotation)), CarHalf)) return true;
        }
        return false;
    }

    /// <summary>How far along the segment (0 to 1) it leaves the box of the car <paramref name="own"/>; 0 when it starts outside it.</summary>
    public static float LeaveOwnCar(Vector3 from, Vector3 to, CarController? own)
    {
        if (own == null) return 0f;
        Transform t = own.transform;
        Vector3 centre = t.position + new Vector3(0, CarHalf.Y, 0);
        Quaternion inverse = Quaternion.Inverse(t.rotation);
        Vector3 a = Vector3.Transform(from - centre, inverse), d = Vector3.Transform(to - from, inverse);
        if (!Inside(a, CarHalf)) return 0f;
        float leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float v = d[axis];
            if (MathF.Abs(v) < 1e-6f) continue;
            leave = MathF.Min(leave, ((v > 0 ? CarHalf[axis] : -CarHalf[axis]) - a[axis]) / v);
        }
        return Math.Clamp(leave, 0f, 1f);
    }

    private static bool Inside(Vector3 p, Vector3 half) => MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z;

    private static float Enter(Vector3 from, Vector3 to, Vector3 centre, Vector3 half, Quaternion inverse)
    {
        Vector3 a = Vector3.Transform(from - centre, inverse), d = Vector3.Transform(to - from, inverse);
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], h = half[axis];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < -h || o > h) return 1f;
                continue;
            }
            float n = (-h - o) / v, f = (h - o) / v;
            if (n > f) (n, f) = (f, n);
            t0 = MathF.Max(t0, n);
            t1 = MathF.Min(t1, f);
            if (t0 > t1) return 1f;
        }
        // starting inside: this box is where the look-at point is, not in the way
        return t0 <= 0f ? 1f : t0;
    }
}
