/*
 * Hands the command line to BenchmarkDotNet's switcher, which selects among this assembly's
 * benchmarks, and keeps the artifacts beside this source file.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Mellowpop.Ddp.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        var config = DefaultConfig.Instance.WithArtifactsPath(Path.Combine(ProjectDir(), "BenchmarkDotNet.Artifacts"));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }

    /// <summary>
    /// The compiler fills in path with this file's location at build time, so callers pass nothing.
    /// </summary>
    static string ProjectDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
