using System.Collections;

namespace Core.Patterns.Threading;

/// <summary>
/// A resumable sequence of steps run by <see cref="RoutineRunner"/>. Each step yields a value
/// saying when the next one runs: frames (int, null = 1), seconds (float), another routine,
/// a bool (next pass) or an <see cref="IYield"/>.
/// </summary>
public sealed class Routine
{
    public Routine? prev, next;
    public IEnumerable? fiberSource;
    public IEnumerator? fiberEnum;
    public bool paused, done;
    /// <summary>Frame number at which the routine may continue; -1 = no frame wait.</summary>
    public int waitForFrame = -1;
    /// <summary>Engine time at which the routine may continue; -1 = no time wait.</summary>
    public float waitForTime = -1f;
    public bool waitForBool;
    public IYield? waitForOperation;
    public Routine? waitForRoutine;

    public Routine() { }

    public Routine(IEnumerable fiberSource) => SetFiber(fiberSource);

    /// <summary>A copy that starts the other routine's sequence from the beginning.</summary>
    public Routine(Routine routine) => SetFiber(routine);

    public Routine SetFiber(IEnumerable source)
    {
        fiberSource = source ?? throw new ArgumentNullException(nameof(source));
        fiberEnum = source.GetEnumerator();
        return this;
    }

    public Routine SetFiber(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return SetFiber(routine.fiberSource ?? throw new ArgumentException("The routine has no sequence.", nameof(routine)));
    }

    public void Pause() => paused = true;
    public void Resume() => paused = false;

    public void Reset()
    {
        paused = done = false;
        prev = next = null;
        fiberSource = null;
        fiberEnum = null;
        waitForFrame = -1;
        waitForTime = -1f;
        waitForBool = false;
        waitForOperation = null;
        waitForRoutine = null;
    }
}
