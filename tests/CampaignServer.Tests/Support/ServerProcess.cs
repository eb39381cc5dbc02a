/*
 * Runs the server's dll from the test output folder as a separate process, so that tests can kill
 * it outright. Both public start methods lead to one private method, which launches the process,
 * reads its standard output until the line naming the port appears, and only then returns the
 * wrapper. The caller owns the process from there and ends it by killing or disposing it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Mellowpop.CampaignServer.Tests.Support;

/// <summary>The built server run as a child process (<c>dotnet Mellowpop.CampaignServer.dll run ...</c>).</summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    public string Url => $"ws://127.0.0.1:{Port}/websocket";

    public static Task<ServerProcess> StartAsync(string databasePath, params string[] extra) =>
        StartAsync(Path.GetDirectoryName(databasePath)!, null, ["--db", databasePath, .. extra]);

    /// <summary>A node on a PostgreSQL database, named through the environment as an operator would keep the password out of the command line.</summary>
    public static Task<ServerProcess> StartOnPostgresAsync(string connectionString, params string[] extra) =>
        StartAsync(Path.GetTempPath(), connectionString, extra);

    private static async Task<ServerProcess> StartAsync(string workingDirectory, string? postgres, string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Mellowpop.CampaignServer.dll");
        // The dotnet command line sets DOTNET_HOST_PATH for processes it starts, so the child runs
        // on the same host; otherwise dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        if (postgres is not null) start.Environment["MELLOWPOP_POSTGRES"] = postgres;
        // Port 0 lets the system choose a free port, so several servers can run side by side; the
        // real number is learned from the output.
        foreach (var a in new[] { dll, "run", "--urls", "http://127.0.0.1:0", "--log-level", "Warning" }.Concat(extra))
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Keeps running after the port is found, because a redirected pipe that nobody reads fills
        // up and blocks the child. Later matches change nothing, as TrySetResult takes only the
        // first.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && ListeningLine().Match(line) is { Success: true } m) listening.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // An early exit ends the wait at once instead of after 60 seconds: the failed task wins
        // WhenAny and its exception surfaces at the final await. Once the port is known, this has
        // no effect.
        _ = process.WaitForExitAsync().ContinueWith(_ => listening.TrySetException(new InvalidOperationException("server exited early")));
        var done = await Task.WhenAny(listening.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != listening.Task)
        {
            process.Kill();
            throw new TimeoutException("server did not start");
        }
        return new ServerProcess(process, await listening.Task);
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public async Task KillHardAsync()
    {
        _process.Kill(entireProcessTree: false);
        // Waiting for the exit ensures the process is gone before a test starts another one on the
        // same database.
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) await KillHardAsync();
        _process.Dispose();
    }

    [GeneratedRegex(@"Listening on http://[^:]+:(\d+)")]
    private static partial Regex ListeningLine();
}
