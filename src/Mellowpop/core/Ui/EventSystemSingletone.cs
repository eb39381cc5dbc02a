using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Core.Patterns.Singletons;

/// <summary>
/// Keeps exactly one UI event system alive across scene loads and raises its drag threshold on
/// dense screens.
/// </summary>
public class EventSystemSingletone : Component
{
    public const string ObjectName = "EventSystemSingletone";

    static EventSystemSingletone? instance;

    /// <summary>Dots per inch of the screen; the host sets it from the display, 160 changes nothing.</summary>
    public static Func<float> screenDpi { get; set; } = () => 160f;

    static EventSystemSingletone()
    {
        EngineLoop.Resetting += () => instance = null;
    }

    public static EventSystemSingletone Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed) return instance;
            var so = new SceneObject(ObjectName);
            so.AddComponent<EventSystem>();
            so.AddComponent<StandaloneInputModule>();
            instance = so.AddComponent<EventSystemSingletone>();
            return instance;
        }
    }

    protected override void Start()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
            KeepAlive();
            var current = EventSystem.current;
            if (current != null)
            {
                float threshold = current.pixelDragThreshold;
                current.pixelDragThreshold = (int)MathF.Max(threshold, screenDpi() * threshold / 160f);
            }
        }
        else if (instance != this) Destroy(sceneObject);
        else KeepAlive();
    }

    void KeepAlive()
    {
        if (transform.parent == null) DontDestroyOnLoad(sceneObject);
    }
}
