using Mellowpop.Engine;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>Starts its video each time its tween panel is shown.</summary>
public class LoadingVideoPLayer : Component
{
    public FrameSequenceVideo? player;
    public TweenComponent? tweenComp;

    protected override void Start()
    {
        if (tweenComp != null) tweenComp.onShow += PlayVideo;
    }

    void PlayVideo()
    {
        if (player) player!.Play();
    }
}
