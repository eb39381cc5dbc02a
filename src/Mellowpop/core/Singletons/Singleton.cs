using Mellowpop.Engine;

namespace Core.Patterns.Singletons;

/// <summary>
/// A scene component of which one instance exists per class: the first one created registers
/// itself, later ones destroy their own object, and reading <see cref="core"/> with none creates one.
/// Derived classes that override Awake or OnDestroy call the base first.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    protected static T? _core;
    protected static bool initialized;
    protected static bool persistant;
    static bool creating;

    static Singleton()
    {
        EngineLoop.Resetting += () =>
        {
            _core = null;
            initialized = persistant = creating = false;
        };
    }

    /// <summary>"[" + full type name + "]", the name of an object the accessor creates.</summary>
    public static string InstanceName => "[" + typeof(T).FullName + "]";

    static bool IsPersistant => typeof(T).IsDefined(typeof(PersistantAttribute), true);

    // A destroyed instance counts as none, so a later one (a reloaded scene) registers anew.
    static bool Registered => _core is not null && !_core.IsDestroyed;

    /// <summary>The instance; creates one on a new scene object when there is none. Never null.</summary>
    public static T core
    {
        get
        {
            if (Registered && initialized) return _core!;
            var go = new SceneObject(InstanceName);
            initialized = true;
            _core = null;
            creating = true;
            T instance;
            try { instance = go.AddComponent<T>(); }
            finally { creating = false; }
            _core = instance;
            if (IsPersistant)
            {
                persistant = true;
                DontDestroyOnLoad(go);
            }
            return instance;
        }
    }

    /// <summary>True when this component is the registered instance.</summary>
    protected bool isRegisteredInstance => ReferenceEquals(_core, this);

    protected override void Awake()
    {
        if (creating)
        {
            // Created by the accessor: register now so that code in Awake may read core.
            _core = (T)this;
            return;
        }
        if (!Registered)
        {
            if (typeof(T).IsDefined(typeof(OverrideNameAttribute), true)) sceneObject.name = InstanceName;
            _core = (T)this;
            if (IsPersistant)
            {
                persistant = true;
                transform.SetParent(null);
                DontDestroyOnLoad(sceneObject);
            }
            initialized = true;
            OnRegistered();
        }
        else if (!ReferenceEquals(_core, this))
        {
            // The first instance wins.
            Destroy(sceneObject);
        }
    }

    /// <summary>Called once when a scene-created component registers itself.</summary>
    protected virtual void OnRegistered() { }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_core, this)) return;
        if (!persistant) initialized = false;
        _core = null;
    }
}
