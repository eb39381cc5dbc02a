/*
 * Plays the tour on two app processes that share one campaign database in a temporary folder,
 * keeping them in step through files. Session composes one script per instance, starts both, then
 * for each step creates the go file the scripts wait for, polls the app logs for the done mark,
 * and runs the step's check with StepLog filled. The session number is part of the names of go
 * files, scripts and frame logs, so it must be raised before any of them is named. Frame times
 * gathered when each session ends pile up in one list, which FrameTable summarises. WhileAway
 * serves the same database between sessions, so its changes are there at the next start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Mellowpop.CampaignServer;
using Mellowpop.Tests.Server.Support;
using Mellowpop.Tests.Smoke;

namespace Mellowpop.Tests.Tour;

/// <summary>
/// Drives two instances of the app on one embedded campaign through the tour's steps. Each
/// session (from a start of both to their quitting) is one script per instance put together from
/// the step files: before each step the script waits for the driver's go file, after it takes a
/// screenshot and logs that the step is done; between steps the driver checks the server.
/// </summary>
internal sealed class TourRun : IDisposable
{
    /// <summary>
    /// Root of what the run writes, deleted by Dispose. Shots lies outside it when the caller names
    /// a folder, and those pictures then outlive the run.
    /// </summary>
    public readonly string Dir;
    public readonly string Db;
    public readonly string Shots;
    public readonly TourInstance A, B;
    /// <summary>Values put into the step files for {NAME}.</summary>
    public readonly Dictionary<string, string> Vars = new();
    public readonly List<string> Report = new();
    /// <summary>What each instance logged during the step just played.</summary>
    public IReadOnlyDictionary<TourInstance, string> StepLog { get; private set; } = new Dictionary<TourInstance, string>();
    readonly string goDir, xdgHome, binDir;
    readonly string stepsDir;
    /// <summary>
    /// One entry per instance for its loading time and for each step it played. The same section
    /// can occur in several entries; FrameTable merges them.
    /// </summary>
    readonly List<(string section, string instance, List<(double interval, double work)> times)> frames = new();
    /// <summary>
    /// Number of the current session, from 1. Between sessions it still holds the number of the
    /// last one.
    /// </summary>
    int session;

    public TourRun(string stepsDir, string? shots)
    {
        this.stepsDir = stepsDir;
        Dir = Directory.CreateTempSubdirectory("mellowpop-tour-").FullName;
        Db = Path.Combine(Dir, "campaign", "campaign.db");
        Shots = shots ?? Path.Combine(Dir, "shots");
        goDir = Path.Combine(Dir, "go");
        xdgHome = Path.Combine(Dir, "xdg");
        binDir = Path.Combine(Dir, "bin");
        foreach (var d in new[] { Path.GetDirectoryName(Db)!, Shots, goDir, xdgHome, binDir }) Directory.CreateDirectory(d);
        A = new TourInstance("A", Path.Combine(Dir, "phone-a"));
        B = new TourInstance("B", Path.Combine(Dir, "phone-b"));
        // The stand-in browser: the app opens claim forms with xdg-open; this one writes the address down.
        var browser = Path.Combine(binDir, "xdg-open");
        // Appends, so addresses add up over all sessions and checks count them from the start of
        // the tour. Passing the address as a printf argument keeps percent signs in it literal.
        File.WriteAllText(browser, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{BrowserLog}'\n");
        File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Vars["SHOTS"] = Shots;
        Vars["DIR"] = Dir;
    }

    public string BrowserLog => Path.Combine(Dir, "browser.txt");
    public IReadOnlyList<string> BrowserOpened => File.Exists(BrowserLog) ? File.ReadAllLines(BrowserLog) : [];

    TourInstance[] Both => [A, B];

    IReadOnlyDictionary<string, string> Environment(TourInstance who)
    {
        var env = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = xdgHome,
            ["MELLOWPOP_FRAME_TIMES"] = FrameFile(who),
            ["PATH"] = binDir + Path.PathSeparator + System.Environment.GetEnvironmentVariable("PATH"),
        };
        // Applied last, so an instance's own variables win over the ones set here.
        foreach (var (k, v) in who.Environment) env[k] = v;
        return env;
    }

    string FrameFile(TourInstance who) => Path.Combine(Dir, $"frames-{session}-{who.Name}.txt");

    /// <summary>The embedded campaign's WebSocket address, from the host's server.json.</summary>
    public string ServerUrl
    {
        get
        {
            // Read again on each call, because a host started for a later session may listen on
            // another port. The file is looked for beside the database.
            var info = ServerInfoFile.Read(Path.Combine(Path.GetDirectoryName(Db)!, ServerInfoFile.FileName))
                ?? throw new InvalidOperationException("no instance names a campaign host in server.json");
            return $"ws://127.0.0.1:{info.port}/websocket";
        }
    }

    /// <summary>A DDP client logged in as the given user (a second device of that user).</summary>
    public Task<PeerClient> Peer(string userId) => PeerClient.LoginAsync(ServerUrl, userId);

    /// <summary>Serves the tour's campaign while no instance runs: for what the user's other device does between sessions.</summary>
    public async Task WhileAway(Func<string, Task> action)
    {
        // Port 0 lets the system pick a free port; the real one is read from the started server.
        var server = await CampaignServerHost.StartAsync(new CampaignServerOptions
        {
            Url = "http://127.0.0.1:0",
            DatabasePath = Db,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        // Both kinds of failure are reported with the sessions they fall between, an assertion by
        // its message alone and anything else in full. The server is stopped in either case,
        // before the next session opens the database.
        try { await action($"ws://127.0.0.1:{server.Port}/websocket"); }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException) { Assert.Fail($"tour, between sessions {session} and {session + 1}: {e}"); }
        catch (Xunit.Sdk.XunitException e) { Assert.Fail($"tour, between sessions {session} and {session + 1}: {e.Message}"); }
        finally { await server.StopAsync(); }
    }

    /// <summary>Starts the app again for an instance's data folder with a link: the running instance takes it, this one quits.</summary>
    public string HandLink(TourInstance who, string link)
    {
        var env = Environment(who).ToDictionary(kv => kv.Key, kv => (string?)kv.Value);
        // This short-lived start would otherwise be given the running instance's frame file, which
        // CollectFrames reads at the end of the session.
        env.Remove("MELLOWPOP_FRAME_TIMES");
        var run = AppProcess.Run(["--data-dir", who.DataDir, "--server-db", Db, "--link", link], underVirtualScreen: false, TimeSpan.FromSeconds(120), env);
        // The exit code alone would not show that the running instance took the link, so the
        // message is required too.
        Assert.True(run.ExitCode == 0 && run.Output.Contains("the link was handed to it", StringComparison.Ordinal), $"the link did not reach {who.Name}: {run}");
        return run.Output;
    }

    /// <summary>Runs one of the campaign server's own commands on the tour's database.</summary>
    public string Server(params string[] args)
    {
        var psi = new ProcessStartInfo(AppProcess.DotnetHost) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mellowpop.CampaignServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--db");
        psi.ArgumentList.Add(Db);
        using var p = Process.Start(psi)!;
        // Standard output is read in the background while this thread drains the errors. Reading
        // one stream to its end before the other could hang once the child fills the second pipe.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException($"server {string.Join(' ', args)} did not finish within 120 s"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"server {string.Join(' ', args)}: exit {p.ExitCode}: {errors}");
        return output.Result;
    }

    /// <summary>A new code granting the given buildings, made by the server's "codes generate".</summary>
    public string NewCode(params string[] buildingIds) =>
        Server("codes", "generate", "--count", "1", "--grant", string.Join(',', buildingIds)).Trim();

    /// <summary>Starts both instances, plays the steps, quits both.</summary>
    public async Task Session(IReadOnlyList<TourStep> steps, bool idleAtEnd = false, IReadOnlyDictionary<TourInstance, string[]>? extraArgs = null)
    {
        session++;
        var marks = new Dictionary<TourInstance, Dictionary<string, (string start, string done)>>();
        foreach (var who in Both)
        {
            // The whole script is composed here, so placeholders take the values Vars holds now. A
            // value found during a session, such as one set by a check, can only reach the scripts
            // of a later session.
            var (file, origins) = Compose(who, steps);
            who.Start(file, origins, ["--server-db", Db, .. extraArgs?.GetValueOrDefault(who) ?? []], Environment(who));
        }
        try
        {
            foreach (var step in steps)
            {
                // An instance without a file for this step is not waited for and gets no entry in
                // StepLog.
                var players = Both.Where(w => StepFile(step, w) != null).ToArray();
                // Taken ahead of the step's Before action, so that StepLog also holds what the app
                // logs during it. The link step needs this: its gift arrives in Before and is
                // looked for in Check.
                var offsets = players.ToDictionary(w => w, w => w.LogLength);
                await Guard(step, "before it", step.Before);
                // Only the file's existence counts. Until it is there the scripts stand still,
                // which lets Before act on apps that are running but idle.
                File.WriteAllText(Path.Combine(goDir, $"{session}-{step.Name}"), "");
                await WaitDone(step, players, offsets);
                StepLog = players.ToDictionary(w => w, w => w.LogSince(offsets[w]));
                await Guard(step, "the check after it", step.Check);
            }
            // Measured before the end file releases the scripts, as an app that has quit has no
            // memory to read.
            Report.Add($"session {session}, resident memory at the end: {Memory()}");
            if (idleAtEnd && IdleSeconds > 0)
            {
                // Left on the home screen: memory sampled each minute (MELLOWPOP_TOUR_IDLE_SECONDS).
                for (int t = 60; t <= IdleSeconds; t += 60)
                {
                    await Task.Delay(TimeSpan.FromSeconds(60));
                    foreach (var who in Both)
                        if (!who.Running) Assert.Fail($"tour session {session}: {who.Name} quit while idle: {who.Failure()}\n{who.Output}");
                    Report.Add($"idle {t} s: {Memory()}");
                }
            }
            File.WriteAllText(Path.Combine(goDir, $"{session}-end"), "");
            foreach (var who in Both)
            {
                if (!who.WaitForExit(TimeSpan.FromSeconds(60))) Assert.Fail($"tour session {session}: {who.Name} did not quit at the end\n{who.Output}");
                if (who.ExitCode != 0) Assert.Fail($"tour session {session}: {who.Failure()}\n{who.Output}");
            }
        }
        finally
        {
            // Does nothing to an instance that has quit; after a failure it stops the ones still
            // running, so their frame files are no longer being written when they are read. Frames
            // of the steps that finished are kept even then.
            foreach (var who in Both) who.Kill();
            CollectFrames(steps);
        }
    }

    /// <summary>
    /// Unset or not a number gives 0, which skips the idle time.
    /// </summary>
    static int IdleSeconds =>
        int.TryParse(System.Environment.GetEnvironmentVariable("MELLOWPOP_TOUR_IDLE_SECONDS"), out int s) ? s : 0;

    string Memory() => string.Join(", ", Both.Select(w => w.ResidentMiB() is { } m ? string.Create(CultureInfo.InvariantCulture, $"{w.Name} {m:0} MiB") : $"{w.Name} ?"));

    string? StepFile(TourStep step, TourInstance who)
    {
        // Step 07-send for B is looked up as 07-send.b.txt. Compose and Session both ask here, so
        // they agree on who plays a step.
        var f = Path.Combine(stepsDir, $"{step.Name}.{who.Name.ToLowerInvariant()}.txt");
        return File.Exists(f) ? f : null;
    }

    (string file, List<(string, string, int)> origins) Compose(TourInstance who, IReadOnlyList<TourStep> steps)
    {
        var text = new StringBuilder();
        var origins = new List<(string, string, int)>();
        void Line(string step, string file, int n, string line)
        {
            text.Append(line).Append('\n');
            origins.Add((step, file, n));
        }
        foreach (var step in steps)
        {
            if (StepFile(step, who) is not { } file) continue;
            var name = Path.GetFileName(file);
            // The wait comes before the start mark, so time spent waiting for the driver is not
            // counted in the step's frames.
            Line(step.Name, "(driver)", 0, $"wait-file {Path.Combine(goDir, $"{session}-{step.Name}")}");
            Line(step.Name, "(driver)", 0, $"log tour step {step.Name} start");
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++) Line(step.Name, name, i + 1, Fill(lines[i], name, i + 1));
            // Step names are unique across sessions, so the shot of its end is named for the step.
            var shot = $"{step.Name}-{who.Name.ToLowerInvariant()}";
            Line(step.Name, "(driver)", 0, $"screenshot {Path.Combine(Shots, shot + ".png")}");
            Line(step.Name, "(driver)", 0, $"log tour step {step.Name} done");
        }
        // Keeps the app open after its last step, so the final check still finds a running
        // campaign host.
        Line("end", "(driver)", 0, $"wait-file {Path.Combine(goDir, $"{session}-end")}");
        Line("end", "(driver)", 0, "quit");
        var path = Path.Combine(Dir, $"script-{session}-{who.Name}.txt");
        File.WriteAllText(path, text.ToString());
        return (path, origins);
    }

    string Fill(string line, string file, int n)
    {
        int at = 0;
        // With DIR as /tmp/t, "log {DIR}/x" has its brace at 4 and becomes "log /tmp/t/x"; the
        // search goes on at 10, behind the value. Braces inside a value are therefore never
        // expanded. A brace that is not closed stays as it is, and an unknown name throws.
        while ((at = line.IndexOf('{', at)) >= 0)
        {
            int end = line.IndexOf('}', at);
            if (end < 0) break;
            var key = line[(at + 1)..end];
            if (!Vars.TryGetValue(key, out var value)) throw new InvalidOperationException($"{file} line {n}: no value for {{{key}}}");
            line = line[..at] + value + line[(end + 1)..];
            at += value.Length;
        }
        return line;
    }

    static async Task Guard(TourStep step, string what, Func<TourRun, Task>? action, TourRun? run = null)
    {
        // A step without this action passes. Failures are rethrown as assertions that name the
        // step, with the full exception only when it was not an assertion already.
        if (action == null) return;
        try { await action(run!); }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            Assert.Fail($"tour step {step.Name}: {what} failed: {e}");
        }
        catch (Xunit.Sdk.XunitException e)
        {
            Assert.Fail($"tour step {step.Name}: {what} failed: {e.Message}");
        }
    }

    Task Guard(TourStep step, string what, Func<TourRun, Task>? action) => Guard(step, what, action, this);

    async Task WaitDone(TourStep step, TourInstance[] players, Dictionary<TourInstance, long> offsets)
    {
        // Patience is counted from the go file on; time spent in Before is not part of it.
        var deadline = DateTime.UtcNow + step.Patience;
        var pending = players.ToList();
        while (pending.Count > 0)
        {
            // Both are watched, not just the players, so an app that quits while the other plays
            // fails the step at once instead of at a later one.
            foreach (var who in Both)
                if (!who.Running) Assert.Fail($"tour step {step.Name}: {who.Failure()}\n{who.Output}");
            pending.RemoveAll(w => w.LogSince(offsets[w]).Contains($"tour step {step.Name} done", StringComparison.Ordinal));
            if (pending.Count == 0) break;
            // Checked after the logs were read, so a step found done in this pass succeeds even if
            // its time has run out.
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"tour step {step.Name}: {string.Join(", ", pending.Select(p => p.Name))} did not finish within {step.Patience.TotalSeconds:0} s\n"
                    + string.Join("\n", pending.Select(p => $"--- {p.Name}\n{p.Output}")));
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Frame times of each step's section, from the frame log and the step marks in the app's log.
    /// The frame after each screenshot is left out: writing the PNG is the tour's work, not the app's.
    /// </summary>
    void CollectFrames(IReadOnlyList<TourStep> steps)
    {
        foreach (var who in Both)
        {
            var file = FrameFile(who);
            if (!File.Exists(file) || !File.Exists(who.LogPath)) continue;
            var times = new List<(TimeSpan at, double interval, double work)>();
            foreach (var line in File.ReadLines(file))
            {
                // A line holds the time of day, the interval since the last frame and the time
                // worked, split by spaces. Lines that do not parse, or whose interval is not above
                // zero, are dropped.
                var p = line.Split(' ');
                if (p.Length >= 3 && TimeSpan.TryParse(p[0], CultureInfo.InvariantCulture, out var at)
                    && double.TryParse(p[1], CultureInfo.InvariantCulture, out var ms) && ms > 0
                    && double.TryParse(p[2], CultureInfo.InvariantCulture, out var work))
                    times.Add((at, ms, work));
            }
            var marks = new Dictionary<string, TimeSpan>();
            // Set by the first login logged at or after the first frame. If none is found it stays
            // at the maximum, and all frames then count as loading.
            var login = TimeSpan.MaxValue;
            foreach (var line in File.ReadLines(who.LogPath))
            {
                // Characters 2 to 13 hold the time, twelve of them as in 12:34:56.789. Lines
                // without one, such as the rest of a multi-line message, are skipped.
                if (line.Length < 15 || !TimeSpan.TryParse(line[2..14], CultureInfo.InvariantCulture, out var at)) continue;
                int i = line.IndexOf("tour step ", StringComparison.Ordinal);
                // The key is what follows the ten characters of "tour step ", for example
                // "04-place start".
                if (i >= 0) marks[line[(i + 10)..]] = at;
                else if (times.Count > 0 && at >= times[0].at && login == TimeSpan.MaxValue && line.Contains("Logged in with id", StringComparison.Ordinal)) login = at;
                else if (line.AsSpan(15).StartsWith("Screenshot written to", StringComparison.Ordinal))
                {
                    int next = times.FindIndex(t => t.at >= at);
                    if (next >= 0) times.RemoveAt(next);
                }
            }
            // Up to the login the loading screen shows: its frames are a section of their own.
            frames.Add(("loading", who.Name, times.Where(t => t.at < login).Select(t => (t.interval, t.work)).ToList()));
            foreach (var step in steps)
            {
                // A step this instance did not play, or did not finish, lacks a mark and adds
                // nothing.
                if (!marks.TryGetValue($"{step.Name} start", out var s) || !marks.TryGetValue($"{step.Name} done", out var d)) continue;
                frames.Add((step.Section, who.Name, times.Where(t => t.at >= s && t.at <= d && t.at >= login).Select(t => (t.interval, t.work)).ToList()));
            }
        }
    }

    /// <summary>Per section: the median and slowest frame interval, and the median and slowest time the app worked on a frame, as a Markdown table.</summary>
    public string FrameTable()
    {
        var sb = new StringBuilder("| Section | Frames | Median frame (ms) | Slowest frame (ms) | Median work (ms) | Slowest work (ms) |\n|---|---|---|---|---|---|\n");
        foreach (var g in frames.GroupBy(f => f.section))
        {
            var all = g.SelectMany(f => f.times).ToList();
            if (all.Count == 0) continue;
            // Intervals and work are sorted separately, so the figures of one row may come from
            // different frames. With an even count the upper middle value is taken: of 4 frames,
            // the third smallest.
            var intervals = all.Select(t => t.interval).Order().ToList();
            var work = all.Select(t => t.work).Order().ToList();
            sb.Append(CultureInfo.InvariantCulture,
                $"| {g.Key} | {all.Count} | {intervals[all.Count / 2]:0.0} | {intervals[^1]:0.0} | {work[all.Count / 2]:0.0} | {work[^1]:0.0} |\n");
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        // The apps are stopped first, even when the folder is kept, so that none still writes to
        // it during the delete. A folder that cannot be deleted is left behind without failing the
        // run.
        foreach (var who in Both) who.Dispose();
        if (System.Environment.GetEnvironmentVariable("MELLOWPOP_TOUR_KEEP") == "1") return;
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
