using Mellowpop.CampaignServer.Tests.Fuzzing;
using Xunit.Abstractions;

namespace Mellowpop.CampaignServer.Tests;

/// <summary>A short run of the server fuzzer (the long one: bench/ServerFuzz). The seed is fixed so a failure replays.</summary>
public class FuzzTests(ITestOutputHelper output)
{
    public const int Seed = 20250601;

    [Fact]
    public async Task Generated_and_mutated_frames_keep_the_contract()
    {
        var report = await ServerFuzzer.RunAsync(new ServerFuzzer.Options(Seed, MaxSteps: 120_000, Duration: TimeSpan.FromSeconds(50)));
        output.WriteLine(report.ToString());
        Assert.True(report.Clean, report.ToString());
    }
}
