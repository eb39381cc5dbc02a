using BenchmarkDotNet.Running;
using Mellowpop.ServerBench;

// dotnet run -c Release --project bench/ServerBench -- <idle|load|all|micro|nodes> [--connections N] [--rate N] [--seconds N] [--sends N]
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
    case "nodes":
        await NodeScenarios.SideBySide(Option("connections", 400), Option("seconds", 5), sends);
        break;
    case "micro":
        BenchmarkSwitcher.FromAssembly(typeof(ProtocolBenchmarks).Assembly).Run(args[1..]);
        break;
    default:
        Console.Error.WriteLine("scenarios: idle, load, all, micro, nodes");
        return 2;
}
return 0;
