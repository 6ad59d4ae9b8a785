/*
 * Builds a small track of boxes sharing materials and checks that StaticBatcher.Combine merges
 * them into one renderer per repeated material, leaves a single-use material alone and flags the
 * merged pieces.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Core;

public class StaticBatcherTests
{
    [Fact]
    public void MergesRenderersPerMaterialKeepingWorldPositions()
    {
        using var loop = Host.Start(() => { });
        var root = new GameObject("track");
        root.transform.position = new Vector3(5, 0, 0);
        var asphalt = new Material(Color.Gray, "asphalt");
        var grass = new Material(Color.Green, "grass");
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build();
        for (var i = 0; i < 3; i++)
            MeshRenderer.Create("piece", box, asphalt, root.transform).transform.position = new Vector3(i * 10, 0, 0);
        for (var i = 0; i < 2; i++)
            MeshRenderer.Create("tile", box, grass, root.transform).transform.position = new Vector3(0, 0, i * 10);
        var lonely = MeshRenderer.Create("flag", box, new Material(Color.Red, "flag"), root.transform);

        var batches = StaticBatcher.Combine(root);

        // One batch for the three asphalt boxes and one for the two grass tiles.
        Assert.Equal(2, batches.Count);
        var asphaltBatch = batches.Single(b => b.sharedMaterial == asphalt);
        Assert.Equal(box.TriangleCount * 3, asphaltBatch.mesh!.TriangleCount);
        var bounds = asphaltBatch.bounds;
        // The boxes are one wide and sit at world x 0, 10 and 20, so the batch spans -0.5 to 20.5.
        // Counting the root's offset of 5 twice would shift both ends.
        Assert.Equal(-0.5f, bounds.min.X, 3);
        Assert.Equal(20.5f, bounds.max.X, 3);
        Assert.False(lonely.drawnByBatch); // a material used once gains nothing
        Assert.All(root.GetComponentsInChildren<MeshRenderer>().Where(r => r.sharedMaterial == grass && !batches.Contains(r)), r => Assert.True(r.drawnByBatch));
    }
}
