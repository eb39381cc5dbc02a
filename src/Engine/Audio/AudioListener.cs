namespace Mellowpop.Engine;

/// <summary>The ears of positioned sounds: the latest enabled listener is the one heard.</summary>
public sealed class AudioListener : Component
{
    public static AudioListener? current { get; private set; }

    protected override void OnEnable() => current = this;

    protected override void OnDisable()
    {
        if (current == this) current = FindObjectOfType<AudioListener>() is { } other && other != this ? other : null;
    }

    internal static void Reset() => current = null;
}
