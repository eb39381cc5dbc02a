namespace Core.Patterns.Injection;

/// <summary>An object whose marked fields are filled from <see cref="ContextBinder"/>.</summary>
public interface IInjectable
{
    bool injected { get; }
    void InjectDependencies();
}

/// <summary>Marker of injectable services.</summary>
public interface IContext { }

/// <summary>An injectable command.</summary>
public interface ISignal
{
    void Execute();
}

/// <summary>A binding flow that binds contexts and signals, then calls <see cref="ContextBinder.FinishBinding"/>.</summary>
public interface IBootstrapableDI
{
    void StartBinding();
}
