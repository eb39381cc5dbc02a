/*
 * Runs either the icon sheet, when the first argument is "icons", or the benchmarks that the
 * command line selects. The icon sheet goes to the folder in the second argument, or to icon-sheet
 * beside this source file.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Mellowpop.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "icons")
        {
            IconSheet.Run(args.Length > 1 ? args[1] : Path.Combine(ProjectDir(), "icon-sheet"));
            return;
        }
        // Results go beside this project rather than into whatever folder the run started in.
        var config = DefaultConfig.Instance.WithArtifactsPath(Path.Combine(ProjectDir(), "BenchmarkDotNet.Artifacts"));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }

    /// <summary>
    /// The compiler supplies this source file's path at build time, so the result does not depend
    /// on the working directory.
    /// </summary>
    static string ProjectDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
