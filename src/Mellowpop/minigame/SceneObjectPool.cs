using Mellowpop.Engine;

namespace MiniGame;

/// <summary>
/// Ready instances of one template. The buffer is refilled to its size at creation and after
/// every take, so a take seldom has to build; it has no upper bound, so everything put back stays.
/// </summary>
public sealed class SceneObjectPool
{
    readonly Template template;
    readonly Transform? parent;
    readonly List<SceneObject> buffer = new();
    int counter;

    public event Action<SceneObject>? INSTANCE_CREATE;
    public event Action<SceneObject>? INSTANCE_DESTROY;

    /// <summary>Put instances are deactivated while this holds.</summary>
    public bool DeactivateOnPut = true;

    public int BufferSize { get; }
    public int Buffered => buffer.Count;
    public Template Template => template;

    public SceneObjectPool(Template template, int bufferSize = 1, Transform? parent = null)
    {
        this.template = template ?? throw new ArgumentNullException(nameof(template));
        this.parent = parent;
        BufferSize = Math.Max(0, bufferSize);
        Refill();
    }

    /// <summary>The first buffered instance (a new one when none is ready), activated.</summary>
    public SceneObject Get()
    {
        SceneObject instance;
        if (buffer.Count > 0)
        {
            instance = buffer[0];
            buffer.RemoveAt(0);
        }
        else instance = Create();
        instance.SetActive(true);
        Refill();
        return instance;
    }

    public void Put(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (instance.IsDestroyed || buffer.Contains(instance)) return;
        buffer.Add(instance);
        if (DeactivateOnPut) instance.SetActive(false);
    }

    /// <summary>Destroys an instance (buffered or not), announcing it first.</summary>
    public void Destroy(SceneObject instance)
    {
        buffer.Remove(instance);
        INSTANCE_DESTROY?.Invoke(instance);
        EngineObject.Destroy(instance);
    }

    void Refill()
    {
        while (buffer.Count < BufferSize) buffer.Add(Create());
    }

    SceneObject Create()
    {
        var instance = EngineObject.Instantiate(template, parent);
        instance.name = "Go" + counter++;
        instance.SetActive(false);
        INSTANCE_CREATE?.Invoke(instance);
        return instance;
    }
}
