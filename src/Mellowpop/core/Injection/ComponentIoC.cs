using Mellowpop.Engine;

namespace Core.Patterns.Injection;

/// <summary>A scene component whose marked fields are injected at creation.</summary>
public abstract class ComponentIoC : Component, IInjectable
{
    protected bool _injected;

    public bool injected => _injected;

    protected override void Awake() => InjectDependencies();

    public virtual void InjectDependencies()
    {
        Injector.Inject(this);
        _injected = true;
    }
}
