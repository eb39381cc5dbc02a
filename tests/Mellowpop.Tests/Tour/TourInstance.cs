using System.Diagnostics;
using System.Text.Json;
using Mellowpop.Tests.Smoke;

namespace Mellowpop.Tests.Tour;

/// <summary>
/// One "phone" of the tour: the app in its own window under xvfb-run, with its own data folder,
/// playing a script the driver put together from the tour's step files.
/// </summary>
internal sealed class TourInstance : IDisposable
{
    readonly List<string> output = new();
    readonly object gate = new();
    Process? process;
    // For each line of the running script: the step and the step file's own line it came from.
    List<(string step, string file, int line)> origins = new();

    public TourInstance(string name, string dataDir)
    {
        Name = name;
        DataDir = dataDir;
    }

    public string Name { get; }
    /// <summary>Variables of this instance's own, over the tour's.</summary>
    public Dictionary<string, string> Environment { get; } = new();
    public string DataDir { get; }
    public string LogPath => Path.Combine(DataDir, "log.txt");
    public bool Running => process is { HasExited: false };
    public int? ExitCode => process is { HasExited: true } p ? p.ExitCode : null;

    /// <summary>The user the app stored at its first start.</summary>
    public string UserId
    {
        get
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
            return prefs.RootElement.GetProperty("username").GetProperty("string").GetString()!;
        }
    }

    public string Output
    {
        get { lock (gate) return string.Join('\n', output.TakeLast(60)); }
    }

    public void Start(string scriptPath, List<(string step, string file, int line)> scriptOrigins, IEnumerable<string> args,
        IReadOnlyDictionary<string, string> environment)
    {
        origins = scriptOrigins;
        var psi = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            FileName = AppProcess.FindXvfbRun() ?? throw new InvalidOperationException("xvfb-run is not installed."),
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", AppProcess.DotnetHost, AppProcess.AppDll, "--data-dir", DataDir, "--script", scriptPath })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        process = p;
    }

    void Add(string? line)
    {
        if (line == null) return;
        lock (gate) output.Add(line);
    }

    /// <summary>The log lines written since the given length of the log file.</summary>
    public string LogSince(long offset)
    {
        try
        {
            using var f = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length <= offset) return "";
            f.Seek(offset, SeekOrigin.Begin);
            return new StreamReader(f).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
        catch (DirectoryNotFoundException) { return ""; }
    }

    public long LogLength => File.Exists(LogPath) ? new FileInfo(LogPath).Length : 0;

    /// <summary>Why the script stopped, with the step file and line the failing script line came from.</summary>
    public string Failure()
    {
        var text = Output;
        var m = System.Text.RegularExpressions.Regex.Match(text, @"line (\d+): (.*)");
        if (m.Success && int.TryParse(m.Groups[1].Value, out int n) && n >= 1 && n <= origins.Count)
        {
            var (step, file, line) = origins[n - 1];
            return $"{Name}: {file} line {line} (step {step}): {m.Groups[2].Value}";
        }
        return $"{Name} exited with {ExitCode}";
    }

    /// <summary>The process id of the app itself (xvfb-run starts it as a grandchild).</summary>
    public int? AppPid()
    {
        if (process == null) return null;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                // xvfb-run, a shell script, carries the same arguments: the app is the dotnet host itself.
                if (cmd.Length > 1 && Path.GetFileName(cmd[0]) == Path.GetFileName(AppProcess.DotnetHost)
                    && cmd.Contains(AppProcess.AppDll) && cmd.Contains(DataDir) && cmd.Contains("--script")) return pid;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>Resident memory of the app in MiB, from /proc.</summary>
    public double? ResidentMiB()
    {
        if (AppPid() is not { } pid) return null;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
        }
        catch (IOException) { }
        return null;
    }

    public bool WaitForExit(TimeSpan timeout) => process == null || process.WaitForExit(timeout);

    public void Kill()
    {
        if (process is { HasExited: false } p)
        {
            try { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
            catch (InvalidOperationException) { }
        }
    }

    public void Dispose()
    {
        Kill();
        process?.Dispose();
    }
}
