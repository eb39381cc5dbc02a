/*
 * Pins down when routines run, measured in frames of a headless engine that advances 0.125 s per
 * step. Most tests start a sequence that logs its name and the frame number, step the host, and
 * compare the whole log, so both timing and order between routines are checked. The runner keeps
 * its routines in a linked list, newest first, walks it once per frame, and takes the routine
 * objects from a pool. What a sequence yields decides the wait: null, a number, a bool, an
 * operation or another routine. Starting, stopping or failing in the middle of a pass is covered
 * separately, as that changes the list being walked.
 */
using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.Engine;

namespace Mellowpop.Tests.Core;

public sealed class RoutineRunnerTests : EngineTest
{
    readonly List<string> log = new();

    sealed class Flag : IYield
    {
        public bool done;
        public int polls;
        /// <summary>
        /// Reading this counts as a poll, so a test should look at done or polls instead.
        /// </summary>
        public bool isDone { get { polls++; return done; } }
    }

    /// <summary>Logs "name@frame" before each yield and at the end.</summary>
    IEnumerable Steps(string name, params object?[] yields)
    {
        // Each entry is written when the wait before it has ended, so n yields give n + 1 entries
        // and the gaps between frame numbers are the waits.
        foreach (var y in yields)
        {
            log.Add($"{name}@{Time.frameCount}");
            yield return y;
        }
        log.Add($"{name}@{Time.frameCount}");
    }

    IEnumerable Forever(string name)
    {
        while (true)
        {
            log.Add($"{name}@{Time.frameCount}");
            yield return null;
        }
    }

    [Fact]
    public void NullWaitsOneFrameAndAnIntegerWaitsThatManyFrames()
    {
        // From frame 1, null leads to frame 2, the integer 3 to frame 5 and the last null to frame
        // 6, where the sequence runs out and the routine is done.
        var r = RoutineRunner.Run(Steps("a", null, 3, null))!;
        host.StepFrames(8);
        Assert.Equal(new[] { "a@1", "a@2", "a@5", "a@6" }, log);
        Assert.True(r.done);
    }

    [Fact]
    public void SecondsWaitForTheEngineClock()
    {
        // Frames at 0.125 s: a wait of 0.5 s from t = 0.125 ends at t = 0.625, frame 5.
        RoutineRunner.Run(Steps("a", 0.5f, 0.25));
        // The second wait counts from the frame that resumed it: 0.625 + 0.25 = 0.875, frame 7. A
        // step of 0.125 is exact in binary, so these sums carry no rounding error.
        host.StepFrames(8);
        Assert.Equal(new[] { "a@1", "a@5", "a@7" }, log);
    }

    [Fact]
    public void ScaledTimeHoldsSecondWaits()
    {
        RoutineRunner.Run(Steps("a", 0.25f));
        host.Step();
        // The deadline is 0.125 + 0.25 = 0.375. Frames 2 to 6 pass with the clock held at 0.125,
        // then frame 7 reaches 0.25 and frame 8 reaches 0.375.
        Time.timeScale = 0f;
        host.StepFrames(5);
        Assert.Equal(new[] { "a@1" }, log);
        Time.timeScale = 1f;
        host.StepFrames(2);
        Assert.Equal(new[] { "a@1", "a@8" }, log);
    }

    /// <summary>
    /// Boxed as object so that int, float and double keep their own type on the way to the runner.
    /// With frame and time at 0, the deadline equals the value itself; NaN is included because
    /// comparisons with it are false.
    /// </summary>
    public static TheoryData<object> WaitsThatEndAtOrBeforeZero => new() { 0, -5, 0f, -1f, float.NaN, 0.0 };

