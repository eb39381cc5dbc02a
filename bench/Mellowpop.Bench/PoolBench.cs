/*
 * Times one grab and return on a pool created with 5000 items; each call gives its item back, so
 * the next one meets the same fill level.
 */
using BenchmarkDotNet.Attributes;
using Core.Patterns.Pooling;

namespace Mellowpop.Bench;

/// <summary>Grab and return on a filled pool.</summary>
[MemoryDiagnoser]
public class PoolBench
{
    sealed class Item { }

    Pool<Item> pool = null!;

    [GlobalSetup]
    public void Setup() => pool = new Pool<Item>(5000, true, static () => new Item());

    [Benchmark(Description = "Pool grab + return (5000 filled)")]
    public void GrabReturn() => pool.Return(pool.Grab()!);
}
