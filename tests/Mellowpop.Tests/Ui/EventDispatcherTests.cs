/*
 * Checks how EventDispatcher registers, matches, calls and removes listeners by event name and
 * event class. Tests register callbacks that append labels to the calls list, dispatch an event
 * synchronously and compare the list, so both the set of listeners reached and their order are
 * covered. The small event classes share one name on purpose, which leaves the class as the only
 * thing separating them.
 */
using Mellowpop.Engine;
using Quorvel;

namespace Mellowpop.Tests.Ui;

public sealed class EventDispatcherTests : IDisposable
{
    sealed class Owner { }

    /// <summary>
    /// Left unsealed so that LoudPing can derive from it and test delivery to listeners of a base
    /// class.
    /// </summary>
    class Ping : Event<Owner>
    {
        public const string NAME = "ping";
        public Ping() : base(NAME, new Owner()) { }
    }

    sealed class LoudPing : Ping { }

    /// <summary>
    /// Carries the same name as Ping but is unrelated by class, so a dispatcher that looked at
    /// names alone would hand it to Ping listeners.
    /// </summary>
    sealed class Other : Event<string>
    {
        public Other() : base(Ping.NAME, "other") { }
    }

    readonly List<string> calls = new();

    /// <summary>
    /// The dispatcher is reached through static calls, so the exact lists expected below depend on
    /// no listener surviving from another test. xUnit builds a new instance per test, which puts a
    /// reset before and after each one.
    /// </summary>
    public EventDispatcherTests() => EngineLoop.ResetAll();
    public void Dispose() => EngineLoop.ResetAll();

    void A(Ping e) => calls.Add("A");
    void B(Ping e) => calls.Add("B");

    [Fact]
    public void DispatchingANameNobodyRegisteredDoesNothing()
    {
        EventDispatcher.AddEventListener<Ping, Owner>("something else", A);
        EventDispatcher.DispatchEvent<Ping, Owner>(new Ping());
        Assert.Empty(calls);
    }

    [Fact]
    public void ListenersRunInRegistrationOrderWithTheEvent()
    {
        var ping = new Ping();
        Ping? received = null;
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, B);
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, e => { received = e; calls.Add("lambda"); });
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, A);
        EventDispatcher.DispatchEvent<Ping, Owner>(ping);
        Assert.Equal(new[] { "B", "lambda", "A" }, calls);
        Assert.Same(ping, received);
        Assert.Equal("ping", ping.Name);
        Assert.NotNull(ping.Target);
    }

    [Fact]
    public void TheSameCallbackTwiceRunsTwiceAndOneRemoveTakesBoth()
    {
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, A);
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, B);
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, A);
        EventDispatcher.DispatchEvent<Ping, Owner>(new Ping());
        Assert.Equal(new[] { "A", "B", "A" }, calls);
        calls.Clear();
        // One removal takes both registrations of A, the one before B and the one after it, and
        // leaves B in place.
        EventDispatcher.RemoveEventListener<Ping>(Ping.NAME, A);
        EventDispatcher.RemoveEventListener<Ping>("PING", B); // names match exactly
        EventDispatcher.DispatchEvent<Ping, Owner>(new Ping());
        Assert.Equal(new[] { "B" }, calls);
    }

    [Fact]
    public void RemovingMatchesTheFunctionAndObjectNotTheDelegateType()
    {
        // Contravariance lets a method taking Ping serve as a LoudPing callback, but the resulting
        // delegate has another type than the one passed to the removal. .NET delegates of
        // different types are never equal, so the match has to compare method and target.
        EventDispatcher.AddEventListener<LoudPing, Owner>(Ping.NAME, A); // a Ping handler added for LoudPing
        EventDispatcher.RemoveEventListener<Ping>(Ping.NAME, A);
        EventDispatcher.DispatchEvent<LoudPing, Owner>(new LoudPing());
        Assert.Empty(calls);

        // Both handlers share the method On and differ only in their target object, so removing
        // first.On must leave second registered.
        var first = new Handler(calls, "first");
        var second = new Handler(calls, "second");
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, first.On);
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, second.On);
        EventDispatcher.RemoveEventListener<Ping>(Ping.NAME, first.On); // same function, other object stays
        EventDispatcher.DispatchEvent<Ping, Owner>(new Ping());
        Assert.Equal(new[] { "second" }, calls);
    }

    sealed class Handler(List<string> calls, string label)
    {
        public void On(Ping e) => calls.Add(label);
    }

    [Fact]
    public void ChangesDuringADispatchApplyFromTheNextOne()
    {
        // Removes itself and adds A while the dispatch is running. The first dispatch therefore
        // logs only self, and the second only A.
        void Self(Ping e)
        {
            calls.Add("self");
            EventDispatcher.RemoveEventListener<Ping>(Ping.NAME, Self);
            EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, A);
        }
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, Self);
        EventDispatcher.DispatchEvent<Ping, Owner>(new Ping());
        Assert.Equal(new[] { "self" }, calls);
        calls.Clear();
        EventDispatcher.DispatchEvent<Ping, Owner>(new Ping());
        Assert.Equal(new[] { "A" }, calls);
    }

    [Fact]
    public void OnlyListenersThatAcceptTheEventsClassAreCalled()
    {
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, A);
        EventDispatcher.AddEventListener<Other, string>(Ping.NAME, _ => calls.Add("other"));
        EventDispatcher.AddEventListener<LoudPing, Owner>(Ping.NAME, _ => calls.Add("loud"));
        // A LoudPing is also a Ping, so the Ping and LoudPing listeners both run, in registration
        // order, while the Other listener is passed over.
        EventDispatcher.DispatchEvent<LoudPing, Owner>(new LoudPing());
        Assert.Equal(new[] { "A", "loud" }, calls);
        calls.Clear();
        EventDispatcher.DispatchEvent<Other, string>(new Other());
        Assert.Equal(new[] { "other" }, calls);
    }

    [Fact]
    public void AnExceptionEndsTheDispatchAndReachesTheCaller()
    {
        // Registered ahead of A, so the empty list afterwards shows that the exception stopped the
        // remaining listeners as well as reaching the caller.
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, _ => throw new InvalidOperationException("bad"));
        EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, A);
        Assert.Throws<InvalidOperationException>(() => EventDispatcher.DispatchEvent<Ping, Owner>(new Ping()));
        Assert.Empty(calls);
    }

    [Fact]
    public void MissingArgumentsAreRefused()
    {
        Assert.Throws<ArgumentNullException>(() => EventDispatcher.AddEventListener<Ping, Owner>(null!, A));
        Assert.Throws<ArgumentNullException>(() => EventDispatcher.AddEventListener<Ping, Owner>(Ping.NAME, null!));
        Assert.Throws<ArgumentNullException>(() => EventDispatcher.DispatchEvent<Ping, Owner>(null!));
        Assert.Throws<ArgumentNullException>(() => new Ping2(null!));
    }

    /// <summary>
    /// Passes its name through to the base constructor, which Ping cannot do with its fixed name;
    /// this lets the test show that an event refuses a null name.
    /// </summary>
    sealed class Ping2(string name) : Event<Owner>(name, new Owner());
}
