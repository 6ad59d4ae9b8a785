/*
 * Builds a scene of trigger boxes and car bodies, then times single calls to the physics world's
 * FixedStep. A setup method chosen per benchmark passes the grass layout to Build, which fills the
 * car list and keeps the physics world that DriveAndStep later calls directly, without running a
 * frame. Each benchmark sets the driving flag before that call. The cars are not put back between
 * calls, so each step starts from where the last one left them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Seedway.Engine;

namespace Seedway.Bench;

/// <summary>
/// One physics step of a race-sized scene: 5,000 static grass trigger boxes and 8 cars, each with a
/// solid body box, four wheel triggers and a crowd trigger, driven the way the car controller drives
/// (held at height 0, turned by code, pushed forward by a force).
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MedianColumn]
[MemoryDiagnoser]
public class PhysicsBenchmarks : IDisposable
{
    private const float Step = 0.02f;
    private const int GrassColumns = 100;
    private const int GrassRows = 50;
    private const float Tile = 4f;

    private FrameLoop engine = null!;
    private PhysicsWorld physics = null!;
    private readonly List<Rigidbody> cars = new();
    private bool driving;

    /// <summary>
    /// The driving and parked cases share this scene, so the only difference between them is the
    /// flag each benchmark sets for itself.
    /// </summary>
    [GlobalSetup(Targets = new[] { nameof(Step_5000_static_triggers_8_driving_cars), nameof(Step_5000_static_triggers_8_parked_cars) })]
    public void SetupWithGrass() => Build(grass: true);

    /// <summary>
    /// An offset of 5000 puts the tiles at x 5000 to 5396, while the cars start between x 60 and
    /// 330.
    /// </summary>
    [GlobalSetup(Target = nameof(Step_5000_static_triggers_far_away_8_driving_cars))]
    public void SetupWithGrassFarAway() => Build(grass: true, grassOffset: 5000);

    [GlobalSetup(Target = nameof(Step_8_driving_cars_without_statics))]
    public void SetupWithoutGrass() => Build(grass: false);

    private void Build(bool grass, float grassOffset = 0)
    {
        engine = new FrameLoop(new HeadlessBackend(frameStep: Step));
        using (new BuildScope())
        {
            if (grass)
                for (var x = 0; x < GrassColumns; x++)
                for (var z = 0; z < GrassRows; z++)
                {
                    // The tag must match the one GrassCounter compares, or its list would stay
                    // empty.
                    var go = new GameObject("Grass(Clone)") { tag = "GrassPath", layer = 6 };
                    // Spacing equals the box size, so neighbouring tiles meet edge to edge: 100 by
                    // 50 tiles cover 400 by 200 units.
                    go.transform.position = new Vector3(grassOffset + x * Tile, 0, z * Tile);
                    var box = go.AddComponent<BoxCollider>();
                    box.size = new Vector3(Tile, 0.2f, Tile);
                    box.isTrigger = true;
                }
            // Two rows of four: i = 5 gives x = 60 + 1 * 90 = 150 and z = 50 + 1 * 100 = 150,
            // which lies over the grass when it has no offset.
            for (var i = 0; i < 8; i++)
                cars.Add(Car(new Vector3(60 + (i % 4) * 90, 0, 50 + (i / 4) * 100)));
        }
        engine.RunFrames(1);
        physics = engine.GetSystem<PhysicsWorld>()!;
    }

    /// <summary>
    /// Only the root object gets a Rigidbody; the crowd sphere and the wheels are child objects
    /// with trigger colliders, so they follow the root's transform.
    /// </summary>
    private static Rigidbody Car(Vector3 at)
    {
        var go = new GameObject("Car(Clone)") { tag = "Player", layer = 8 };
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 1;
        rb.drag = 1;
        rb.angularDrag = 2;
        go.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
        go.AddComponent<GrassCounter>();
        var crowd = new GameObject("Crowd", go.transform);
        var sphere = crowd.AddComponent<SphereCollider>();
        sphere.radius = 4;
        sphere.isTrigger = true;
        foreach (var (wx, wz) in new[] { (-1f, 1.4f), (1f, 1.4f), (-1f, -1.4f), (1f, -1.4f) })
        {
            var wheel = new GameObject("Wheel", go.transform);
            wheel.transform.localPosition = new Vector3(wx, 0, wz);
            var box = wheel.AddComponent<BoxCollider>();
            box.size = new Vector3(0.3f, 0.6f, 0.6f);
            box.isTrigger = true;
        }
        return rb;
    }

    [Benchmark]
    public void Step_5000_static_triggers_8_driving_cars()
    {
        driving = true;
        DriveAndStep();
    }

    [Benchmark]
    public void Step_5000_static_triggers_8_parked_cars()
    {
        driving = false;
        DriveAndStep();
    }

    /// <summary>The same grass, with no car near it: it should cost what no grass costs.</summary>
    [Benchmark]
    public void Step_5000_static_triggers_far_away_8_driving_cars()
    {
        driving = true;
        DriveAndStep();
    }

    [Benchmark]
    public void Step_8_driving_cars_without_statics()
    {
        driving = true;
        DriveAndStep();
    }

    /// <summary>
    /// Prepares every car first and then steps the world once, so one benchmark call is one physics
    /// step of 0.02 s for all eight cars.
    /// </summary>
    private void DriveAndStep()
    {
        foreach (var rb in cars)
        {
            var t = rb.transform;
            var p = t.position;
            // Only the height is reset; x and z keep what the previous step produced.
            t.position = new Vector3(p.X, 0, p.Z);
            if (driving)
            {
                // The turn comes before the force, so t.forward below already has the new heading.
                // The force is 900 * 0.02 = 18 per step.
                t.Rotate(0, 0.85f, 0);
                rb.AddForce(t.forward * (900 * Step));
            }
            else
            {
                // Zeroed before every step, so a parked car starts each one without linear speed
                // left from the last.
                rb.velocity = Vector3.Zero;
            }
        }
        physics.FixedStep(Step);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    public void Dispose()
    {
        Cleanup();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Gives the trigger callbacks some work to do: it keeps the grass colliders entered and not
    /// yet left, adding on enter and removing on exit, and ignores other tags.
    /// </summary>
    private sealed class GrassCounter : Component
    {
        private readonly List<Collider> inside = new();
        public bool InGrass => inside.Count > 0;

        public override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("GrassPath")) inside.Add(other);
        }

        public override void OnTriggerExit(Collider other)
        {
            if (other.CompareTag("GrassPath")) inside.Remove(other);
        }
    }
}
