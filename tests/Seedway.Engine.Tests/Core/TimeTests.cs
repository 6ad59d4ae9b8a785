/*
 * Checks the clock, the fixed-step scheduler and the random ranges. The headless backend reports a
 * frame time chosen by the test, so simulated seconds pass without waiting. A counting component
 * records how many fixed steps ran and which delta they saw, and the tests compare the count
 * before and after a known number of frames.
 */
using Seedway.Engine;

namespace Seedway.Engine.Tests.Core;

public class TimeTests
{
    private sealed class FixedCounter : Component
    {
        public int steps;
        public float seenDelta;

        public override void FixedUpdate()
        {
            steps++;
            seenDelta = Time.deltaTime;
        }
    }

    [Fact]
    public void FixedStepsFollowGameTimeAndSeeTheFixedDelta()
    {
        FixedCounter? c = null;
        using var loop = Host.Start(() => c = new GameObject("c").AddComponent<FixedCounter>(), frameStep: 0.05f);
        loop.RunFrames(20); // one simulated second
        // One second at 0.02 s per step is 50 steps; one either way is allowed for rounding in the
        // running total.
        Assert.InRange(c!.steps, 49, 51);
        Assert.Equal(0.02f, c.seenDelta);
    }

    [Fact]
    public void AStallRunsOnlyTheCappedNumberOfSteps()
    {
        FixedCounter? c = null;
        var backend = new HeadlessBackend(0.01f);
        using var loop = new FrameLoop(backend, new EngineOptions { MaxFixedStepsPerFrame = 5 });
        SceneManager.Register("T", () => c = new GameObject("c").AddComponent<FixedCounter>());
        loop.Start("T");
        loop.Step();
        // The first step only loads the scene, so a second one is run to have the counter active
        // before the count is taken.
        loop.Step();
        var before = c!.steps;
        backend.FrameStep = 0.25f; // a quarter-second stall would need 12 steps
        loop.Step();
        Assert.Equal(5, c.steps - before);
        backend.FrameStep = 0.02f;
        before = c.steps;
        loop.Step();
        // A normal frame needs one step, and a remainder may add another. Had the seven steps left
        // over from the stall been kept, this frame would run into the cap of 5 again.
        Assert.InRange(c.steps - before, 1, 2); // no spiral: the backlog was dropped
    }

    [Fact]
    public void TimeScaleScalesGameTimeOnly()
    {
        using var loop = Host.Start(() => { }, frameStep: 0.1f);
        var t0 = Time.time;
        var r0 = Time.realtimeSinceStartup;
        Time.timeScale = 0.5f;
        // Ten frames of 0.1 s make 1 s of real time, and half of that in game time.
        loop.RunFrames(10);
        Assert.Equal(0.5f, Time.time - t0, 3);
        Assert.Equal(1f, Time.realtimeSinceStartup - r0, 3);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    public void RandomIntRangeExcludesMax(int min, int max)
    {
        EngineRandom.InitState(42);
        for (var i = 0; i < 500; i++)
        {
            var v = EngineRandom.Range(min, max);
            // The upper bound itself must not come up: for 3 to 4 the only allowed result is 3.
            Assert.InRange(v, min, max - 1);
        }
    }

    [Fact]
    public void RandomFloatRangeIncludesBothEnds()
    {
        EngineRandom.InitState(7);
        float lo = 1, hi = 0;
        // The seed is fixed, so the run is repeatable, and this many draws are bound to come
        // within 0.001 of both ends.
        for (var i = 0; i < 200_000; i++)
        {
            var v = EngineRandom.Range(0f, 1f);
            Assert.InRange(v, 0f, 1f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        Assert.True(lo < 0.001f && hi > 0.999f);
        // An empty range is allowed and gives back its single value.
        Assert.Equal(3f, EngineRandom.Range(3f, 3f));
    }
}
