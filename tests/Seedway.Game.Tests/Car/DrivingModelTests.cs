/*
 * Runs cars through real fixed steps and checks the driving rules one step at a time: turbo decay,
 * grass overlap, wheel dirt, tyre marks, steering keys and standing still without power. Each test
 * starts its own DrivingHost, spawns a car on open road, moves it with Place and advances time
 * with RunSteps. State is read straight from the car or, where the exact step matters, from the
 * list that Record fills with one value per fixed step. Place runs steps of its own, so those
 * count towards any decay being measured.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content.Cars;

namespace Seedway.Game.Tests.Driving;

public class DrivingModelTests
{
    /// <summary>
    /// Heading in degrees: 0 along +Z, 90 along +X, in the range -180 to 180. Differences between
    /// two headings need Mathf.DeltaAngle, or a car crossing the ±180 seam would seem to spin
    /// almost a full circle.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    /// <summary>
    /// Sampling starts with the next fixed step and goes on until the host ends, so callers search
    /// the list for their starting point or clear it first.
    /// </summary>
    private static StepRecorder Record(CarController car, Func<float> read)
    {
        var r = car.gameObject.AddComponent<StepRecorder>();
        r.read = read;
        return r;
    }

    [Fact]
    public void A_turbo_pad_boost_decays_to_one_on_the_215th_step_and_a_second_pad_restarts_it()
    {
        using var host = DrivingHost.Start();
        var pads = host.TurboPads();
        Assert.True(pads.Count >= 2, "the test track needs two turbo pads");
        var car = host.SpawnBot(host.OpenRoad());
        var rec = Record(car, () => car.turbopadSpeedMultiplier);

        host.Place(car, pads[0].transform.position, pads[0].transform.eulerAngles.Y);
        host.RunSteps(230);
        // The step on which the pad is met is not fixed, so the checks below count from the first
        // boosted sample.
        var first = rec.values.FindIndex(v => v > 1);
        Assert.True(first >= 0, "the pad gave no boost");
        // The first sample has already lost one decay step: 2.5 - 0.007 = 2.493.
        Assert.Equal(2.5f - 0.007f, rec.values[first], 4);
        // Index first + 213 is the 214th boosted step: 2.5 - 214 × 0.007 = 1.002, still above 1.
        // One more step would give 0.995, so the 215th value is held at exactly 1.
        Assert.True(rec.values[first + 213] > 1f, $"after 214 steps the boost is already {rec.values[first + 213]}");
        Assert.Equal(1f, rec.values[first + 214]);
        Assert.All(rec.values.Skip(first + 214), v => Assert.Equal(1f, v));

        // half-way through a second boost, another pad starts it again from the top, not on top of it
        host.Place(car, pads[1].transform.position, pads[1].transform.eulerAngles.Y);
        host.RunSteps(100);
        host.Place(car, host.OpenRoad());
        // Leaving the pad does not end the boost. Some 100 steps cost about 0.7, which puts the
        // multiplier near 1.8 when the next pad is met.
        Assert.InRange(car.turbopadSpeedMultiplier, 1.5f, 2.0f);
        // Without clearing, Max below would find the peak of an earlier boost and pass whatever
        // the last pad did.
        rec.values.Clear();
        host.Place(car, pads[0].transform.position, pads[0].transform.eulerAngles.Y);
        host.RunSteps(3);
        Assert.Equal(2.5f - 0.007f, rec.values.Max(), 4);
    }

    [Fact]
    public void Overlapping_grass_keeps_the_car_in_grass_until_the_last_volume_is_left()
    {
        using var host = DrivingHost.Start();
        var (a, b) = host.NeighbouringGrass();
        var car = host.SpawnBot(host.OpenRoad());
        var dirt = car.carVisualsUpdater.dirtParticlesSystem!;

        // astride the edge the two tiles share
        host.Place(car, a.transform.position + new Vector3(10, 0, 0));
        Assert.True(car.IsInGrass);
        // Compared as sets, because the order in which the two volumes report does not matter.
        Assert.Equal(new[] { a, b }.ToHashSet(), car.GrassColliders.Select(c => c.gameObject).ToHashSet());
        Assert.True(dirt.isPlaying);

        // onto tile a alone: b is left, a still holds the car
        host.Place(car, a.transform.position);
        Assert.True(car.IsInGrass);
        Assert.All(car.GrassColliders, c => Assert.Same(a, c.gameObject));
        Assert.True(dirt.isPlaying);
        // Place has just zeroed the velocity, so this speed comes from a single step of grass pull
        // and can be set against the road figure below.
        var grassPull = SpeedAfterOneStep(host, car);

        host.Place(car, host.OpenRoad(), host.RouteYawAt(host.OpenRoad()));
        Assert.False(car.IsInGrass);
        Assert.Empty(car.GrassColliders);
        Assert.False(dirt.isPlaying);
        var roadPull = SpeedAfterOneStep(host, car);
        // Both runs start from rest and last one step, so whatever they share cancels out and the
        // ratio of the two pulls remains.
        Assert.Equal(car.speedInGrass / car.speed, grassPull / roadPull, 3);
    }

    /// <summary>
    /// Expects a car at rest. The speed is read before power goes off, because the unpowered step
    /// that follows sets the velocity to zero and leaves the car ready for another measurement.
    /// </summary>
    private static float SpeedAfterOneStep(DrivingHost host, CarController car)
    {
        car.IsGoingForward = true;
        host.RunSteps(1);
        var v = car.rb.velocity.Length();
        car.IsGoingForward = false;
        host.RunSteps(1);
        return v;
    }

    [Fact]
    public void Wheel_dirt_starts_on_grass_and_any_grass_left_stops_it()
    {
        using var host = DrivingHost.Start();
        var (a, _) = host.NeighbouringGrass();
        var car = host.SpawnBot(host.OpenRoad());
        var wheels = car.GetComponentsInChildren<WheelDirtTrigger>();
        Assert.Equal(4, wheels.Count);

        host.Place(car, a.transform.position);
        Assert.All(wheels, w => Assert.True(w.particles!.isPlaying));

        // one wheel right on the edge the tiles share meets both; a little further it has left one and its dirt stops
        var edge = a.transform.position + new Vector3(10, 0, 0);
        // Place uses yaw 0 here, so subtracting the wheel's local x from the edge position puts
        // this wheel, not the car's centre, on the edge.
        var wheel = wheels[0];
        host.Place(car, edge - new Vector3(wheel.transform.localPosition.X, 0, 0));
        Assert.True(wheel.particles!.isPlaying);
        // Taking 0.5 less away moves the wheel half a unit past the edge, onto the second tile.
        // Its dirt stops although it is still over grass, while the car's own IsInGrass holds
        // until every volume is left.
        host.Place(car, edge - new Vector3(wheel.transform.localPosition.X - 0.5f, 0, 0));
        Assert.False(wheel.particles.isPlaying);
        Assert.True(car.IsInGrass);
        host.Place(car, host.OpenRoad());
        Assert.All(wheels, w => Assert.False(w.particles!.isPlaying));
    }

    /// <summary>
    /// The comparison is strict and ignores the sign: exactly 0.55 either way leaves no marks,
    /// 0.5501 does.
    /// </summary>
    [Theory]
    [InlineData(0.55f, false)]
    [InlineData(-0.55f, false)]
    [InlineData(0.5501f, true)]
    [InlineData(-0.5501f, true)]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Tyre_marks_are_drawn_only_beyond_the_threshold(float turning, bool marks)
    {
        using var host = DrivingHost.Start();
        var road = host.OpenRoad();
        var car = host.SpawnBot(road, host.RouteYawAt(road));
        // The rows above are built around this value; if it changes, they have to change with it.
        Assert.Equal(0.55f, car.valueToLeaveTyreTrails);
        car.IsGoingForward = true;
        car.TurningValue = turning;
        host.RunSteps(2);
        Assert.Equal(marks, car.IsLeavingTyreTrails);
        Assert.Equal(2, car.carVisualsUpdater.tyreTrails.Count);
        Assert.All(car.carVisualsUpdater.tyreTrails, t => Assert.Equal(marks, t.emitting));
        var wheel = car.carVisualsUpdater.frontWheels[0].transform;
        // The angle can read as 0 to 360, so a left turn needs unwrapping: -0.55 × 35 = -19.25
        // shows up as 340.75, and taking off 360 restores it.
        Assert.Equal(35f * turning, wheel.localEulerAngles.Y > 180 ? wheel.localEulerAngles.Y - 360 : wheel.localEulerAngles.Y, 2);

        // held still, the wheels and marks keep what they showed
        car.IsGoingForward = false;
        car.TurningValue = 0;
        host.RunSteps(3);
        Assert.Equal(marks, car.IsLeavingTyreTrails);
    }

    [Theory]
    [InlineData(new[] { Key.A }, -1)]
    [InlineData(new[] { Key.D }, 1)]
    [InlineData(new[] { Key.LeftArrow }, -1)]
    [InlineData(new[] { Key.RightArrow }, 1)]
    [InlineData(new[] { Key.A, Key.D }, 0)]
    [InlineData(new[] { Key.LeftArrow, Key.D }, 0)]
    public void Steering_keys_turn_a_stopped_car_and_cancel_each_other(Key[] keys, int direction)
    {
        using var host = DrivingHost.Start();
        var road = host.OpenRoad();
        var car = host.SpawnPlayer(road, 30);
        Assert.False(car.IsGoingForward);
        var yaw = Record(car, () => Yaw(car.transform));
        foreach (var k in keys) host.Backend.PressKey(k);
        host.RunSteps(20);
        foreach (var k in keys) host.Backend.ReleaseKey(k);
        host.RunSteps(2);

        // Turns per step come from neighbouring samples, and steps without any turn are dropped,
        // so the count below is the number of steps that steered.
        var turns = yaw.values.Zip(yaw.values.Skip(1), (x, y) => Mathf.DeltaAngle(x, y)).Where(d => MathF.Abs(d) > 1e-3f).ToList();
        if (direction == 0) Assert.Empty(turns);
        else
        {
            // A turn made in the first recorded step has no earlier sample to compare with, so 20
            // steps may show as 19. RunSteps works in whole frames and may also run past its
            // target.
            Assert.InRange(turns.Count, 19, 21);
            Assert.All(turns, d => Assert.Equal(direction * car.turningSpeed, d, 3));
        }
        // the car stayed where it was, and keys move neither the front wheels nor the marks
        Assert.True(Vector3.Distance(road, car.transform.position) < 1e-3f);
        Assert.All(car.carVisualsUpdater.frontWheels, w => Assert.Equal(Quaternion.Identity, w.transform.localRotation));
        Assert.False(car.IsLeavingTyreTrails);
    }

    [Fact]
    public void Bots_do_not_hear_the_steering_keys()
    {
        using var host = DrivingHost.Start();
        var car = host.SpawnBot(host.OpenRoad(), 30);
        // The same key turns the player's car left in the test above. It stays down for all ten
        // steps, yet the bot must keep its heading of 30.
        host.Backend.PressKey(Key.A);
        host.RunSteps(10);
        Assert.Equal(30f, Yaw(car.transform), 3);
    }

    [Fact]
    public void A_car_not_under_power_is_held_still_every_step()
    {
        using var host = DrivingHost.Start();
        var road = host.OpenRoad();
        var car = host.SpawnBot(road, host.RouteYawAt(road));
        car.IsGoingForward = true;
        host.RunSteps(25);
        Assert.True(car.rb.velocity.Length() > 5f);
        car.IsGoingForward = false;
        host.RunSteps(1);
        Assert.Equal(Vector3.Zero, car.rb.velocity);
        var at = car.transform.position;
        // The push comes from outside the car's controls, so the car's own steps have to cancel
        // it. Velocity must return to exactly zero, while the position may shift by less than half
        // a unit before that happens.
        car.rb.AddForce(new Vector3(50, 0, 0), ForceMode.Impulse);
        host.RunSteps(3);
        Assert.Equal(Vector3.Zero, car.rb.velocity);
        Assert.True(Vector3.Distance(at, car.transform.position) < 0.5f);
        Assert.Equal(0f, car.transform.position.Y);
    }
}
