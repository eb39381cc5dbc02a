/*
 * Times one engine step while 1000 ping-pong tweens are alive. Setup resets the engine before it
 * creates the headless host and the tweens; cleanup disposes the host before the loop is reset.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mellowpop.Engine;

namespace Mellowpop.Bench;

/// <summary>An engine frame while 1000 looping tweens move objects: the tween update allocates nothing.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    EngineHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Quiet.FreshEngine();
        host = new EngineHost(new HeadlessBackend());
        for (int i = 0; i < 1000; i++) Tween.Move(new SceneObject("t" + i), new Vector3(i, 1, 0), 1f).SetPingPong();
        // These first frames run here, outside the measured ones.
        host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        EngineLoop.ResetAll();
    }

    [Benchmark(Description = "Engine frame, 1000 ping-pong move tweens")]
    public void Frame() => host.Step();
}
