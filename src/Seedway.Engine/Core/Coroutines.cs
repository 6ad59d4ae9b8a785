/*
 * Runs iterators in steps, where the value a routine yields decides which list of the scheduler it
 * waits in. Advance does the stepping and the filing, and the three Run phases take routines that
 * are due out of their lists and send them back through Resume. Nested iterators sit on the
 * Coroutine's stack, so an inner one ends before the outer one goes on. Stop leaves the waiting
 * lists alone; a stopped routine is dropped when its list is next worked through.
 */
using System.Collections;

namespace Seedway.Engine;

/// <summary>Handle of a running routine; yield it to wait for the routine's end.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    /// <summary>
    /// The innermost iterator is on top; it is the one being stepped.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// The WaitUntil, WaitWhile or Coroutine that RunUpdatePhase checks; Resume clears it.
    /// </summary>
    internal object? waitingOn;
    /// <summary>
    /// Measured on game time or real time, depending on the list the routine waits in.
    /// </summary>
    internal float resumeAt;
    internal int queuedFrame;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    /// <summary>
    /// Turns false on completion and after an exception too, because both go through Stop; a
    /// routine waiting on this one then continues.
    /// </summary>
    public bool IsRunning { get; internal set; } = true;

    internal void Stop()
    {
        IsRunning = false;
        stack.Clear();
        owner.coroutines?.Remove(this);
    }
}

public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitForEndOfFrame
{
}

public sealed class WaitForFixedUpdate
{
}

public sealed class WaitUntil
{
    /// <summary>
    /// The condition is first asked in an update phase, not at the yield, so even one that is
    /// already true suspends the routine.
    /// </summary>
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

internal sealed class CoroutineScheduler
{
    private List<Coroutine> frameWaiters = new();
    private List<Coroutine> endOfFrame = new();
    private List<Coroutine> fixedWaiters = new();
    // spare lists swapped in while a batch runs, so a frame allocates nothing
    private List<Coroutine> spareFrame = new();
    private List<Coroutine> spareEnd = new();
    private List<Coroutine> spareFixed = new();
    private readonly List<Coroutine> timeWaiters = new();
    private readonly List<Coroutine> realtimeWaiters = new();
    private readonly List<Coroutine> conditionWaiters = new();

    public void Start(Coroutine co) => Advance(co);

    /// <summary>Step 4 of the frame: routines waiting a frame, game time, real time or a condition.</summary>
    public void RunUpdatePhase()
    {
        if (frameWaiters.Count > 0)
        {
            // The lists are swapped before the loop because resumed routines may yield and add
            // themselves to frameWaiters, and changing a list during its foreach throws.
            var batch = frameWaiters;
            frameWaiters = spareFrame;
            foreach (var co in batch)
            {
                // a routine that yielded during this frame's Update waits for the next frame
                if (co.queuedFrame == Time.frameCount) frameWaiters.Add(co);
                else Resume(co);
            }
            batch.Clear();
            spareFrame = batch;
        }
        ResumeDue(timeWaiters, static co => Time.time >= co.resumeAt);
        ResumeDue(realtimeWaiters, static co => Time.realtimeSinceStartup >= co.resumeAt);
        // Checked last, so a routine waiting for another that ended earlier in this phase
        // continues in the same phase.
        ResumeDue(conditionWaiters, static co => co.waitingOn switch
        {
            WaitUntil u => u.Condition(),
            WaitWhile w => !w.Condition(),
            Coroutine other => !other.IsRunning,
            _ => true,
        });
    }

    /// <summary>After FixedUpdate and physics, for routines that wait a physics step.</summary>
    public void RunFixedPhase()
    {
        if (fixedWaiters.Count == 0) return;
        var batch = fixedWaiters;
        fixedWaiters = spareFixed;
        // A routine that yields WaitForFixedUpdate again goes into the swapped-in list and so
        // waits for the next physics step.
        foreach (var co in batch) Resume(co);
        batch.Clear();
        spareFixed = batch;
    }

    /// <summary>Step 6: a wait yielded now lands in the next frame's list.</summary>
    public void RunEndOfFramePhase()
    {
        if (endOfFrame.Count == 0) return;
        var batch = endOfFrame;
        endOfFrame = spareEnd;
        foreach (var co in batch) Resume(co);
        batch.Clear();
        spareEnd = batch;
    }

    private void ResumeDue(List<Coroutine> list, Func<Coroutine, bool> due)
    {
        // only the entries present now; routines resumed here may append new ones
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var co = list[i];
            // Stopped routines skip the due test and are removed below without being resumed.
            if (co.IsRunning && !due(co)) continue;
            // Removed before it resumes, since it may append itself to this same list. With A, B,
            // C and A due, B moves to index 0, i returns to 0 for the next pass and n falls to 2,
            // which keeps appended entries out of reach.
            list.RemoveAt(i);
            i--;
            n--;
            if (co.IsRunning) Resume(co);
        }
    }

    private void Resume(Coroutine co)
    {
        // An earlier routine of the same batch may have stopped this one.
        if (!co.IsRunning) return;
        co.waitingOn = null;
        Advance(co);
    }

    private void Advance(Coroutine co)
    {
        // Goes round again within the same step when an iterator is pushed or popped; a wait
        // leaves the method.
        while (co.IsRunning && co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failure in a nested iterator ends the whole routine, outer iterators included;
                // it is logged and does not reach the caller.
                Log.Error($"coroutine on '{SafeName(co.owner)}' failed: {e}");
                co.Stop();
                return;
            }
            if (!co.IsRunning) return; // stopped from inside
            if (!more)
            {
                co.stack.Pop();
                continue; // outer routine resumes in the same step
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    co.queuedFrame = Time.frameCount;
                    frameWaiters.Add(co);
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    // At time 10 a wait of 0.5 is due from 10.5. Zero or less is due at the next
                    // check of the list.
                    co.resumeAt = Time.time + w.Seconds;
                    timeWaiters.Add(co);
                    return;
                case WaitForSecondsRealtime r:
                    co.resumeAt = Time.realtimeSinceStartup + r.Seconds;
                    realtimeWaiters.Add(co);
                    return;
                case WaitForEndOfFrame:
                    endOfFrame.Add(co);
                    return;
                case WaitForFixedUpdate:
                    fixedWaiters.Add(co);
                    return;
                case WaitUntil or WaitWhile or Coroutine:
                    co.waitingOn = y;
                    conditionWaiters.Add(co);
                    return;
                // An unknown value, for example a yielded number, waits one frame just like null.
                default:
                    co.queuedFrame = Time.frameCount;
                    frameWaiters.Add(co);
                    return;
            }
        }
        // Reached with an empty stack, when the outermost iterator has ended; Stop then takes the
        // routine off its owner's list.
        if (co.IsRunning) co.Stop();
    }

    private static string SafeName(Component c) => c.gameObject?.name ?? c.GetType().Name;
}
