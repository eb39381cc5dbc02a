using System.Collections;
using Core.Patterns.Pooling;
using Core.Patterns.Singletons;
using Mellowpop.Engine;

namespace Core.Patterns.Threading;

/// <summary>
/// The app's one scheduler of routines: a scene component that steps, once per frame, every
/// routine whose wait has ended. Routines come from a pool of 5000 made at creation.
/// </summary>
[OverrideName]
public sealed class RoutineRunner : Singleton<RoutineRunner>
{
    public const int PoolCapacity = 5000;
    const string UnexpectedYield = "RoutineManager: Unexpected coroutine yield type: ";

    /// <summary>Head of the list of live routines; new routines go in front.</summary>
    public Routine? first;
    public int currentFrame;
    public float currentTime;
    /// <summary>The routine being stepped.</summary>
    public static Routine? current;
    /// <summary>The routine after <see cref="current"/>, taken before it is stepped.</summary>
    public Routine? next;
    public IEnumerator? fiber;
    /// <summary>What a yield of null counts as.</summary>
    public readonly object oneFrame = 1;
    public readonly Pool<Routine> pool;

    public RoutineRunner() => pool = new Pool<Routine>(PoolCapacity, true, static () => new Routine());

    /// <summary>Starts a routine; its first step runs at the next update pass. Null starts nothing.</summary>
    public static Routine? Run(IEnumerable? fiber) => core.RunFiber(fiber);

    /// <summary>As <see cref="Run"/>, then runs the first step at once.</summary>
    public static Routine? RunAsap(IEnumerable? fiber)
    {
        var runner = core;
        var r = runner.RunFiber(fiber);
        if (r != null) runner.UpdateRoutine(r);
        return r;
    }

    /// <summary>Unlinks a live routine and returns it to the pool; null or done does nothing.</summary>
    public static void Stop(Routine? routine)
    {
        if (routine == null || routine.done) return;
        core.StopRoutine(routine);
    }

    /// <summary>Stops one routine and starts another: the usual way to restart a keyed operation.</summary>
    public static Routine? StopAndRun(Routine? routineToStop, IEnumerable? fiberToRun)
    {
        Stop(routineToStop);
        return Run(fiberToRun);
    }

    public static Routine? StopAndRunAsap(Routine? routineToStop, IEnumerable? fiberToRun)
    {
        Stop(routineToStop);
        return RunAsap(fiberToRun);
    }

    /// <summary>Runs every remaining step at once, ignoring the waits, then stops the routine.</summary>
    public static void Flush(Routine? routine)
    {
        if (routine == null || routine.done) return;
        var e = routine.fiberEnum;
        if (e != null) while (e.MoveNext()) { }
        Stop(routine);
    }

    Routine? RunFiber(IEnumerable? source)
    {
        if (source == null) return null;
        var r = pool.Grab()!;
        r.Reset();
        r.SetFiber(source);
        r.next = first;
        if (first != null) first.prev = r;
        first = r;
        return r;
    }

    void StopRoutine(Routine r)
    {
        if (r == first)
        {
            first = r.next;
            if (first != null) first.prev = null;
        }
        else if (r.prev != null)
        {
            r.prev.next = r.next;
            if (r.next != null) r.next.prev = r.prev;
        }
        r.prev = r.next = null;
        r.done = true;
        // Stopping the routine the pass goes to next ends the pass there. Clearing the walk
        // position also keeps the pass from following the object if the pool hands it out
        // again at once (an exhausted pool), which would step the list a second time.
        if (ReferenceEquals(r, next)) next = null;
        pool.Return(r);
    }

    protected override void Update()
    {
        // A duplicate waiting for its end-of-frame destruction must not step the routines too.
        if (_core != this) return;
        UpdateRoutines(Time.frameCount, Time.time);
    }

    /// <summary>One update pass over the live routines.</summary>
    public void UpdateRoutines(int frame, float time)
    {
        currentFrame = frame;
        currentTime = time;
        var r = first;
        while (r != null)
        {
            next = r.next;
            if (r.waitForFrame >= 1 && frame >= r.waitForFrame) { r.waitForFrame = -1; UpdateRoutine(r); }
            else if (r.waitForTime > 0f && time >= r.waitForTime) { r.waitForTime = -1f; UpdateRoutine(r); }
            else if (r.waitForRoutine != null && r.waitForRoutine.done) { r.waitForRoutine = null; UpdateRoutine(r); }
            else if (r.waitForBool) { r.waitForBool = false; UpdateRoutine(r); }
            else if (r.waitForOperation != null && r.waitForOperation.isDone) { r.waitForOperation = null; UpdateRoutine(r); }
            else if (r.waitForFrame == -1 && r.waitForTime == -1f && r.waitForRoutine == null && r.waitForOperation == null) UpdateRoutine(r);
            r = next;
        }
        next = null;
    }

    /// <summary>Steps one routine and sets its wait from the yielded value.</summary>
    public void UpdateRoutine(Routine r)
    {
        if (r.paused || r.done) return;
        current = r;
        fiber = r.fiberEnum;
        if (fiber == null || !fiber.MoveNext())
        {
            StopRoutine(r);
            return;
        }
        switch (fiber.Current ?? oneFrame)
        {
            case int frames:
            {
                // A deadline of zero or less (a wait at the very start of the clock) would never
                // pass the checks; it continues at the next pass instead.
                // A huge count (int.MaxValue as "for good") must not wrap round to the past.
                long at = (long)currentFrame + frames;
                if (at >= 1) r.waitForFrame = (int)Math.Min(at, int.MaxValue);
                break;
            }
            case float seconds: WaitSeconds(r, seconds); break;
            // A double literal (0.5 rather than 0.5f) is taken as seconds too.
            case double seconds: WaitSeconds(r, (float)seconds); break;
            case Routine other: r.waitForRoutine = other; break;
            case bool b: r.waitForBool = b; break;
            case IYield operation: r.waitForOperation = operation; break;
            case var other: throw new InvalidOperationException(UnexpectedYield + other.GetType());
        }
    }

    void WaitSeconds(Routine r, float seconds)
    {
        float at = currentTime + seconds;
        if (at > 0f) r.waitForTime = at; // zero, negative or NaN: next pass
    }
}
