using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

/// <summary>An editor-bound list of callbacks taking one scene object.</summary>
[Serializable]
public class UIActionEvent
{
    readonly List<Action<SceneObject?>> calls = new();

    public int Count => calls.Count;
    public void AddListener(Action<SceneObject?> call) => calls.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action<SceneObject?> call) => calls.Remove(call);
    public void RemoveAllListeners() => calls.Clear();

    public void Invoke(SceneObject? arg)
    {
        // A snapshot: a listener may rebind the list while it runs.
        var snapshot = calls.ToArray();
        foreach (var c in snapshot) c(arg);
    }
}
