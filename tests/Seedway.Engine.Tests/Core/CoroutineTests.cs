/*
 * Checks when coroutines run, wait, nest and stop within the frame loop. Each test gets a running
 * loop and an empty component from Start, starts a local iterator on that component, then steps
 * the loop a known number of frames and looks at what the iterator left in captured variables. The
 * loop is driven by hand with a fixed frame time of 0.1 s, so the waits come out the same on every
 * run. Each test disposes its loop when it ends.
 */
using System.Collections;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Core;

public class CoroutineTests
{
    private sealed class Runner : Component
    {
    }

    private static (FrameLoop loop, Runner runner) Start()
    {
        Runner? r = null;
        var loop = Host.Start(() => r = new GameObject("runner").AddComponent<Runner>(), frameStep: 0.1f);
        // The build callback has already run by now, because Host.Start steps once to load the
        // scene, so r is set.
        return (loop, r!);
    }

    [Fact]
    public void RunsToItsFirstYieldAtOnce()
    {
        var (loop, r) = Start();
        using var _ = loop;
        var steps = new List<int>();
        IEnumerator Routine()
        {
            steps.Add(1);
            yield return null;
            steps.Add(2);
        }
        r.StartCoroutine(Routine());
        Assert.Equal(new[] { 1 }, steps);
        loop.Step();
        Assert.Equal(new[] { 1, 2 }, steps);
    }

    [Fact]
    public void GameTimeWaitsFollowTimeScaleAndRealTimeWaitsDoNot()
    {
        var (loop, r) = Start();
        using var _ = loop;
        var gameDone = false;
        var realDone = false;
        IEnumerator Game()
        {
            yield return new WaitForSeconds(1f);
            gameDone = true;
        }
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1f);
            realDone = true;
        }
        Time.timeScale = 0.5f;
        r.StartCoroutine(Game());
        r.StartCoroutine(Real());
        // Eleven frames and not ten, so rounding in the summed frame times cannot leave the
        // one-second wait just short.
        loop.RunFrames(11); // 1.1 s of real time, 0.55 s of game time
        Assert.True(realDone);
        Assert.False(gameDone);
        // Makes 21 frames in all: 2.1 s of real time and 1.05 s of game time, just past the wait.
        loop.RunFrames(10);
        Assert.True(gameDone);
    }

    [Fact]
    public void EndOfFrameRunsAfterRenderingAndAWaitYieldedThereResumesNextFrame()
    {
        var (loop, r) = Start();
        using var _ = loop;
        var backend = (HeadlessBackend)loop.Backend;
        var seen = new List<(int frame, int rendered)>();
        IEnumerator Routine()
        {
            yield return new WaitForEndOfFrame();
            seen.Add((Time.frameCount, backend.FramesRendered));
            yield return new WaitForEndOfFrame();
            seen.Add((Time.frameCount, backend.FramesRendered));
        }
        var before = backend.FramesRendered;
        r.StartCoroutine(Routine());
        loop.Step();
        Assert.Single(seen);
        Assert.Equal(before + 1, seen[0].rendered); // this frame was already drawn
        loop.Step();
        Assert.Equal(2, seen.Count);
        // The second wait was yielded during the end-of-frame phase of the first frame. It must
        // not be met in that same phase, so the two entries are one frame apart.
        Assert.Equal(seen[0].frame + 1, seen[1].frame);
    }

    [Fact]
    public void NestedRoutineHandsBackInTheSameStep()
    {
        var (loop, r) = Start();
        using var _ = loop;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner start {Time.frameCount}");
            yield return null;
            log.Add($"inner end {Time.frameCount}");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add($"outer resumed {Time.frameCount}");
        }
        r.StartCoroutine(Outer());
        loop.Step();
        // The inner routine starts inside StartCoroutine, so one step is enough for its end and
        // for the outer one to resume. The last word of each entry is the frame number, and equal
        // numbers show that no frame was lost in handing back.
        Assert.Equal(3, log.Count);
        Assert.Equal(log[1].Split(' ')[^1], log[2].Split(' ')[^1]);
    }

    [Fact]
    public void StopsWhenObjectDeactivatedButNotWhenComponentDisabled()
    {
        var (loop, r) = Start();
        using var _ = loop;
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        r.StartCoroutine(Tick());
        r.enabled = false;
        loop.RunFrames(3);
        // One tick comes from StartCoroutine itself and three from the frames; disabling the
        // component took none away.
        Assert.Equal(4, ticks);
        r.gameObject.SetActive(false);
        loop.RunFrames(3);
        r.gameObject.SetActive(true);
        loop.RunFrames(3);
        // The count stays at 4 after the object is active again: deactivating ends the coroutine
        // for good and does not just pause it.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void WaitUntilAndStopCoroutine()
    {
        var (loop, r) = Start();
        using var _ = loop;
        var flag = false;
        var done = false;
        IEnumerator Wait()
        {
            yield return new WaitUntil(() => flag);
            done = true;
        }
        r.StartCoroutine(Wait());
        loop.RunFrames(3);
        Assert.False(done);
        flag = true;
        loop.Step();
        Assert.True(done);

        // The flag is still true from the first half when this routine starts. Both variables are
        // reset before any frame runs, then the flag is raised again, so only StopCoroutine can
        // keep done false.
        var stopped = r.StartCoroutine(Wait());
        flag = false;
        done = false;
        r.StopCoroutine(stopped);
        flag = true;
        loop.RunFrames(2);
        Assert.False(done);
    }
}
