using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mellowpop.Content.Sounds;
using Mellowpop.Engine;
using Quorvel;

namespace Mellowpop.Bench;

/// <summary>An engine frame while the sound manager tracks 32 looping sounds: its per-frame check allocates nothing.</summary>
[MemoryDiagnoser]
public class SoundManagerBench
{
    EngineHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Quiet.FreshEngine();
        host = new EngineHost(new HeadlessBackend());
        Resources.Register("sfx/tick", AudioClip.Create("tick", 2205, 1, 22050));
        var manager = SoundManager.Instance;
        for (int i = 0; i < 32; i++) manager.Play(new AudioConfig("sfx/tick").SetLoop(true).SetChannel(i % 2));
        host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        EngineLoop.ResetAll();
    }

    [Benchmark(Description = "Engine frame, 32 looping tracked sounds")]
    public void Frame() => host.Step();
}

/// <summary>Writing every clip of the sound bank into an empty folder (first start), and the check of a current one (warm start).</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SoundBankBench
{
    string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        Quiet.FreshEngine();
        folder = Directory.CreateTempSubdirectory("mellowpop-bank-").FullName;
        SoundFiles.Generate(folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark(Description = "Sound bank, first start (all clips)")]
    public int FirstStart() => SoundFiles.Generate(folder, force: true).generated;

    [Benchmark(Description = "Sound bank, warm start")]
    public int WarmStart() => SoundFiles.Generate(folder).generated;
}
