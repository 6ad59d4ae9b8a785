/*
 * Renders a small scene and reads the picture back to pin down which way a positive yaw turns: +90
 * must carry something ahead over to the right. The scene is registered as a delegate, started,
 * drawn and saved, then measured by the centroids of its two colours.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.App.Tests;

public class MirrorWindowTests
{
    [WindowFact]
    public void ABoxYawedPlusNinetyLiesRightOfTheScreenCentre()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"seedway-mirror-{Guid.NewGuid():N}.png");
        using (var loop = new FrameLoop(new WindowBackend(1280, 720, "mirror test", vsync: false, msaa: false)))
        {
            SceneManager.Register("Mirror", () =>
            {
                var cam = new GameObject("cam").AddComponent<Camera>();
                cam.backgroundColor = Color.Black;
                cam.transform.position = new Vector3(0, 0, -10);
                var pivot = new GameObject("pivot");
                // Unlit, so the red stays pure enough for the colour thresholds below.
                var arm = MeshRenderer.Create("box", new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build(), new Material(new Color(1, 0, 0)) { unlit = true }, pivot.transform);
                arm.transform.localPosition = new Vector3(0, 0, 3);
                // Turns the box from (0, 0, 3), straight ahead of the camera, to (3, 0, 0). A
                // mirrored view would show it on the left.
                pivot.transform.rotation = Quat.Yaw(90);
                // a marker straight ahead, so the picture shows where the centre is
                var marker = MeshRenderer.Create("marker", new MeshBuilder().Box(Vector3.Zero, new Vector3(0.3f, 3, 0.3f), Color.White).Build(), new Material(new Color(0, 1, 0)) { unlit = true });
                marker.transform.position = new Vector3(0, -1, 0);
            });
            loop.Start("Mirror");
            loop.RunFrames(2);
            loop.Backend.RequestScreenshot(shot);
            loop.Step();
        }
        var img = PngImage.Load(shot);
        var red = img.Centroid((r, g, b) => r > 200 && g < 60 && b < 60);
        var green = img.Centroid((r, g, b) => g > 200 && r < 60 && b < 60);
        Assert.NotNull(red);
        Assert.NotNull(green);
        // The centre of 1280 is 640, with 40 pixels allowed either way.
        Assert.InRange(green.Value.x, 600, 680);
        Assert.True(red.Value.x > 700, $"the +90 yawed box is at x = {red.Value.x:0}, not right of the centre");
        // Reached only on success, so a failure leaves the picture to look at.
        File.Delete(shot);
    }
}
