using Mellowpop.Engine;

namespace Core.Patterns.Injection;

/// <summary>The class-wide registry that injection reads: contexts and signals by type.</summary>
public static class ContextBinder
{
    public static readonly Dictionary<Type, IContext> contexts = new();
    public static readonly Dictionary<Type, ISignal> signals = new();
    public static bool contextBindingDone;
    static IBootstrapableDI? _binderFlow;
    static Action? onBindingDone;

    static ContextBinder() => EngineLoop.Resetting += Clear;

    /// <summary>Stores the context under T, replacing an earlier one.</summary>
    public static void Bind<T>(IContext contextImplementation) =>
        contexts[typeof(T)] = contextImplementation ?? throw new ArgumentNullException(nameof(contextImplementation));

    public static void Bind<T>(ISignal signalImplementation) =>
        signals[typeof(T)] = signalImplementation ?? throw new ArgumentNullException(nameof(signalImplementation));

    /// <summary>The context bound to <paramref name="type"/>, or null. The injector type is not used.</summary>
    public static IContext? GetContext(Type type, Type injectorType) => contexts.TryGetValue(type, out var c) ? c : null;

    public static ISignal? GetSignal(Type type, Type injectorType) => signals.TryGetValue(type, out var s) ? s : null;

    public static void Use(IBootstrapableDI whichBindingFlow, Action onBindingDoneCallback)
    {
        _binderFlow = whichBindingFlow ?? throw new ArgumentNullException(nameof(whichBindingFlow));
        onBindingDone = onBindingDoneCallback;
        _binderFlow.StartBinding();
    }

    /// <summary>Marks binding done and calls the stored callback once.</summary>
    public static void FinishBinding()
    {
        contextBindingDone = true;
        var cb = onBindingDone;
        onBindingDone = null;
        cb?.Invoke();
    }

    static void Clear()
    {
        contexts.Clear();
        signals.Clear();
        contextBindingDone = false;
        _binderFlow = null;
        onBindingDone = null;
    }
}
