/*
 * Keeps a list of registered toggles and, when told that one went on, switches off the others.
 */
namespace Mellowpop.Engine.UI;

/// <summary>Keeps at most one of its toggles on (and, unless switching off is allowed, exactly one).</summary>
public class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool OnlyOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && o.isOn) return false;
        return true;
    }

    internal void NotifyToggleOn(Toggle on)
    {
        // Loops over a copy, since setting isOn may run code that registers or unregisters
        // toggles.
        foreach (var t in toggles.ToArray()) if (t != on && t.isOn) t.isOn = false;
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.isOn);

    public void SetAllTogglesOff()
    {
        // Switching off is allowed just for the loop, then the earlier setting returns.
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.isOn = false;
        allowSwitchOff = old;
    }
}
