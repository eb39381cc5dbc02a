// Marked fields are assigned by injection through reflection.
#pragma warning disable CS0649

using Core.Patterns.Injection;
using Mellowpop.Engine;

namespace Mellowpop.Tests.Core;

/// <summary>
/// The fixture base gives a fresh engine per test, and errors collects what was logged, which is
/// how a failed injection is observed here.
/// </summary>
public sealed class InjectionTests : EngineTest
{
    public interface IScore : IContext { int Value { get; } }
    sealed class Score : IScore { public int Value => 7; }
    sealed class Other : IContext { }
    sealed class Save : ISignal { public int runs; public void Execute() => runs++; }

    class BaseScreen : ClassIoC
    {
        /// <summary>
        /// Private and declared on the base class, so filling it for a Screen takes a walk up the
        /// type chain; reflection on the derived type does not return it.
        /// </summary>
        [Inject] IScore? hidden;
        public IScore? Hidden => hidden;
    }

    sealed class Screen : BaseScreen
    {
        [Inject] public IScore? score;
        [Inject] public Save? save;
        /// <summary>
        /// Field initializers run before the base constructor that injects, so this starts non-null
        /// and a null afterwards shows that injection cleared it.
        /// </summary>
        [Inject] public Other? unbound = new();
        /// <summary>
        /// Static, so the value outlives a test; the check on it still means something because a
        /// new Score is bound first.
        /// </summary>
        [Inject] public static IScore? shared;
        public IScore? notMarked;
    }

    sealed class Panel : ComponentIoC
    {
        [Inject] public Save? save;
    }

    sealed class Flow : IBootstrapableDI
    {
        public int starts;
        public void StartBinding() => starts++;
    }

    [Fact]
    public void MarkedFieldsAreFilledFromContextsAndSignalsAndUnboundOnesCleared()
    {
        var score = new Score();
        var save = new Save();
        // Both bindings come before the Screen is made, because its fields are already filled when
        // the constructor returns.
        ContextBinder.Bind<IScore>(score);
        ContextBinder.Bind<Save>(save);
        var s = new Screen();
        Assert.True(s.injected);
        Assert.Same(score, s.score);
        Assert.Same(save, s.save);
        Assert.Null(s.unbound);
        Assert.Same(score, Screen.shared);
        Assert.Same(score, s.Hidden); // private field of a base class
        Assert.Null(s.notMarked);
    }

    [Fact]
    public void AComponentIsInjectedAtCreation()
    {
        var save = new Save();
        ContextBinder.Bind<Save>(save);
        var p = new SceneObject("p").AddComponent<Panel>();
        Assert.True(p.injected);
        Assert.Same(save, p.save);
    }

    [Fact]
    public void ABindingOfTheWrongTypeIsReportedAndLeftNull()
    {
        // Other is an IContext but not an IScore; the mismatch ends in a logged error and a null
        // field, not in an exception.
        ContextBinder.Bind<IScore>(new Other());
        var s = new Screen();
        Assert.Null(s.score);
        Assert.Contains(errors, e => e.Contains("does not fit"));
    }

    [Fact]
    public void LookupsOfUnboundTypesAreNull()
    {
        Assert.Null(ContextBinder.GetContext(typeof(IScore), typeof(Screen)));
        Assert.Null(ContextBinder.GetSignal(typeof(Save), typeof(Screen)));
        ContextBinder.Bind<IScore>(new Score());
        ContextBinder.Bind<IScore>(new Score()); // replaces
        // Bindings are keyed by type, so the second Score took the place of the first.
        Assert.Single(ContextBinder.contexts);
    }

    [Fact]
    public void FinishBindingCallsTheCallbackOnce()
    {
        var flow = new Flow();
        int done = 0;
        // Use calls StartBinding before it returns and holds the callback back until
        // FinishBinding.
        ContextBinder.Use(flow, () => done++);
        Assert.Equal(1, flow.starts);
        Assert.False(ContextBinder.contextBindingDone);
        ContextBinder.FinishBinding();
        ContextBinder.FinishBinding();
        Assert.Equal(1, done);
        Assert.True(ContextBinder.contextBindingDone);
    }
}
