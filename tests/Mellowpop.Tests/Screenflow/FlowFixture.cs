using System.Collections;
using Core.Patterns.Threading;
using Core.Tweening;
using Mellowpop.Engine;
using Mellowpop.TestSupport;

namespace Mellowpop.Tests.Screenflow;

/// <summary>A fresh engine on a manual clock with the routine runner and a log recorder.</summary>
public abstract class FlowFixture : HeadlessEngineFixture
{
    protected readonly List<string> calls = new();

    protected FlowFixture() : base(0.1f) => _ = RoutineRunner.core;

    protected void Frames(int n) => host.StepFrames(n);
    protected void Seconds(float s) => host.StepSeconds(s);

    /// <summary>An animation component that records its plays instead of animating.</summary>
    public sealed class RecordingUX : BaseUXComponent
    {
        public List<string>? sink;
        public string label = "ux";

        public override void PlayDefault() => sink?.Add(label + ".Play");
        public override void PlayInstant() => sink?.Add(label + ".Instant");
        public override void Init() { sink?.Add(label + ".Init"); base.Init(); }
        protected override IEnumerable? BuildTween(float overrideDuration, Action ended) => null;
    }

    protected RecordingUX Ux(SceneObject on, string label)
    {
        var ux = on.AddComponent<RecordingUX>();
        ux.sink = calls;
        ux.label = label;
        return ux;
    }
}
