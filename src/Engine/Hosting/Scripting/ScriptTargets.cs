using System.Numerics;
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Scripting;

/// <summary>
/// Finds where a script presses for an object name: the centre of a UI element (the top-most by
/// draw order when several share the name) or, failing that, the screen point of a 3D object
/// through the main camera (the nearest when several share the name). UI wins since it draws on top.
/// </summary>
internal static class ScriptTargets
{
    /// <summary>The screen point (pixels, origin bottom-left) to press, or a reason why there is none.</summary>
    public static bool TryLocate(string name, out Vector2 screenPoint, out string reason)
    {
        screenPoint = default;
        reason = "";
        var ui = TopMostUi(name);
        if (ui != null)
        {
            var c = ui.GetWorldCorners();
            screenPoint = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
            return InsideScreen(name, screenPoint, out reason);
        }

        bool hiddenUi = false, any3D = false;
        float nearest = float.MaxValue;
        var cam = Camera.main;
        foreach (var obj in ActiveNamed(name))
        {
            if (obj.transform is RectTransform) { hiddenUi = true; continue; }
            any3D = true;
            if (cam == null) continue;
            var p = cam.WorldToScreenPoint(obj.transform.position);
            if (p.Z > 0 && p.Z < nearest) { nearest = p.Z; screenPoint = new Vector2(p.X, p.Y); }
        }
        if (nearest < float.MaxValue) return InsideScreen(name, screenPoint, out reason);
        reason = any3D && cam == null ? $"'{name}' is a 3D object but there is no camera to see it through"
            : any3D ? $"'{name}' is behind the main camera"
            : hiddenUi ? $"'{name}' is active but nothing of it is shown (a canvas group hides it, or it is outside any canvas)"
            : $"no active object named '{name}'";
        return false;
    }

    static bool InsideScreen(string name, Vector2 p, out string reason)
    {
        int w = Input.screenWidth, h = Input.screenHeight;
        reason = "";
        if (p.X >= 0 && p.X < w && p.Y >= 0 && p.Y < h) return true;
        reason = $"'{name}' is outside the {w}x{h} window (its centre is at {p.X:0},{h - p.Y:0})";
        return false;
    }

    /// <summary>Walks the draw list from the top; an element counts when it or something inside it is drawn.</summary>
    static RectTransform? TopMostUi(string name)
    {
        UIRuntime.EnsureUpdated();
        var list = UIRuntime.drawList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            for (var t = list[i].graphic.sceneObject.transform; t != null; t = t.parent)
            {
                var o = t.sceneObject;
                if (Matches(o, name) && o.activeInHierarchy && t is RectTransform rt) return rt;
            }
        }
        return null;
    }

    static IEnumerable<SceneObject> ActiveNamed(string name)
    {
        var stack = new Stack<Transform>();
        foreach (var scene in SceneManager.AllScenes())
            foreach (var root in scene.RootsSnapshot())
                if (root.activeSelf) stack.Push(root.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var o = t.sceneObject;
            if (!o.activeInHierarchy || o.IsDestroyed) continue;
            if (Matches(o, name)) yield return o;
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>
    /// The object's own name, or "Outer/Inner/name": an object called name inside objects called
    /// Inner and, further out, Outer, for names that several parts of the scene use.
    /// </summary>
    static bool Matches(SceneObject o, string name)
    {
        if (o.name == name) return true;
        int slash = name.LastIndexOf('/');
        if (slash <= 0 || slash == name.Length - 1 || o.name != name[(slash + 1)..]) return false;
        var outer = name[..slash].Split('/');
        int want = outer.Length - 1;
        for (var t = o.transform.parent; t != null && want >= 0; t = t.parent)
            if (t.sceneObject.name == outer[want]) want--;
        return want < 0;
    }
}
