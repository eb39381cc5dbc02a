namespace Core.Patterns.Injection;

/// <summary>A plain object whose marked fields are injected by its constructor.</summary>
public abstract class ClassIoC : IInjectable
{
    protected bool _injected;

    protected ClassIoC() => InjectDependencies();

    public bool injected => _injected;

    public virtual void InjectDependencies()
    {
        Injector.Inject(this);
        _injected = true;
    }
}
