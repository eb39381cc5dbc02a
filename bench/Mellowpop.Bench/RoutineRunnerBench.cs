using System.Collections;
using BenchmarkDotNet.Attributes;
using Core.Patterns.Threading;
using Mellowpop.Engine;

namespace Mellowpop.Bench;

/// <summary>The routine runner: one update pass over 5000 live routines, and start plus stop.</summary>
[MemoryDiagnoser]
public class RoutineRunnerBench
{
    /// <summary>A sequence that yields null for ever and hands out itself as its cursor (no allocation).</summary>
    sealed class YieldNull : IEnumerable, IEnumerator
    {
        public object? Current => null;
        public bool MoveNext() => true;
        public void Reset() { }
        public IEnumerator GetEnumerator() => this;
    }

    RoutineRunner runner = null!;
    readonly YieldNull body = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Quiet.FreshEngine();
        runner = RoutineRunner.core;
        for (int i = 0; i < 5000; i++) RoutineRunner.Run(body);
        for (int i = 0; i < 3; i++) runner.UpdateRoutines(++frame, frame / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetAll();

    [Benchmark(Description = "Update pass, 5000 routines yielding null")]
    public void UpdatePass() => runner.UpdateRoutines(++frame, frame / 60f);

    [Benchmark(Description = "Run then Stop one routine")]
    public void RunAndStop() => RoutineRunner.Stop(RoutineRunner.Run(body));
}
