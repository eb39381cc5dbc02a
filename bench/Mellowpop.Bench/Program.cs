using System.Runtime.CompilerServices;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Mellowpop.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Results go beside this project rather than into whatever folder the run started in.
        var config = DefaultConfig.Instance.WithArtifactsPath(Path.Combine(ProjectDir(), "BenchmarkDotNet.Artifacts"));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }

    static string ProjectDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
