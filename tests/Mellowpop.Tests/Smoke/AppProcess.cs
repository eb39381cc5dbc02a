using System.Diagnostics;

namespace Mellowpop.Tests.Smoke;

/// <summary>Runs the built app (copied beside the tests) as a child process, optionally under a virtual screen.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    /// <summary>The data home the app's processes get unless a test names its own.</summary>
    public static readonly string TestDataHome = Directory.CreateTempSubdirectory("mellowpop-xdg-").FullName;

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Mellowpop.dll");

    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    /// <summary>The xvfb-run program on the PATH, or null.</summary>
    public static string? FindXvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, "xvfb-run");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Fails with the way out when a window test finds no virtual screen to run in.</summary>
    public static void RequireVirtualScreen(string test) =>
        Assert.True(FindXvfbRun() != null,
            $"xvfb-run is needed for the window {test} test (.ci/run installs it). Set {WindowFactAttribute.SkipVariable}=1 to skip it.");

    /// <summary>Script lines from a first start to the home screen: the login, then the first-run tutorial's four steps by Enter.</summary>
    public const string PastFirstRunTutorial = """
        wait-log Logged in with id
        wait 2.5
        key Enter
        wait 1.5
        key Enter
        wait 1.5
        key Enter
        wait 1.5
        key Enter
        wait 2
        """;

    /// <summary>Runs the app; <paramref name="environment"/> sets variables (a null value removes one).</summary>
    public static Result Run(IEnumerable<string> appArgs, bool underVirtualScreen, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Never the real user's campaign: without a location of the test's own, one per test run.
        psi.Environment["XDG_DATA_HOME"] = TestDataHome;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        if (underVirtualScreen)
        {
            psi.FileName = FindXvfbRun() ?? throw new InvalidOperationException("xvfb-run is not installed.");
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add(DotnetHost);
        }
        else psi.FileName = DotnetHost;
        psi.ArgumentList.Add(AppDll);
        foreach (var a in appArgs) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"The app did not exit within {timeout.TotalSeconds} s.\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
