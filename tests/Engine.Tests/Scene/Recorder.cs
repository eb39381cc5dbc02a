/*
 * Logs each callback it receives to one static list, then runs an optional hook so that a test can
 * act at that moment. Components are made through On, which passes the tag in through a static
 * field. Users of the list clear it themselves.
 */
namespace Mellowpop.Engine.Tests;

/// <summary>Writes every lifecycle callback to a shared list as "tag.Callback".</summary>
public class Recorder : Component
{
    public static readonly List<string> Calls = new();

    static string nextTag = "";
    /// <summary>
    /// Read when the component is constructed, because Awake already needs the tag and can run
    /// before AddComponent returns.
    /// </summary>
    public string tag = nextTag;
    /// <summary>
    /// Set after On returns, so on an active object onAwake and onEnable come too late; add the
    /// recorder to an inactive object to use them.
    /// </summary>
    public Action<Recorder>? onAwake, onStart, onUpdate, onEnable, onDisable, onDestroy;

    /// <summary>
    /// The entry is written before the hook runs, so calls caused by the hook are listed after it.
    /// </summary>
    protected override void Awake() { Calls.Add(tag + ".Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() { Calls.Add(tag + ".OnEnable"); onEnable?.Invoke(this); }
    protected override void Start() { Calls.Add(tag + ".Start"); onStart?.Invoke(this); }
    protected override void Update() { Calls.Add(tag + ".Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() => Calls.Add(tag + ".LateUpdate");
    protected override void OnDisable() { Calls.Add(tag + ".OnDisable"); onDisable?.Invoke(this); }
    protected override void OnDestroy() { Calls.Add(tag + ".OnDestroy"); onDestroy?.Invoke(this); }

    public static Recorder On(SceneObject o, string tag)
    {
        nextTag = tag;
        try { return o.AddComponent<Recorder>(); }
        finally { nextTag = ""; }
    }
}
