/*
 * Runs the server fuzzer with options from the command line and turns its report into the exit
 * code.
 */
using Mellowpop.CampaignServer.Tests.Fuzzing;

// dotnet run -c Release --project bench/ServerFuzz -- [--seconds N] [--seed N] [--steps N]
int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, "--" + name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}
var seconds = Option("seconds", 600);
var seed = Option("seed", Random.Shared.Next());
var steps = Option("steps", int.MaxValue);
// The seed is printed before the run, so a randomly seeded run can be started again with --seed.
Console.WriteLine($"fuzzing the campaign server for {seconds} s, seed {seed}");
var report = await ServerFuzzer.RunAsync(new ServerFuzzer.Options(seed, steps, TimeSpan.FromSeconds(seconds), Console.WriteLine));
Console.WriteLine(report);
return report.Clean ? 0 : 1;
