using BenchmarkDotNet.Running;
using Mellowpop.ServerBench;

// dotnet run -c Release --project bench/ServerBench -- <idle|load|all|micro|nodes> [--connections N] [--rate N] [--seconds N] [--sends N]
// dotnet run -c Release --project bench/ServerBench -- ramp [--connections N] [--clients N] [--seconds N]
//     [--rates R1,R2,...] [--p99 MS] [--repeat N] [--only campaign|baseline] [--campaign-build PATH/Mellowpop.CampaignServer.dll]
//     [--port N] (campaign server on N, baseline on N+1; default any free ports)
var scenario = args.Length > 0 ? args[0] : "all";
int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, "--" + name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}
var connections = Option("connections", 2000);
var rate = Option("rate", 2000);
var seconds = Option("seconds", 20);
var sends = Option("sends", 20);
string? Text(string name) { var i = Array.IndexOf(args, "--" + name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }

switch (scenario)
{
    case "idle":
        await Scenarios.Idle(connections);
        break;
    case "load":
        await Scenarios.Load(connections, rate, seconds, sends);
        break;
    case "all":
        await Scenarios.Idle(connections);
        await Scenarios.Load(connections, rate, seconds, sends);
        break;
    case "ramp":
        var only = Text("only");
        await Ramp.Run(new Ramp.Options(connections, Option("clients", 4), Option("seconds", 10),
            Text("rates")?.Split(',').Select(r => double.Parse(r, System.Globalization.CultureInfo.InvariantCulture)).ToArray() ?? Ramp.DefaultRates,
            Option("p99", 20), only is null or "campaign", only is null or "baseline", Option("repeat", 1), Text("campaign-build"), Option("port", 0)));
        break;
    case "ramp-client":
        return await RampClientProcess.Run(args[1], int.Parse(args[2]), args[3] == "1", args[4]);
    case "nodes":
        await NodeScenarios.SideBySide(Option("connections", 400), Option("seconds", 5), sends);
        break;
    case "micro":
        BenchmarkSwitcher.FromAssembly(typeof(ProtocolBenchmarks).Assembly).Run(args[1..]);
        break;
    default:
        Console.Error.WriteLine("scenarios: idle, load, all, ramp, micro, nodes");
        return 2;
}
return 0;
