/*
 * Counts the mesh draw calls a car makes near the camera and far from it, and checks that merging
 * its parts loses no triangles and that cars in the same skin share the merged mesh. Draw stands
 * in for the frame's drawing: it passes a MeshCounter to each active renderer under the car and
 * returns the recorded meshes with their matrices. The tests never step the frame loop, so what is
 * drawn depends only on the calls made on the car and on the camera given to the counter.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Cars;

/// <summary>A car is a few draw calls: what never moves against it is one mesh, the turning front wheels apart.</summary>
public class CarDrawCallTests
{
    /// <summary>
    /// Only DrawMesh is recorded, so billboards, loose triangles and lines do not add to the count.
    /// A null camera gives the renderers no distance to judge by, and the tests then expect the
    /// near form.
    /// </summary>
    private sealed class MeshCounter(Camera? camera = null) : IWorldDrawer
    {
        public readonly List<(Mesh Mesh, Matrix4x4 At)> Meshes = new();
        public Camera? Camera => camera;
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => Meshes.Add((mesh, localToWorld));
        public void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null) { }
        public void DrawTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Color> colors) { }
        public void DrawLine(Vector3 from, Vector3 to, Color color) { }
    }

    private static MeshCounter Draw(CarVisualsUpdater v, Camera? camera = null)
    {
        var counter = new MeshCounter(camera);
        foreach (var r in v.GetComponentsInChildren<MeshRenderer>())
            if (r.isActiveAndEnabled) r.Draw(counter);
        return counter;
    }

    [Theory]
    [InlineData(CarId.StockCar, 0)]
    [InlineData(CarId.MonsterTruck, 7)]
    [InlineData(CarId.QuadBike, 2)]
    public void A_worn_skin_draws_in_three_calls_with_every_triangle_of_its_parts(CarId car, int skin)
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar();
        // Another model is worn first, so anything left over from it would raise the count.
        v.SelectCar(CarId.DerbyCar, 1);
        v.SelectCar(car, skin);

        var drawn = Draw(v).Meshes;
        Assert.Equal(3, drawn.Count);
        var parts = v.GetCar(car)!.Car.CarSkins[skin].GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.name != CarVisualsUpdater.MergedName).ToList();
        // Equal sums mean that no part was dropped or drawn twice. The merged renderers are left
        // out of the list because they would count the same triangles again.
        Assert.Equal(parts.Sum(r => r.mesh!.TriangleCount), drawn.Sum(d => d.Mesh.TriangleCount));
    }

    [Fact]
    public void The_front_wheels_still_turn_and_a_second_car_in_the_same_skin_shares_the_merged_mesh()
    {
        using var host = new CarHost();
        var a = CarHost.PlaceCar();
        var b = CarHost.PlaceCar(at: new Vector3(5, 0, 0));
        a.SelectCar(CarId.StockCar, 3);
        b.SelectCar(CarId.StockCar, 3);

        var straight = Draw(a).Meshes.Select(d => d.At).ToList();
        a.TurnFrontWheels(1);
        var turned = Draw(a).Meshes.Select(d => d.At).ToList();
        // Calls are paired in draw order. Of the three matrices only the merged body's stays the
        // same, and the two front wheels' change.
        Assert.Equal(1, straight.Zip(turned).Count(p => p.First == p.Second));
        // Single also requires that a car has exactly one active merged mesh.
        static Mesh Merged(CarVisualsUpdater v) => v.GetComponentsInChildren<MeshRenderer>().Single(r => r.name == CarVisualsUpdater.MergedName && r.isActiveAndEnabled).mesh!;
        Assert.NotSame(a, b);
        Assert.Same(Merged(a), Merged(b));
    }

    [Theory]
    [InlineData(CarId.MonsterTruck, 7)]
    [InlineData(CarId.F1Car, 0)]
    public void Far_from_the_camera_a_car_is_one_coarse_call_that_covers_the_same_place(CarId car, int skin)
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar();
        v.SelectCar(car, skin);
        var cam = new GameObject("cam").AddComponent<Camera>();

        cam.transform.position = new Vector3(0, 3, -6);
        var near = Draw(v, cam).Meshes;
        cam.transform.position = new Vector3(0, 3, -(CarVisualsUpdater.FarDistance + 12));
        var far = Draw(v, cam).Meshes;

        Assert.Equal(3, near.Count);
        var coarse = Assert.Single(far);
        Assert.True(coarse.Mesh.TriangleCount * 2 < near.Sum(d => d.Mesh.TriangleCount), $"{coarse.Mesh.TriangleCount} triangles far against {near.Sum(d => d.Mesh.TriangleCount)} near");
        // The box starts as a point inside the first mesh, because a box starting at the origin
        // could stretch the result to a place the car does not cover.
        var whole = new Bounds(near[0].Mesh.bounds.Transformed(near[0].At).center, Vector3.Zero);
        foreach (var (mesh, at) in near) whole.Encapsulate(mesh.bounds.Transformed(at));
        var farBox = coarse.Mesh.bounds.Transformed(coarse.At);
        Assert.True(Vector3.Distance(whole.min, farBox.min) < 0.2f && Vector3.Distance(whole.max, farBox.max) < 0.2f, $"far {farBox} near {whole}");
    }
}
