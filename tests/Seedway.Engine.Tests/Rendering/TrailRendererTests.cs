/*
 * Checks how a trail lays points behind a moving object, drops old ones, splits into ribbons and
 * turns into triangles. Trail builds an object that Mover pushes along +x, the shared loop
 * advances it by simulated seconds, and the assertions read the points back or draw them into a
 * RecordingWorldDrawer. The expected numbers come from speed times time, so changing Mover's speed
 * shifts most of them.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Effects;

public sealed class TrailRendererTests : IDisposable
{
    /// <summary>
    /// Built before the test body runs, so the objects Trail creates are advanced by this loop
    /// although nothing passes it to them.
    /// </summary>
    private readonly FrameLoop loop = new(new HeadlessBackend());

    public void Dispose() => loop.Dispose();

    /// <summary>Moves its object along +x at a steady speed.</summary>
    private sealed class Mover : Component
    {
        public float speed = 6f;

        public override void Update() => transform.position += new Vector3(speed * Time.deltaTime, 0, 0);
    }

    /// <summary>
    /// The default time of 5 seconds outlasts the runs that keep it, so points vanish there only
    /// when a test clears them.
    /// </summary>
    private static TrailRenderer Trail(float time = 5f, float minVertexDistance = 0.25f)
    {
        var go = new GameObject("tyre");
        go.AddComponent<Mover>();
        var t = go.AddComponent<TrailRenderer>();
        t.time = time;
        t.minVertexDistance = minVertexDistance;
        return t;
    }

    /// <summary>
    /// At 0.1 units per frame, 0.25 is first passed on the third frame, so points fall about 0.3
    /// apart and 6 units give roughly 21.
    /// </summary>
    [Fact]
    public void Points_are_laid_at_least_the_minimum_distance_apart()
    {
        var t = Trail();
        loop.RunSeconds(1f); // 6 units at 0.1 per frame
        Assert.InRange(t.positionCount, 20, 25);
        for (var i = 1; i < t.positionCount; i++)
            Assert.True(Vector3.Distance(t.GetPosition(i), t.GetPosition(i - 1)) >= 0.25f - 1e-4f);
    }

    [Fact]
    public void Points_fade_away_after_the_trail_time()
    {
        var t = Trail(time: 0.5f);
        loop.RunSeconds(2f);
        var head = t.transform.position.X;
        // only the last half second of road is left: 3 units
        Assert.InRange(head - t.GetPosition(0).X, 2.6f, 3.2f);
    }

    [Fact]
    public void Switching_emitting_off_ends_the_ribbon_and_on_again_starts_a_new_one()
    {
        // Half a second covers 3 units, so the ribbon ends near x = 3 and the object moves on to
        // about 6 before emitting resumes. The upper bound of 2.9 stays just short of the new
        // ribbon's start.
        var t = Trail();
        loop.RunSeconds(0.5f);
        t.emitting = false;
        var count = t.positionCount;
        var endX = t.GetPosition(count - 1).X;
        Assert.Equal(t.transform.position.X, endX, 3); // ends where the object was
        loop.RunSeconds(0.5f);
        Assert.Equal(count, t.positionCount);

        t.emitting = true;
        loop.RunSeconds(0.5f);
        Assert.Equal(2, t.ribbonCount);

        var drawer = new RecordingWorldDrawer();
        t.Draw(drawer);
        Assert.NotEmpty(drawer.Triangles);
        // nothing is drawn across the gap between the ribbons
        Assert.DoesNotContain(drawer.Triangles, v => v.X > endX + 0.01f && v.X < endX + 2.9f);
    }

    [Fact]
    public void When_not_emitting_the_trail_fades_out_completely()
    {
        var t = Trail(time: 0.4f);
        loop.RunSeconds(0.5f);
        t.emitting = false;
        loop.RunSeconds(0.5f);
        Assert.Equal(0, t.positionCount);
    }

    [Fact]
    public void Clear_removes_every_point()
    {
        var t = Trail();
        loop.RunSeconds(0.5f);
        t.Clear();
        Assert.Equal(0, t.positionCount);
        loop.RunSeconds(0.2f);
        Assert.Equal(1, t.ribbonCount); // a fresh ribbon, not joined to the old one
    }

    /// <summary>
    /// Width 0.4 puts the edges 0.2 either side of the path, at z = ±0.2. The oldest point has used
    /// 0.5 of 5 seconds, so its alpha has dropped from 1 to about 0.9, inside the 0.85 limit.
    /// </summary>
    [Fact]
    public void A_ground_ribbon_lies_flat_and_is_as_wide_as_the_width_multiplier()
    {
        var t = Trail();
        t.alignment = TrailAlignment.Ground;
        t.widthMultiplier = 0.4f;
        t.startColor = Color.Black;
        t.endColor = Color.Black.WithAlpha(0);
        loop.RunSeconds(0.5f);

        var drawer = new RecordingWorldDrawer();
        t.Draw(drawer);
        Assert.Equal(0, drawer.Triangles.Count % 3);
        Assert.All(drawer.Triangles, v =>
        {
            Assert.Equal(0f, v.Y, 4);
            Assert.Equal(0.2f, MathF.Abs(v.Z), 3);
        });
        Assert.All(drawer.TriangleColors, c => Assert.InRange(c.a, 0.85f, 1f)); // at most half a second old of five
        Assert.True(t.IsTransparent);
    }

    /// <summary>
    /// The camera and the path share the plane z = 0, so a ribbon facing the camera has its width
    /// along z.
    /// </summary>
    [Fact]
    public void A_view_ribbon_turns_its_face_to_the_camera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, 0); // looking down from above
        var t = Trail();
        loop.RunSeconds(0.5f);

        var drawer = new RecordingWorldDrawer(cam);
        t.Draw(drawer);
        // seen from straight above, the ribbon spreads sideways in z
        Assert.Contains(drawer.Triangles, v => MathF.Abs(v.Z) > 0.4f);
    }
}
