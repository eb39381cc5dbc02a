using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Mellowpop.Bench.WindowFps;
using Mellowpop.Engine;

// Two runs in windows of 540 x 960 under a virtual screen, uncapped: the app on its home screen
// with 200 buildings placed (on a real server), then a bare Raylib loop drawing the meshes the
// app drew. The second is the ceiling the engine could reach on this renderer.
//   dotnet run -c Release --project bench/WindowFps -- [FRAMES] [BUILDINGS] [SCREENSHOT.png]
if (args is ["bare", var dumpPath, var framesText])
    return BareLoop.Run(dumpPath, int.Parse(framesText, CultureInfo.InvariantCulture));

int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1500;
int buildings = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
string[] screenshot = args.Length > 2 ? ["--screenshot", Path.GetFullPath(args[2])] : [];
var work = Directory.CreateTempSubdirectory("mellowpop-window-fps-").FullName;
try
{
    await using var server = await Mellowpop.TestSupport.TempCampaignServer.StartAsync();
    var data = Path.Combine(work, "phone");
    var first = Path.Combine(work, "first.txt");
    File.WriteAllText(first, "wait-log Logged in with id\nwait 1\nquit\n");
    // The first start makes the user and shows the first-run tutorial; the measured run does not.
    Run(Launch(App(["--headless", "--server", server.WebSocketUrl, "--data-dir", data, "--script", first]), null), "first start");
    using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
    var user = prefs.RootElement.GetProperty("username").GetProperty("string").GetString()!;
    await Town.PlaceAsync(server.WebSocketUrl, user, buildings);

    var dump = Path.Combine(work, "scene.bin");
    var env = new Dictionary<string, string> { [FrameStats.Variable] = "uncapped", [SceneDump.Variable] = dump };
    var app = Run(Launch(Virtual(App(["--server", server.WebSocketUrl, "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture), .. screenshot])), env), "app");
    var bare = Run(Launch(Virtual([Dotnet(), typeof(BareLoop).Assembly.Location, "bare", dump, frames.ToString(CultureInfo.InvariantCulture)]), null), "bare loop");
    Console.WriteLine();
    Console.WriteLine($"Window 540 x 960, software renderer, {buildings} buildings placed, {frames} frames (the first {FrameStats.WarmUpFrames} left out):");
    Console.WriteLine("  app:       " + Stats(app));
    Console.WriteLine("  bare loop: " + Stats(bare));
    return 0;
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}

static string Stats(string output) =>
    output.Split('\n').LastOrDefault(l => l.Contains("Frame stats:"))?.Trim() ?? "(no frame stats: see the output above)";

static string Dotnet() => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

static string[] App(string[] args) => [Dotnet(), Path.Combine(AppContext.BaseDirectory, "Mellowpop.dll"), .. args];

static string[] Virtual(string[] command) => ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", .. command];

static Process Launch(string[] command, IReadOnlyDictionary<string, string>? env)
{
    var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
    psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "mellowpop-window-fps-home");
    foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
    return Process.Start(psi)!;
}

static string Run(Process p, string what)
{
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd() + err.Result;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"The {what} exited with {p.ExitCode}:\n{output}");
    return output;
}
