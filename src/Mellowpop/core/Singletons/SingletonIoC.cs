using Core.Patterns.Injection;

namespace Core.Patterns.Singletons;

/// <summary>A <see cref="Singleton{T}"/> whose marked fields are injected when it registers itself at creation.</summary>
public abstract class SingletonIoC<T> : Singleton<T>, IInjectable where T : SingletonIoC<T>, new()
{
    protected bool _injected;

    public bool injected => _injected;

    protected override void OnRegistered() => InjectDependencies();

    public virtual void InjectDependencies()
    {
        Injector.Inject(this);
        _injected = true;
    }
}