    [Theory]
    [MemberData(nameof(WaitsThatEndAtOrBeforeZero))]
    public void AWaitWithADeadlineAtOrBeforeZeroContinuesAtTheNextPass(object wait)
    {
        RoutineRunner.RunAsap(Steps("a", wait, null)); // first step before any pass: frame 0, time 0
        host.StepFrames(3);
        Assert.Equal(new[] { "a@0", "a@1", "a@2" }, log);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-2)]
    public void ZeroOneOrNegativeFramesLaterInTheRunMeanTheNextFrame(int frames)
    {
        // The leading null moves the wait to frame 2, away from the start at frame 0 that the test
        // above covers. All three values then lead to frame 3.
        RoutineRunner.Run(Steps("a", null, frames));
        host.StepFrames(4);
        Assert.Equal(new[] { "a@1", "a@2", "a@3" }, log);
    }

    [Fact]
    public void AHugeFrameCountWaitsRatherThanWrappingRound()
    {
        // Frame 1 plus int.MaxValue does not fit in an int; a wrapped, negative deadline would
        // count as passed and log a second entry in frame 2.
        RoutineRunner.Run(Steps("a", int.MaxValue));
        host.StepFrames(3);
        Assert.Equal(new[] { "a@1" }, log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABoolContinuesAtTheNextPass(bool value)
    {
        // The value makes no difference: true and false both act like null.
        RoutineRunner.Run(Steps("a", value, value));
        host.StepFrames(4);
        Assert.Equal(new[] { "a@1", "a@2", "a@3" }, log);
    }

    [Fact]
    public void AnOperationIsPolledOncePerPassUntilDone()
    {
        var op = new Flag();
        RoutineRunner.Run(Steps("a", op));
        host.StepFrames(3);
        // Frame 1 only yields the operation; the polls come from frames 2 and 3.
        Assert.Equal(2, op.polls);
        op.done = true;
        host.Step();
        Assert.Equal(new[] { "a@1", "a@4" }, log);
    }

    [Fact]
    public void WaitingForASceneLoadContinuesWhenItIsDone()
    {
        SceneManager.Register(3, "extra", _ => { });
        SceneManager.AsyncLoadFrames = 2;
        IEnumerable Load()
        {
            var op = SceneManager.LoadSceneAsync(3, LoadSceneMode.Additive);
            // The load starts in frame 1 and the routine goes on in frame 3, when the operation
            // already reports done.
            yield return new AwaitAsyncOperationYield(op);
            log.Add($"loaded {op.isDone}@{Time.frameCount}");
        }
        RoutineRunner.Run(Load());
        host.StepFrames(5);
        Assert.Equal(new[] { "loaded True@3" }, log);
    }

    [Fact]
    public void ANestedRoutineIsAwaitedUntilItRunsOut()
    {
        IEnumerable Outer()
        {
            log.Add($"outer@{Time.frameCount}");
            // Started during pass 1, the inner routine takes its first step in pass 2, and its two
            // nulls carry it to frame 4.
            yield return RoutineRunner.Run(Steps("inner", null, null));
            log.Add($"outer@{Time.frameCount}");
        }
        RoutineRunner.Run(Outer());
        host.StepFrames(6);
        // The inner routine starts in front of the outer one, so the outer continues in the
        // pass in which the inner one ran out.
        Assert.Equal(new[] { "outer@1", "inner@2", "inner@3", "inner@4", "outer@4" }, log);
    }

    [Fact]
    public void WaitingForAStoppedRoutineContinuesAfterTheStop()
    {
        var inner = RoutineRunner.Run(Forever("inner"))!;
        // Started later, so it steps ahead of the inner routine. The stop falls between frames 2
        // and 3, and a stopped routine counts as finished for the one waiting on it.
        RoutineRunner.Run(Steps("outer", inner));
        host.StepFrames(2);
        RoutineRunner.Stop(inner);
        host.StepFrames(2);
        Assert.Equal(new[] { "outer@1", "inner@1", "inner@2", "outer@3" }, log);
    }

    [Fact]
    public void RoutinesStepNewestFirstAndThoseStartedDuringAPassWaitForTheNext()
    {
        IEnumerable Starter()
        {
            log.Add($"starter@{Time.frameCount}");
            // The new routine is placed at the front, which this pass has already gone by, so it
            // first steps in frame 2, ahead of "b" and "a".
            RoutineRunner.Run(Steps("late"));
            yield break;
        }
        // The cast matters: a bare null would be taken as the params array itself, and the loop in
        // Steps would fail on it.
        RoutineRunner.Run(Steps("a", (object?)null));
        RoutineRunner.Run(Steps("b", (object?)null));
        RoutineRunner.Run(Starter());
        host.StepFrames(2);
        Assert.Equal(new[] { "starter@1", "b@1", "a@1", "late@2", "b@2", "a@2" }, log);
    }

    [Fact]
    public void ARoutineThatStopsItselfIsUnlinkedAndThePassGoesOn()
    {
        Routine? self = null;
        IEnumerable Quitter()
        {
            log.Add($"quitter@{Time.frameCount}");
            // The variable is filled by then, because Run returns before the first step is taken.
            // The code after the stop still runs up to the next yield, but the sequence is not
            // advanced again.
            RoutineRunner.Stop(self);
            yield return null;
            log.Add("never");
        }
        RoutineRunner.Run(Forever("a"));
        self = RoutineRunner.Run(Quitter());
        host.StepFrames(2);
        Assert.Equal(new[] { "quitter@1", "a@1", "a@2" }, log);
        Assert.True(self!.done);
        Assert.Null(self.next);
        Assert.Null(self.prev);
    }

    [Fact]
    public void StoppingTheRoutineBehindEndsThePassThere()
    {
        Routine? victim = null;
        IEnumerable Killer()
        {
            log.Add($"killer@{Time.frameCount}");
            // The list reads killer, victim, rest. Stopping the routine that is next in line cuts
            // the walk short, and "rest" is picked up again in frame 2.
            RoutineRunner.Stop(victim);
            while (true) yield return null;
        }
        RoutineRunner.Run(Forever("rest"));
        victim = RoutineRunner.Run(Forever("victim"));
        RoutineRunner.Run(Killer());
        host.Step();
        Assert.Equal(new[] { "killer@1" }, log); // "rest" is not reached in this pass
        host.Step();
        Assert.Equal(new[] { "killer@1", "rest@2" }, log);
    }

    [Fact]
    public void AStoppedRoutineHandedOutAgainAtOnceDoesNotRestartThePass()
    {
        // The pool hands out the object returned longest ago, so it is drained before the first
        // pass; the victim's object is then the one free object, and the Run inside Killer must
        // reuse it. Reused, it sits at the front of the list. A pass that simply followed it would
        // step "new" and then the killer a second time within frame 1.
        var runner = RoutineRunner.core;
        Routine? victim = null;
        IEnumerable Killer()
        {
            while (true)
            {
                log.Add($"killer@{Time.frameCount}");
                if (victim != null)
                {
                    RoutineRunner.Stop(victim);
                    // Cleared so that the stop and the new start happen in the first pass alone.
                    victim = null;
                    RoutineRunner.Run(Steps("new")); // takes the object just returned
                }
                yield return null;
            }
        }
        RoutineRunner.Run(Forever("rest"));
        victim = RoutineRunner.Run(Forever("victim"));
        RoutineRunner.Run(Killer());
        while (runner.pool.count > 0) runner.pool.Grab();
        host.Step();
        Assert.Equal(new[] { "killer@1" }, log);
        host.Step();
        Assert.Equal(new[] { "killer@1", "new@2", "killer@2", "rest@2" }, log);
    }

    [Fact]
    public void AResumedRoutineContinuesAtTheNextPassNotAtOnce()
    {
        var r = RoutineRunner.Run(Steps("a", 0.25f))!;
        host.Step(); // t = 0.125, deadline 0.375
        r.Pause();
        host.StepFrames(4); // deadline passes while paused
        // The clock stands at 0.625, well past the deadline, yet resuming takes no step itself;
        // the log grows in frame 6.
        r.Resume();
        Assert.Equal(new[] { "a@1" }, log);
        host.Step();
        Assert.Equal(new[] { "a@1", "a@6" }, log);
    }

    [Fact]
    public void StopAndRunRestartsAKeyedOperation()
    {
        Routine? handle = RoutineRunner.StopAndRun(null, Forever("first"));
        host.Step();
        // The old handle is stopped before the new sequence starts, so "first" has no entry for
        // frame 2. A null handle, as in the first call, stops nothing.
        handle = RoutineRunner.StopAndRun(handle, Forever("second"));
        host.Step();
        Assert.Equal(new[] { "first@1", "second@2" }, log);
        Assert.False(handle!.done);
    }

    [Fact]
    public void NullAndDoneRoutinesAreIgnored()
    {
        Assert.Null(RoutineRunner.Run(null));
        Assert.Null(RoutineRunner.StopAndRun(null, null));
        RoutineRunner.Stop(null);
        var r = RoutineRunner.Run(Steps("a"))!;
        host.Step();
        Assert.True(r.done);
        // The routine went back to the pool when it ran out. A Stop that returned it again could
        // let two callers share one object, so the free count must not move.
        int free = RoutineRunner.core.pool.count;
        RoutineRunner.Stop(r);
        RoutineRunner.Stop(r);
        Assert.Equal(free, RoutineRunner.core.pool.count);
    }

    [Fact]
    public void RunAsapTakesTheFirstStepInsideTheCall()
    {
        host.StepFrames(2);
        RoutineRunner.RunAsap(Steps("a", (object?)null));
        Assert.Equal(new[] { "a@2" }, log);
        host.Step();
        Assert.Equal(new[] { "a@2", "a@3" }, log);
    }

    [Fact]
    public void FlushRunsTheRestAtOnceAndStops()
    {
        var r = RoutineRunner.Run(Steps("a", 5f, 100, null))!;
        // The waits of 5 s and 100 frames are skipped: three yields and the final entry give four
        // lines with no frame passing.
        RoutineRunner.Flush(r);
        Assert.Equal(4, log.Count);
        Assert.True(r.done);
        host.Step();
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void AnUnexpectedYieldTypeFailsTheRoutineButKeepsItListed()
    {
        var runner = RoutineRunner.core;
        var bad = RoutineRunner.Run(Steps("bad", "text", null))!;
        // Called directly rather than through the host, so that the exception reaches the test
        // instead of the error log.
        var e = Assert.Throws<InvalidOperationException>(() => runner.UpdateRoutines(1, 0.1f));
        Assert.Equal("RoutineManager: Unexpected coroutine yield type: System.String", e.Message);
        Assert.False(bad.done);
        // The failed routine is neither done nor unlinked after the exception.
        Assert.Same(bad, runner.first);
    }

    [Fact]
    public void AnErrorEndsThePassAndTheRoutinesBehindRunNextFrame()
    {
        IEnumerable Thrower()
        {
            while (true)
            {
                log.Add($"thrower@{Time.frameCount}");
                if (Time.frameCount == 1) throw new InvalidOperationException("boom");
                yield return null;
            }
        }
        RoutineRunner.Run(Forever("behind"));
        RoutineRunner.Run(Thrower());
        // The host logs the exception and carries on, so the test looks for it in errors. The
        // routine behind loses its turn in frame 1.
        host.Step();
        Assert.Equal(new[] { "thrower@1" }, log);
        Assert.Contains(errors, m => m.Contains("boom"));
        host.Step();
        // The faulted sequence is over, so it ends; the one behind it takes its step.
        Assert.Equal(new[] { "thrower@1", "behind@2" }, log);
    }

    [Fact]
    public void RoutinesComeFromThePoolAndGoBack()
    {
        var runner = RoutineRunner.core;
        Assert.Equal("[Core.Patterns.Threading.RoutineRunner]", runner.name);
        Assert.Equal(RoutineRunner.PoolCapacity, runner.pool.count);
        var r = RoutineRunner.Run(Steps("a", (object?)null))!;
        // One object is out while the routine runs; it comes back in frame 2, in the pass where
        // the sequence ends.
        Assert.Equal(RoutineRunner.PoolCapacity - 1, runner.pool.count);
        host.StepFrames(2);
        Assert.True(r.done);
        Assert.Equal(RoutineRunner.PoolCapacity, runner.pool.count);
        // The one returned longest ago is handed out next, not the one just returned.
        Assert.NotSame(r, RoutineRunner.Run(Steps("b")));
    }

    [Fact]
    public void ACopiedRoutineStartsTheSequenceFromTheBeginning()
    {
        var original = new Routine(Steps("a", null, null));
        original.fiberEnum!.MoveNext();
        // The copy asks the sequence for a new enumerator, so the step the original has taken does
        // not carry over. Both entries read frame 0 because neither routine is given to the
        // runner.
        var copy = new Routine(original);
        copy.fiberEnum!.MoveNext();
        Assert.Equal(new[] { "a@0", "a@0" }, log);
        // A routine without a sequence has nothing to copy from.
        Assert.Throws<ArgumentException>(() => new Routine(new Routine()));
    }
}
