using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Mellowpop.TestSupport;

/// <summary>
/// A throw-away PostgreSQL cluster for the tests of one process: <c>initdb</c> into a temp folder,
/// <c>pg_ctl start</c> on a free loopback port, stopped and removed when the process exits. No
/// service, account password or configuration of the machine is touched. PostgreSQL refuses to run
/// as root, so under root the cluster runs as the <c>postgres</c> account the package creates.
/// </summary>
public sealed class PostgresCluster
{
    const string User = "mellowpop";
    static readonly Lazy<PostgresCluster> shared = new(() => Start());
    static int nextDatabase;

    readonly string folder;
    readonly string binaries;
    readonly bool asPostgresUser;

    PostgresCluster(string folder, string binaries, bool asPostgresUser, int port)
    {
        this.folder = folder;
        this.binaries = binaries;
        this.asPostgresUser = asPostgresUser;
        Port = port;
    }

    public int Port { get; }

    /// <summary>Why PostgreSQL tests cannot run here, or null when the server programs are installed.</summary>
    public static string? SkipReason { get; } = FindBinaries() is null
        ? "PostgreSQL is not installed (no initdb and pg_ctl found); .ci/run installs it from the distribution's packages"
        : Environment.UserName != "root" ? null
        : !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser")
            ? "running as root without runuser, so PostgreSQL (which refuses root) cannot be started"
        : !File.ReadLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal))
            ? "running as root and there is no postgres account to start PostgreSQL (which refuses root) as"
            : null;

    /// <summary>The process's cluster, started on first use.</summary>
    public static PostgresCluster Shared => shared.Value;

    /// <summary>A connection string to the cluster's maintenance database.</summary>
    public string ConnectionString(string database = "postgres") =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = User, Database = database, MaxPoolSize = 40, Timeout = 30 }.ConnectionString;

    /// <summary>A new, empty database of its own; returns its connection string.</summary>
    public string CreateDatabase()
    {
        var name = $"campaign_{Environment.ProcessId}_{Interlocked.Increment(ref nextDatabase)}";
        using (var conn = new NpgsqlConnection(ConnectionString()))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    static string? FindBinaries()
    {
        // Debian keeps the server programs out of PATH, one folder per major version.
        var candidates = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0).Select(d => Path.Combine(d, "bin"))
            : [];
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return candidates.Concat(path).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    static PostgresCluster Start()
    {
        if (SkipReason is { } reason) throw new InvalidOperationException(reason);
        var binaries = FindBinaries()!;
        var asPostgres = Environment.UserName == "root";
        RemoveOrphans(binaries, asPostgres);
        var folder = Directory.CreateTempSubdirectory("mellowpop-pg-").FullName;
        File.WriteAllText(Path.Combine(folder, "owner"), Environment.ProcessId.ToString());
        var data = Path.Combine(folder, "data");
        if (asPostgres) Run("chown", "postgres", folder);
        var port = FreePort();
        var cluster = new PostgresCluster(folder, binaries, asPostgres, port);
        try
        {
            cluster.Tool("initdb", "-D", data, "-U", User, "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions");
            // Durability is no concern of a throw-away cluster; many nodes each keep a pool of connections.
            var options = $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400";
            cluster.Tool("pg_ctl", "-D", data, "-l", Path.Combine(folder, "server.log"), "-o", options, "-w", "-t", "60", "start");
        }
        catch
        {
            cluster.Remove();
            throw;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Remove();
        return cluster;
    }

    /// <summary>Stops and removes the clusters of test processes that were killed before they could.</summary>
    static void RemoveOrphans(string binaries, bool asPostgres)
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "mellowpop-pg-*"))
        {
            if (!int.TryParse(ReadOrEmpty(Path.Combine(folder, "owner")), out var owner) || Alive(owner)) continue;
            new PostgresCluster(folder, binaries, asPostgres, 0).Remove();
        }
    }

    static string ReadOrEmpty(string path)
    {
        try { return File.ReadAllText(path).Trim(); } catch (IOException) { return ""; } catch (UnauthorizedAccessException) { return ""; }
    }

    static bool Alive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    // Fast, because a test host may be ended soon after it exits: SIGQUIT is PostgreSQL's immediate
    // shutdown; the server removes its pid file when it is done.
    void Remove()
    {
        var pidFile = Path.Combine(folder, "data", "postmaster.pid");
        if (int.TryParse(ReadOrEmpty(pidFile).Split('\n')[0], out var pid) && pid > 0 && kill(pid, SigQuit) == 0)
        {
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (File.Exists(pidFile) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    const int SigQuit = 3;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    void Tool(string name, params string[] args)
    {
        var program = Path.Combine(binaries, name);
        if (asPostgresUser) Run("runuser", ["-u", "postgres", "--", program, .. args]);
        else Run(program, args);
    }

    static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed ({p.ExitCode}): {error}{output.Result}");
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
