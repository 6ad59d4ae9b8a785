using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Core;

public class FrustumTests
{
    [Theory]
    [InlineData(0, 0, 20, true)]      // straight ahead
    [InlineData(0, 0, -20, false)]    // behind the eye
    [InlineData(0, 0, 2000, false)]   // past the far plane
    [InlineData(200, 0, 20, false)]   // far off to the right
    [InlineData(12, 0, 20, true)]     // at the right edge, partly inside
    [InlineData(0, 0, 0.1, true)]     // around the eye: the box reaches past the near plane
    public void BoxesOutsideTheViewAreSkipped(float x, float y, float z, bool visible)
    {
        using var loop = Host.Start(() => { });
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.farClipPlane = 1000;
        var planes = new Plane[6];
        Frustum.Planes(cam, planes);
        Assert.Equal(visible, Frustum.Intersects(planes, new Bounds(new Vector3(x, y, z), new Vector3(2, 2, 2))));
    }

    [Fact]
    public void TheViewTurnsWithTheCamera()
    {
        using var loop = Host.Start(() => { });
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.rotation = Quat.Yaw(90); // looking along +x
        var planes = new Plane[6];
        Frustum.Planes(cam, planes);
        Assert.True(Frustum.Intersects(planes, new Bounds(new Vector3(30, 0, 0), Vector3.One)));
        Assert.False(Frustum.Intersects(planes, new Bounds(new Vector3(0, 0, 30), Vector3.One)));
    }
}
