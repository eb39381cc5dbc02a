using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mellowpop.Tests.Smoke;

/// <summary>
/// The built app running headless as a child process while the test watches its output: wait for
/// log lines, then kill it (SIGKILL) or ask it to quit (SIGTERM).
/// </summary>
internal sealed class AppInstance : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly Process process;
    readonly List<string> lines = new();
    readonly object gate = new();

    public string Name { get; }
    public string DataDir { get; }

    AppInstance(string name, string dataDir, Process process)
    {
        Name = name;
        DataDir = dataDir;
        this.process = process;
    }

    /// <param name="environment">Extra variables (XDG_DATA_HOME for the campaign's location).</param>
    /// <param name="window">Opens the real window under xvfb-run instead of running headless.</param>
    public static AppInstance Start(string name, string dataDir, IEnumerable<string> extraArgs, IReadOnlyDictionary<string, string>? environment = null, bool window = false)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (window)
        {
            psi.FileName = AppProcess.FindXvfbRun() ?? throw new InvalidOperationException("xvfb-run is not installed.");
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", AppProcess.DotnetHost }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = AppProcess.DotnetHost;
        psi.ArgumentList.Add(AppProcess.AppDll);
        // Runs until the test ends it.
        if (!window) psi.ArgumentList.Add("--headless");
        foreach (var a in new[] { "--data-dir", dataDir }.Concat(extraArgs)) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = AppProcess.TestDataHome;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var p = new Process { StartInfo = psi };
        var instance = new AppInstance(name, dataDir, p);
        p.OutputDataReceived += (_, e) => instance.Add(e.Data);
        p.ErrorDataReceived += (_, e) => instance.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return instance;
    }

    void Add(string? line)
    {
        if (line == null) return;
        lock (gate)
        {
            lines.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    public int Pid => process.Id;

    public string Output
    {
        get { lock (gate) return string.Join('\n', lines); }
    }

    public int Count(Func<string, bool> match)
    {
        lock (gate) return lines.Count(match);
    }

    public int Count(string exactLine) => Count(l => l == exactLine);

    /// <summary>Waits until <paramref name="count"/> lines match; fails with the output when the process ends or takes too long.</summary>
    public string WaitFor(Func<string, bool> match, string what, int count = 1)
    {
        var deadline = DateTime.UtcNow + Patience;
        var exitSeen = false;
        lock (gate)
        {
            while (true)
            {
                var found = lines.Where(match).ToList();
                if (found.Count >= count) return found[count - 1];
                // After the exit, one more wait lets the last output arrive.
                if (exitSeen || DateTime.UtcNow >= deadline)
                    Assert.Fail($"{Name}: no {what} ({(exitSeen ? $"exited with {process.ExitCode}" : "timed out")}). Output:\n{string.Join('\n', lines)}");
                exitSeen = process.HasExited;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(200));
            }
        }
    }

    public string WaitFor(string exactLine, int count = 1) => WaitFor(l => l == exactLine, $"'{exactLine}' line #{count}", count);

    /// <summary>SIGKILL: no chance to clean up, as when the process crashes.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>SIGTERM: the app quits as when its window is closed; returns the exit code.</summary>
    public int Terminate()
    {
        if (kill(process.Id, 15) != 0) throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
        if (!process.WaitForExit(Patience)) Assert.Fail($"{Name} did not quit on SIGTERM. Output:\n{Output}");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits for the app to end by itself (a script's quit); returns the exit code.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(Patience)) Assert.Fail($"{Name} did not end. Output:\n{Output}");
        process.WaitForExit();
        return process.ExitCode;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) Kill();
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
