/*
 * Pins down how the events behave when handlers are added, removed and triggered, for the plain,
 * generic and buffered forms. Handlers write to a shared list, so each check compares the exact
 * order and number of calls. The list starts empty in each test because xUnit creates a new
 * instance per test, and it is cleared within a test wherever only the later calls matter.
 */
using Core.Events;

namespace Mellowpop.Tests.Core;

public sealed class AppEventTests
{
    readonly List<string> calls = new();
    void A() => calls.Add("A");
    void B() => calls.Add("B");

    [Fact]
    public void TriggeringWithoutSubscribersDoesNothing()
    {
        new AppEvent().Trigger();
        new AppEvent<int, string>().Trigger(1, "x");
        new GameEvent<int>().Trigger(3);
    }

    [Fact]
    public void HandlersRunInOrderAndAddingTwiceRunsTwice()
    {
        var e = new AppEvent();
        // Keeps the first reference, because += assigns its result back to e. If the operator
        // returned a new event, other holders of the old one would miss the handler.
        var same = e;
        e += A;
        e += B;
        e += A;
        Assert.Same(same, e);
        e.Trigger();
        Assert.Equal(new[] { "A", "B", "A" }, calls);
        calls.Clear();
        e -= A; // the last added occurrence goes
        e.Trigger();
        Assert.Equal(new[] { "A", "B" }, calls);
    }

    [Fact]
    public void ChangesDuringATriggerApplyFromTheNextOne()
    {
        var e = new AppEvent();
        void Late() => calls.Add("late");
        // Changes the event from inside its own handler. The running trigger still calls B and
        // does not reach Late; the next one skips Self and calls both.
        void Self() { calls.Add("self"); e -= Self; e += Late; }
        e += Self;
        e += B;
        e.Trigger();
        Assert.Equal(new[] { "self", "B" }, calls);
        calls.Clear();
        e.Trigger();
        Assert.Equal(new[] { "B", "late" }, calls);
    }

    [Fact]
    public void GenericFormsPassTheirArguments()
    {
        var e4 = new AppEvent<int, string, bool, double>();
        e4 += (a, b, c, d) => calls.Add($"{a} {b} {c} {d}");
        e4.Trigger(1, "two", true, 4.5);
        var g2 = new GameEvent<int, int>();
        g2 += (x, y) => calls.Add((x + y).ToString());
        g2.Trigger(2, 3);
        Assert.Equal(new[] { "1 two True 4.5", "5" }, calls);
    }

    [Fact]
    public void AddingToAnUnsetEventFieldCreatesTheEvent()
    {
        AppEvent? e = null;
        // Operators are static in C#, so one can accept a null left side and return a new event,
        // which += then stores in e.
        e += A;
        e!.Trigger();
        Assert.Equal(new[] { "A" }, calls);
    }

    [Fact]
    public void ABufferedEventCallsLateSubscribersAtOnce()
    {
        var e = new BufferedExecutionAppEvent();
        e += A;
        e.Trigger();
        Assert.Equal(new[] { "A" }, calls);
        e += B; // the whole callback runs again, not only the new handler
        Assert.Equal(new[] { "A", "A", "B" }, calls);
        calls.Clear();
        // Removing a handler also runs the remaining ones again, since the event has already been
        // triggered.
        e -= A;
        Assert.Equal(new[] { "B" }, calls);
        calls.Clear();
        // Forgets both the earlier trigger and the handlers: A is not called on being added, and B
        // is absent from the next trigger.
        e.Reset();
        e += A;
        Assert.Empty(calls);
        e.Trigger();
        Assert.Equal(new[] { "A" }, calls);
    }

    [Fact]
    public void AGenericBufferedEventRemembersTheLastHeardArgument()
    {
        var e = new BufferedExecutionAppEvent<int>();
        e.Trigger(5); // nobody listens: the argument is not kept
        e += x => calls.Add("first " + x);
        // The trigger itself was remembered though nobody listened, so the new handler runs at
        // once, but with the default 0 instead of 5.
        Assert.Equal(new[] { "first 0" }, calls);
        e.Trigger(9);
        calls.Clear();
        var late = new BufferedExecutionAppEvent<int>();
        late += x => calls.Add("x" + x);
        late.Trigger(3);
        // Gives x3 from the trigger, then x3 and y3, as both handlers run again with the kept 3.
        late += x => calls.Add("y" + x);
        Assert.Equal(new[] { "x3", "x3", "y3" }, calls);
    }
}
