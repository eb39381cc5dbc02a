/*
 * Turns a command line into one outcome: a translation export, a usage text, a link-handler
 * action, a hand-over to an instance already on the same data folder, or a full run. Main settles
 * the cases that need no data folder and leaves the rest to Run, which prepares folder and log,
 * looks for a running instance, then chooses a backend and drives the engine host. Run answers 2
 * for an unusable data folder, 1 for a missing display, window or screenshot, and
 * ScriptRunner.ExitStepFailed when a script step failed.
 */
using Mellowpop.Content;
using Mellowpop.Engine;
using Mellowpop.Engine.Scripting;

namespace Mellowpop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Checked ahead of the general parser and only as the first argument; what follows it goes
        // to the export untouched, so "--export-translations en out" passes on "en" and "out".
        if (args.Length > 0 && args[0] == TranslationExport.Option)
        {
            // Keeps log lines out of the console, where the export prints its paths and errors.
            Log.ToConsole = false;
            return TranslationExport.Run(args[1..], Console.Out, Console.Error);
        }
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("Mellowpop: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.LinkHandler != LinkHandlerAction.None) return LinkHandlerRegistration.ForThisUser().Run(options.LinkHandler, Console.Out, Console.Error);
        return Run(options);
    }

    static int Run(LaunchOptions options)
    {
        LaunchOptions.Current = options;
        // Must come before the path is read back below, since the log file and the instance link
        // both hang on that folder.
        if (options.DataDir != null) Application.persistentDataPath = options.DataDir;
        var dataDir = Application.persistentDataPath;
        try
        {
            Directory.CreateDirectory(dataDir);
            Log.OpenFile(Path.Combine(dataDir, "log.txt"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be used is a bad command line like any other.
            Console.Error.WriteLine($"Mellowpop: --data-dir: cannot use {dataDir} as the data folder: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        // Skip(1) drops the program's own path, which GetCommandLineArgs puts first; RunHeader
        // masks link and server values.
        Log.FileOnly(RunHeader.Line(Environment.GetCommandLineArgs().Skip(1)));
        // Asked before a display is sought or a window opened, so a second launch on this folder
        // ends here with 0, with or without a link.
        if (InstanceLink.TryForward(dataDir, options.Link ?? ""))
        {
            Console.WriteLine(options.Link == null
                ? "Mellowpop is already running with this data folder."
                : "Mellowpop is already running with this data folder; the link was handed to it.");
            Log.CloseFile();
            return 0;
        }
        // Headless short-circuits the test, so no display is probed for.
        if (!options.Headless && !DisplayProbe.TryFind(out var noDisplay))
        {
            Log.Error($"Mellowpop: {noDisplay}; --headless runs without one, or run it under xvfb-run.");
            Log.CloseFile();
            return 1;
        }
        // Both usings last until Run returns, so they outlive the host, which is disposed at the
        // end of its own block.
        using var instance = InstanceLink.Listen(dataDir);
        using var signals = QuitSignals.Register();
        if (options.Link != null) Application.absoluteURL = options.Link;
        // A loopback-only network reaches the embedded server, but not a server elsewhere.
        if (options.Server != null && !options.Server.IsLoopback) DesktopReachability.LoopbackCounts = false;
        AppStartup.Prepare(options);

        IBackend backend;
        if (options.Headless) backend = new HeadlessBackend(paced: true);
        else
        {
            // Whatever the window's creation throws becomes a logged message and exit code 1
            // instead of a crash.
            try { backend = new RaylibBackend(options.WindowWidth, options.WindowHeight); }
            catch (Exception e)
            {
                Log.Error("Could not open the window: " + e.Message + " (--headless runs without one).");
                Log.CloseFile();
                return 1;
            }
        }

        // Real sound with a window; the clock-driven stand-in stays when no sound device answers.
        if (backend is RaylibBackend) AudioDevice.UseRaylib();

        int exit = 0;
        using (var host = new EngineHost(backend))
        {
            // Has to be arranged before the loop runs, because the frame is kept while it is drawn
            // and cannot be recovered later.
            if (options.ScreenshotPath != null && backend is RaylibBackend window) KeepLastFrame(window, options.Frames);
            AppStartup.AttachToMainScene(options);
            Scenes.Start();
            // An unset or empty variable gives null, and a using on null does nothing.
            using var frameTimes = Environment.GetEnvironmentVariable("MELLOWPOP_FRAME_TIMES") is { Length: > 0 } timesFile
                ? FrameTimeLog.Start(timesFile) : null;
            using var script = options.Script != null ? ScriptRunner.Start(options.Script, Path.GetFileName(options.ScriptPath!)) : null;
            host.Run(options.Frames ?? -1);
            // Saved while the host is still alive. A failed script step, checked next, replaces
            // this 1 with its own code.
            if (options.ScreenshotPath != null && !WriteScreenshot(backend, options.ScreenshotPath)) exit = 1;
            if (script?.ExitCode is ScriptRunner.ExitStepFailed) exit = ScriptRunner.ExitStepFailed;
            // A run that stopped at its frame limit may not have asked to quit yet; one ended by a
            // signal already has.
            if (!Application.quitRequested) Application.Quit();
        }
        Log.CloseFile();
        return exit;
    }

    /// <summary>
    /// Reading a frame back costs time, so with a frame limit only the last frame is kept; without
    /// one every frame is, since the window may close at any time.
    /// </summary>
    static void KeepLastFrame(RaylibBackend window, int? frames)
    {
        if (frames is not { } last) { window.RetainLastFrame = true; return; }
        // With a limit of 10 the flag goes up in the input phase once frameCount reaches 10, and
        // stays up.
        EngineLoop.AddHook(LoopPhase.Input, () => { if (Time.frameCount >= last) window.RetainLastFrame = true; });
    }

    /// <summary>Saves the last frame the window showed; headless there is none, which is not an error.</summary>
    static bool WriteScreenshot(IBackend backend, string path)
    {
        if (backend is not RaylibBackend window)
        {
            Log.Debug($"No window in headless mode: no screenshot written to {path}.");
            return true;
        }
        var frame = window.LastFrame;
        if (frame == null)
        {
            Log.Error($"No frame was drawn: no screenshot written to {path}.");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            // Taken from the full path, so a bare "shot.png" resolves to the current folder.
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, frame.EncodeToPNG());
            Log.Debug($"Screenshot written to {full} ({frame.width}x{frame.height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
