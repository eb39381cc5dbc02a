using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

/// <summary>An animation hook for scene data; nothing in the app derives from it.</summary>
public class AnimationBase : Component
{
    public AnimationParameters? animationData;

    public virtual void Init() { }
    public virtual void PlayAnimation() { }
}
