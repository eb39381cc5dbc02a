/*
 * Times the engine's per-frame dispatch over 1000 objects whose Update does a single addition;
 * Setup and Cleanup both reset the global engine state, so that nothing carries over between
 * benchmarks.
 */
using BenchmarkDotNet.Attributes;
using Mellowpop.Engine;

namespace Mellowpop.Bench;

/// <summary>One headless engine frame with 1000 scene objects, each with a per-frame component.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    sealed class Spinner : Component
    {
        /// <summary>
        /// Adding up the frame time gives Update a small visible effect while keeping its own cost
        /// low.
        /// </summary>
        public float angle;
        protected override void Update() => angle += Time.deltaTime;
    }

    EngineHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Quiet.FreshEngine();
        host = new EngineHost(new HeadlessBackend());
        for (int i = 0; i < 1000; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        host.StepFrames(3); // first-frame callbacks done: steady state
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        EngineLoop.ResetAll();
    }

    [Benchmark(Description = "Engine frame, 1000 objects with a per-frame component")]
    public void Frame() => host.Step();
}
