/*
 * Checks sphere queries, collider bounds and the refusal of bad arguments. Queries are asked
 * straight after objects are built, moved or hidden, with no frame run in between, so they must
 * reflect the current transforms and active states. The expected results are worked out by hand
 * from box edges in the ground plane, and expected arrays list colliders in a fixed order, so the
 * order of results is part of what is tested.
 */
using System.Numerics;
using Seedway.Engine;
using static Seedway.Engine.Tests.Physics.PhysicsKit;
using PhysicsApi = Seedway.Engine.Physics;

namespace Seedway.Engine.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void Overlap_sphere_finds_colliders_of_the_masked_layers_triggers_included()
    {
        using var engine = NewEngine();
        var grass = StaticBox("grass", Vector3.Zero, new Vector3(2, 1, 2), trigger: true, layer: 3);
        var wall = StaticBox("wall", new Vector3(3, 0, 0), new Vector3(2, 1, 2), trigger: false, layer: 5);
        var car = Car("car", new Vector3(-3, 0, 0), Vector3.One, layer: 3);
        var far = StaticBox("far", new Vector3(0, 0, 8), new Vector3(2, 1, 2), layer: 3);
        var hidden = StaticBox("hidden", new Vector3(0, 0, 1), new Vector3(2, 1, 2), layer: 3);
        hidden.gameObject.SetActive(false);
        var ball = new GameObject("ball") { layer = 3 };
        ball.transform.position = new Vector3(-1, 0, 6);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.isTrigger = true;

        // The centre is 50 up, yet the boxes near the ground are found: height plays no part in
        // the query. The box named far starts at z = 7, outside the radius of 4.
        Assert.Equal(new Collider[] { grass, car.GetComponent<BoxCollider>()! }, PhysicsApi.OverlapSphere(new Vector3(0, 50, 0), 4, 1 << 3));
        Assert.Equal(new Collider[] { grass, wall, car.GetComponent<BoxCollider>()! }, PhysicsApi.OverlapSphere(Vector3.Zero, 4, (1 << 3) | (1 << 5)));
        Assert.Equal(new Collider[] { wall }, PhysicsApi.OverlapSphere(Vector3.Zero, 4, 1 << 5));
        Assert.Empty(PhysicsApi.OverlapSphere(Vector3.Zero, 4, 1 << 4));

        // moved by code, found at once, before any step
        ball.transform.position = new Vector3(0, 0, 4.4f);
        // The list overload appends: the entry already there stays in front, and the returned 4
        // counts the new hits alone, not the 5 in the list. The ball's centre is 4.4 away, so it
        // is hit through its own radius.
        var list = new List<Collider> { far };
        Assert.Equal(4, PhysicsApi.OverlapSphere(Vector3.Zero, 4, list, PhysicsApi.AllLayers));
        Assert.Equal(new Collider[] { far, grass, wall, car.GetComponent<BoxCollider>()!, sphere }, list);
        Assert.DoesNotContain(hidden, list);
    }

    [Theory]
    [InlineData(10f, 4f, 0.5f, true)]   // the long box turned to lie along z reaches z = 5
    [InlineData(14f, 0f, 0.5f, false)]  // it no longer lies along x
    [InlineData(10.9f, 0f, 0.5f, true)]
    [InlineData(11.55f, 0f, 0.5f, false)]
    public void Overlap_sphere_sees_turned_boxes_in_the_engine_yaw(float x, float z, float radius, bool hit)
    {
        using var engine = NewEngine();
        var box = StaticBox("long", new Vector3(10, 0, 0), new Vector3(10, 1, 2));
        // Turned by 90 degrees, the box covers x from 9 to 11 and z from -5 to 5. A sphere at x =
        // 11.55 with radius 0.5 reaches down to 11.05 and just misses it.
        box.transform.rotation = Quat.Yaw(90);
        Assert.Equal(hit, PhysicsApi.OverlapSphere(new Vector3(x, 0, z), radius).Contains(box));
    }

    [Fact]
    public void A_trimming_sphere_finds_the_grass_paths_to_hide()
    {
        // the way the starting line trims grass-path volumes that do not belong to grass tiles
        using var engine = NewEngine();
        const int grassLayer = 6;
        for (var x = 0; x < 10; x++)
        for (var z = 0; z < 10; z++)
        {
            var tile = StaticBox(x % 3 == 0 ? "Street(Clone)" : "Grass(Clone)", new Vector3(x * 10, 0, z * 10), new Vector3(10, 1, 10), layer: grassLayer, tag: "GrassPath");
            tile.transform.localScale = new Vector3(1, 1, 1);
        }
        // Lies at the very centre of the query but on layer 0, so the mask has to keep it out of
        // the count.
        StaticBox("decor", new Vector3(20, 0, 20), new Vector3(10, 1, 10), layer: 0, tag: "GrassPath");

        var found = PhysicsApi.OverlapSphere(new Vector3(20, 0, 20), 20, 1 << grassLayer);
        // tiles whose square comes within 20 of (20, 20): centres up to 20 + 5 away on an axis, corners within reach
        Assert.Equal(21, found.Length);
        // Columns with x = 0 and x = 3 hold street tiles, so 8 of the 21 are hidden and 13 stay.
        // The second query must miss the hidden ones at once, without a frame in between.
        foreach (var c in found)
            if (c.CompareTag("GrassPath") && c.name != "Grass(Clone)") c.gameObject.SetActive(false);
        var left = PhysicsApi.OverlapSphere(new Vector3(20, 0, 20), 20, 1 << grassLayer);
        Assert.All(left, c => Assert.Equal("Grass(Clone)", c.name));
        Assert.Equal(found.Count(c => c.name == "Grass(Clone)"), left.Length);
    }

    [Fact]
    public void World_bounds_of_colliders_follow_their_transforms()
    {
        using var engine = NewEngine();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 1, 0);
        parent.transform.rotation = Quat.Yaw(90);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent.transform);
        var box = child.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0, 1);
        box.size = new Vector3(2, 1, 4);
        var b = box.bounds;
        Assert.Equal(12f, b.center.X, 4); // local +z is world +x at yaw 90, scaled by 2
        Assert.Equal(1f, b.center.Y, 4);
        Assert.Equal(0f, b.center.Z, 4);
        // The size (2, 1, 4) doubles to (4, 2, 8), and the quarter turn swaps x and z.
        Assert.Equal(8f, b.size.X, 4);
        Assert.Equal(2f, b.size.Y, 4);
        Assert.Equal(4f, b.size.Z, 4);

        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 0, 5);
        ball.transform.localScale = new Vector3(1, 3, 2);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.radius = 1;
        Assert.Equal(new Vector3(0, 0, 5), sphere.bounds.center);
        // A sphere stays round under uneven scale by taking the largest axis: radius 1 * 3 gives a
        // diameter of 6.
        Assert.Equal(new Vector3(6, 6, 6), sphere.bounds.size);
    }

    /// <summary>
    /// The calls are wrapped in delegates so that they run inside the test, after its engine
    /// exists, and not while the table is built. Layers 32 and -1 lie just outside the range 0 to
    /// 31.
    /// </summary>
    public static TheoryData<string, Action> BadQueries => new()
    {
        { "negative radius", () => PhysicsApi.OverlapSphere(Vector3.Zero, -1) },
        { "NaN radius", () => PhysicsApi.OverlapSphere(Vector3.Zero, float.NaN) },
        { "NaN centre", () => PhysicsApi.OverlapSphere(new Vector3(float.NaN, 0, 0), 1) },
        { "layer 32", () => PhysicsApi.IgnoreLayerCollision(32, 0) },
        { "layer -1", () => PhysicsApi.GetIgnoreLayerCollision(0, -1) },
        { "negative box size", () => new GameObject("b").AddComponent<BoxCollider>().size = new Vector3(1, -1, 1) },
        { "infinite sphere radius", () => new GameObject("s").AddComponent<SphereCollider>().radius = float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void Bad_queries_and_shapes_are_refused(string what, Action act)
    {
        using var engine = NewEngine();
        var e = Assert.Throws<ArgumentOutOfRangeException>(act);
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }
}
