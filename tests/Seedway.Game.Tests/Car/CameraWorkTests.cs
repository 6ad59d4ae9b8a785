/*
 * Checks the chase camera: the cut when following starts, the easing towards its goal, the point
 * it looks at and the switch to a new main camera. Chase builds a host with one bot on an open
 * road and starts following with known settings. Goal works out the expected spot from the car's
 * pose alone, and AssertLooksAt checks the direction of view. Physics steps then move the car and
 * the camera together.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;

namespace Seedway.Game.Tests.Driving;

public class CameraWorkTests
{
    /// <summary>
    /// Settings are applied before following starts, so the first cut already uses them. The caller
    /// receives the host and must dispose it.
    /// </summary>
    private static (DrivingHost host, CarController car, CameraWork work) Chase(float smooth, float yaw = 30, Vector3? offset = null)
    {
        var host = DrivingHost.Start();
        var road = host.OpenRoad();
        var car = host.SpawnBot(road, yaw);
        var work = car.GetComponent<CameraWork>()!;
        var o = offset ?? new Vector3(0.5f, 1f, -0.25f);
        work.ApplySettings(6.5f, 2.6f, o.X, o.Y, o.Z, smooth);
        work.OnStartFollowing();
        return (host, car, work);
    }

    /// <summary>
    /// The arm turns with the car: at yaw 0 the goal is (0, 2.6, -6.5) from the car, at yaw 90 it
    /// is (-6.5, 2.6, 0).
    /// </summary>
    private static Vector3 Goal(CarController car, float distance = 6.5f, float height = 2.6f) =>
        car.transform.position + Vector3.Transform(new Vector3(0, height, -distance), car.transform.rotation);

    /// <summary>
    /// Compares two unit vectors, so a dot product above 0.99999 allows an error of about a quarter
    /// of a degree.
    /// </summary>
    private static void AssertLooksAt(Camera cam, Vector3 point) =>
        Assert.True(Vector3.Dot(cam.transform.forward, Vector3.Normalize(point - cam.transform.position)) > 0.99999f,
            $"the camera looks along {cam.transform.forward}, not at {point}");

    [Fact]
    public void Starting_to_follow_cuts_the_camera_behind_and_above_the_car_looking_at_it_plus_the_offset()
    {
        var (host, car, _) = Chase(smooth: 6);
        using var _h = host;
        var cam = host.Camera;
        // the track lies some ten thousand units out, where floats hold about three decimals
        Assert.True(Vector3.Distance(Goal(car), cam.transform.position) < 2e-3f);
        // behind along the car's facing, at the height
        var back = cam.transform.position - car.transform.position;
        Assert.Equal(2.6f, back.Y, 2);
        Assert.Equal(-6.5f, Vector3.Dot(back, car.transform.forward), 2);
        Assert.Equal(0f, Vector3.Dot(back, car.transform.right), 2);
        AssertLooksAt(cam, car.transform.position + new Vector3(0.5f, 1f, -0.25f));
    }

    [Fact]
    public void The_camera_eases_towards_the_spot_behind_the_car_without_overshooting()
    {
        var (host, car, _) = Chase(smooth: 6);
        using var _h = host;
        car.IsGoingForward = true;
        var gaps = new List<float>();
        var rec = car.gameObject.AddComponent<StepRecorder>();
        rec.read = () => Vector3.Distance(host.Camera.transform.position, Goal(car));
        host.RunSteps(30);
        car.IsGoingForward = false;
        host.RunSteps(30);
        // the gap opens while the car pulls away, then closes by a fixed share each step once it stops
        var closing = rec.values.Skip(32).ToList();
        Assert.True(rec.values.Max() > 0.5f, "the camera sat rigidly on the car");
        // With smoothing 6 and a step of 0.02 s, each gap is 1 - 0.12 = 0.88 of the one before.
        // The loop ends at 0.1, because rounding weighs too much in the ratio of smaller gaps.
        for (var i = 1; i < closing.Count && closing[i] > 0.1f; i++)
            Assert.Equal(1f - 6f * 0.02f, closing[i] / closing[i - 1], 2);
        Assert.All(closing, g => Assert.True(g >= 0));
    }

    [Fact]
    public void A_smoothing_that_covers_the_whole_gap_in_a_step_sits_rigidly_on_the_goal()
    {
        // 50 times the 0.02 s step is 1, so a single step closes the whole gap.
        var (host, car, _) = Chase(smooth: 50);
        using var _h = host;
        car.IsGoingForward = true;
        car.TurningValue = 0.7f;
        var rec = car.gameObject.AddComponent<StepRecorder>();
        rec.read = () => Vector3.Distance(host.Camera.transform.position, Goal(car));
        host.RunSteps(40);
        Assert.All(rec.values, g => Assert.True(g < 1e-2f, $"{g} off the goal"));
    }

    [Fact]
    public void A_negative_smoothing_leaves_the_camera_where_the_cut_put_it_still_turning_to_the_car()
    {
        var (host, car, _) = Chase(smooth: -3);
        using var _h = host;
        var cutAt = host.Camera.transform.position;
        car.IsGoingForward = true;
        host.RunSteps(40);
        Assert.True(Vector3.Distance(cutAt, car.transform.position) > 10);
        // Exact equality holds only if no step moves the camera at all, even backwards, while the
        // car has driven more than 10 units away.
        Assert.Equal(cutAt, host.Camera.transform.position);
        AssertLooksAt(host.Camera, car.transform.position + new Vector3(0.5f, 1f, -0.25f));
    }

    [Fact]
    public void Turning_the_car_moves_the_goal_round_it_but_not_the_point_looked_at()
    {
        // The sideways offset tells the two cases apart: if it turned with the car, the point
        // after the 90 degree turn would be (0, 1, -2) from the car instead of (2, 1, 0).
        var (host, car, _) = Chase(smooth: 50, yaw: 0, offset: new Vector3(2, 1, 0));
        using var _h = host;
        var at = car.transform.position;
        host.Place(car, at, 90);
        // the camera is now to the car's west (behind a car facing +x), still looking at the offset in world axes
        Assert.True(Vector3.Distance(at + new Vector3(-6.5f, 2.6f, 0), host.Camera.transform.position) < 1e-2f);
        AssertLooksAt(host.Camera, at + new Vector3(2, 1, 0));
    }

    [Fact]
    public void A_destroyed_camera_is_replaced_by_the_next_main_camera()
    {
        var (host, car, work) = Chase(smooth: 6);
        using var _h = host;
        EngineObject.Destroy(host.Camera.gameObject);
        // One frame passes before the new camera is made, so the destroyed one is gone when the
        // search for a main camera runs.
        host.Loop.Step();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        host.RunSteps(2);
        Assert.Same(cam.transform, work.cameraObject);
        // Easing alone would leave about 77% of the distance after two steps (0.88 squared), so a
        // gap under 0.5 shows that the new camera was cut into place.
        Assert.True(Vector3.Distance(Goal(car), cam.transform.position) < 0.5f);
    }
}
