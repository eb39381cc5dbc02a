using System.Collections;
using Core.Patterns.Threading;
using Core.Tweening;
using Mellowpop.Engine;

namespace Mellowpop.Tests.Screenflow;

/// <summary>A fresh engine on a manual clock with the routine runner and a log recorder.</summary>
public abstract class FlowFixture : IDisposable
{
    protected readonly HeadlessBackend backend = new(fixedStep: 0.1f);
    protected readonly EngineHost host;
    protected readonly List<string> logLines = new();
    protected readonly List<string> calls = new();

    protected FlowFixture()
    {
        EngineLoop.ResetAll();
        Log.ToConsole = false;
        Log.Written += OnLog;
        host = new EngineHost(backend);
        _ = RoutineRunner.core;
    }

    void OnLog(bool isError, string message) => logLines.Add(message);

    public virtual void Dispose()
    {
        Log.Written -= OnLog;
        host.Dispose();
        EngineLoop.ResetAll();
    }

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
