namespace Mellowpop.Engine;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle: Awake (once, when its object is first active), OnEnable,
/// Start (before its first Update), Update, LateUpdate, OnDisable, OnDestroy (end of frame).
/// </summary>
public abstract class Component : EngineObject
{
    bool enabledFlag = true;
    internal bool awoken, started, live, startQueued, deferred, dying;
    internal int updateSlot = -1, lateSlot = -1;

    public SceneObject sceneObject { get; internal set; } = null!;
    public Transform transform => sceneObject.transform;
    public RectTransform? rectTransform => sceneObject.transform as RectTransform;
    public override string name
    {
        get => sceneObject?.name ?? "";
        set { if (sceneObject != null) sceneObject.name = value; }
    }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            RefreshLive();
        }
    }

    public bool isActiveAndEnabled => this is Transform ? sceneObject.activeInHierarchy : live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    internal void MarkDestroy()
    {
        if (IsDestroying || IsDestroyed) return;
        IsDestroying = true;
        World.QueueDestroy(this);
    }

    /// <summary>Brings the callbacks in line with enabled and the object's active state.</summary>
    internal void RefreshLive()
    {
        // A transform has no callbacks; it follows its object.
        if (this is Transform) return;
        if (World.Suspended && !IsDestroyed)
        {
            // Templates and scene builders wire their objects before anything wakes up.
            if (!deferred) { deferred = true; World.Defer(this); }
            return;
        }
        // Awake comes with the first activation of the object, even for a disabled component.
        if (!awoken && CanWake())
        {
            awoken = true;
            World.Guard(this, static c => c.Awake());
        }
        // Awake may have deactivated the object or the component.
        bool shouldLive = enabledFlag && CanWake();
        if (shouldLive == live) return;
        live = shouldLive;
        if (live)
        {
            World.Register(this);
            World.Guard(this, static c => c.OnEnable());
        }
        else
        {
            World.Unregister(this);
            World.Guard(this, static c => c.OnDisable());
        }
    }

    bool CanWake() =>
        !IsDestroyed && !dying && sceneObject != null && !sceneObject.dying
        && !sceneObject.scene.inert && sceneObject.activeInHierarchy;

    /// <summary>First half of destruction: stop callbacks (OnDisable) and keep the component from waking again.</summary>
    internal void RunDisableForDestroy()
    {
        if (IsDestroyed) return;
        dying = true;
        if (!live) return;
        live = false;
        World.Unregister(this);
        World.Guard(this, static c => c.OnDisable());
    }

    /// <summary>Second half of destruction: OnDestroy (for components that woke) and the destroyed flag.</summary>
    internal void RunOnDestroy()
    {
        if (IsDestroyed) return;
        if (awoken) World.Guard(this, static c => c.OnDestroy());
        IsDestroyed = true;
    }

    internal void RunDestroy()
    {
        RunDisableForDestroy();
        RunOnDestroy();
    }

    internal void CallStart() { started = true; World.Guard(this, static c => c.Start()); }
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
}
