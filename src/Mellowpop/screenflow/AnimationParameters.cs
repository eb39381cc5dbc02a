using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

/// <summary>Timing of an <see cref="AnimationBase"/>; nothing in the app uses it.</summary>
[Serializable]
public class AnimationParameters
{
    public float duration;
    public float delay;
    public AnimationCurve? ease;
}
