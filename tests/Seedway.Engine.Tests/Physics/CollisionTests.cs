/*
 * Checks how solid boxes behave when they meet: they block and push each other unless their layers
 * are set to ignore one another. Each test builds its scene with PhysicsKit, runs frames of one
 * 0.02 second step, and compares positions with where free motion would have led. The trigger logs
 * show in addition that contact between solids raises no trigger events.
 */
using System.Numerics;
using Seedway.Engine;
using static Seedway.Engine.Tests.Physics.PhysicsKit;

namespace Seedway.Engine.Tests.Physics;

public sealed class CollisionTests
{
    [Fact]
    public void Cars_collide_as_solid_bodies_and_never_pass_through_each_other()
    {
        using var engine = NewEngine();
        var size = new Vector3(2, 1, 4);
        var a = Car("A", Vector3.Zero, size, mass: 1000);
        var b = Car("B", new Vector3(0, 0, 8), size, mass: 1000);
        a.drag = b.drag = 0.5f;
        var push = a.gameObject.AddComponent<Pusher>();
        push.Force = new Vector3(0, 0, 20000);
        push.AlongForward = true;
        StaticBox("grass", new Vector3(0, 0, 20), new Vector3(30, 1, 60), tag: "GrassPath");

        // Both cars are 4 long, so their faces touch when the centres are 4 apart. The smallest
        // gap over all frames is kept, since a brief pass-through could be missed at the end.
        var minGap = float.MaxValue;
        for (var i = 0; i < 150; i++)
        {
            engine.RunFrames(1);
            minGap = MathF.Min(minGap, b.transform.position.Z - a.transform.position.Z);
        }
        Assert.True(minGap > 4f - 0.1f, $"the boxes overlapped: centres {minGap} apart, 4 needed");
        Assert.True(b.transform.position.Z > 12f, $"the car in front was pushed along, at {b.transform.position.Z}");
        Assert.True(b.velocity.Z > 1f);
        // solids meet without trigger events between them; both still hear the grass
        Assert.Equal(new[] { "enter:grass" }, Log(a));
        Assert.Equal(new[] { "enter:grass" }, Log(b));
    }

    [Fact]
    public void Solid_cars_on_ignored_layers_pass_through()
    {
        using var engine = NewEngine();
        Seedway.Engine.Physics.IgnoreLayerCollision(11, 12);
        var a = Car("A", Vector3.Zero, Vector3.One, layer: 11);
        var b = Car("B", new Vector3(0, 0, 3), Vector3.One, layer: 12);
        a.velocity = new Vector3(0, 0, 10);
        // 50 steps of 0.02 at speed 10 make exactly 10 units, so any contact with the car at z = 3
        // would show as lost distance.
        engine.RunFrames(50);
        Assert.Equal(10f, a.transform.position.Z, 2);
        Assert.Equal(3f, b.transform.position.Z, 4);
    }

    [Fact]
    public void A_static_solid_stops_a_dynamic_car()
    {
        using var engine = NewEngine();
        var wall = StaticBox("wall", new Vector3(0, 0, 5), new Vector3(10, 1, 1), trigger: false);
        var car = Car("car", Vector3.Zero, Vector3.One, mass: 10);
        car.velocity = new Vector3(0, 0, 10);
        engine.RunFrames(60);
        // The wall's near face is at z = 4.5. Unhindered, the car's centre would reach 10 * 60 *
        // 0.02 = 12.
        Assert.True(car.transform.position.Z < 4.5f, $"the wall stops the car, at {car.transform.position.Z}");
        Assert.Empty(Log(wall));
    }
}
