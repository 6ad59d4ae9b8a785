/*
 * Fixes the conventions of transforms: which way yaw turns, how parenting maps between world and
 * local space, and how Euler angles, LookAt and the active state behave. Most tests open an empty
 * scene, set a transform and compare vectors worked out by hand, using Near to allow for rounding.
 * With no rotation, forward is +Z and right is +X.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void YawConventionTurnsForwardTowardPlusX()
    {
        using var loop = Host.Start(() => { });
        var t = new GameObject("t").transform;
        t.rotation = Quat.Yaw(90);
        Near(Vector3.UnitX, t.forward);
        // A quarter turn takes forward from +Z to +X, and so carries right from +X to -Z.
        Near(-Vector3.UnitZ, t.right);
        t.eulerAngles = new Vector3(0, 30, 0);
        var r = 30 * Mathf.Deg2Rad;
        Near(new Vector3(MathF.Sin(r), 0, MathF.Cos(r)), t.forward);
        Near(new Vector3(MathF.Cos(r), 0, -MathF.Sin(r)), t.right);
        Assert.Equal(30f, t.eulerAngles.Y, 3);
    }

    [Fact]
    public void ParentingConvertsBetweenWorldAndLocal()
    {
        using var loop = Host.Start(() => { });
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quat.Yaw(90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.position = new Vector3(10, 0, 4);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 4), child.position);
        // The child lies 4 along world Z from the parent. Under a yaw of 90 that direction is the
        // parent's local -X, and the scale of 2 halves the distance, which gives -2.
        Near(new Vector3(-2, 0, 0), child.localPosition);
        // Without worldPositionStays the local numbers are kept, so (-2, 0, 0) now reads as a
        // world position and the child moves.
        child.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-2, 0, 0), child.position);
        child.SetParent(parent, worldPositionStays: false);
        Near(parent.TransformPoint(new Vector3(-2, 0, 0)), child.position);
        Near(new Vector3(-2, 0, 0), parent.InverseTransformPoint(child.position));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 0, 0)]
    [InlineData(350, 120, 15)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(Quat.ToEuler(q));
        // Compares the rotations and not the three angles, since different angles can describe the
        // same rotation, such as 350 and -10.
        Assert.True(Quat.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void LookAtPointsForwardAtTarget()
    {
        using var loop = Host.Start(() => { });
        var t = new GameObject("eye").transform;
        t.position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(4, 2, 7));
        // The target minus the position is (3, 0, 4), with length 5, so forward must be (0.6, 0,
        // 0.8).
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.forward);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildren()
    {
        var journal = new List<string>();
        GameObject? parent = null;
        using var loop = Host.Start(() =>
        {
            parent = new GameObject("parent");
            var child = new GameObject("child", parent.transform);
            child.AddComponent<Probe>().journal = journal;
        });
        journal.Clear();
        parent!.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable" }, journal);
        Assert.False(parent.transform.GetChild(0).gameObject.activeInHierarchy);
        // The child's own flag is untouched; only its effective state follows the parent.
        Assert.True(parent.transform.GetChild(0).gameObject.activeSelf);
    }
}
