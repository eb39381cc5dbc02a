/*
 * Writes a step file, passes it to the app with --script and follows the steps through the output,
 * the log and the exit code. The three tests cover three endings: a step that cannot be carried
 * out gives 3, a step that cannot be read gives 2, and a script that runs to its end gives 0. Log
 * steps serve as markers for how far a script came.
 */
using StbImageSharp;

namespace Mellowpop.Tests.Smoke;

/// <summary>The built app driven by a step file (--script), headless and in the window.</summary>
public sealed class ScriptSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-script-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The fixed name flow.txt shows up in the expected error messages. A second call in the same
    /// test would overwrite the first script.
    /// </summary>
    string Script(string text)
    {
        var path = Path.Combine(dir, "flow.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Gives the index of the first line that holds the text, or -1 if there is none, so that two
    /// markers can be compared for order.
    /// </summary>
    static int LineOf(string output, string text) =>
        Array.FindIndex(output.Split('\n'), l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void HeadlessScriptWaitsForTheLoginOnTheEmbeddedServerThenStopsAtAStepThatCannotBeDone()
    {
        var data = Path.Combine(dir, "data");
        var script = Script("""
            # the home screen after the first login
            wait-log Logged in with id
            click Hint
            click block:3
            log script reached the hidden pop-up
            click noConnectionScreen
            log not reached
            """);

        var run = AppProcess.Run(["--headless", "--data-dir", data, "--server-db", Path.Combine(dir, "campaign", "campaign.db"), "--script", script],
            underVirtualScreen: false, TimeSpan.FromMinutes(1));

        Assert.True(run.ExitCode == 3, run.ToString());
        int login = LineOf(run.Output, "Logged in with id"), reached = LineOf(run.Output, "script reached the hidden pop-up");
        // With login at 0 or more, a missing second marker (-1) fails the comparison too, so it
        // needs no check of its own.
        Assert.True(login >= 0 && reached > login, run.ToString());
        Assert.DoesNotContain("not reached", run.Output);
        var failure = Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("flow.txt line", StringComparison.Ordinal));
        Assert.StartsWith("flow.txt line 6: 'noConnectionScreen' is active but nothing of it is shown", failure);
        Assert.Contains("flow.txt line 6:", File.ReadAllText(Path.Combine(data, "log.txt")));
    }

    [Fact]
    public void ABadStepLineExitsWithUsageBeforeAnythingStarts()
    {
        var data = Path.Combine(dir, "data");
        var script = Script("wait 1\n\nclik send_btn\n");

        var run = AppProcess.Run(["--data-dir", data, "--script", script], underVirtualScreen: false, TimeSpan.FromMinutes(1));

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("line 3: unknown step 'clik'", run.Errors);
        Assert.Contains("Usage: Mellowpop", run.Errors);
        Assert.Contains("--script FILE", run.Errors);
        Assert.False(Directory.Exists(data), "the app started before the script was checked");
    }

    [WindowFact]
    public void InTheWindowAScriptClicksDragsAndWritesAScreenshotOfTheHomeScreen()
    {
        Assert.True(AppProcess.FindXvfbRun() != null,
            "xvfb-run is needed for the window script test (apt-get install xvfb xauth; .ci/run installs it). " +
            $"Set {WindowFactAttribute.SkipVariable}=1 to skip it on a machine without one.");
        // The shots folder does not exist yet, so the screenshot step has to create it.
        var shot = Path.Combine(dir, "shots", "home.png");
        var script = Script($"""
            wait 4
            click block:1
            drag-at 270 700 200 600 0.3
            wheel 270 480 1
            screenshot {shot}
            log script done
            """);

        var run = AppProcess.Run(["--offline", "--data-dir", Path.Combine(dir, "data"), "--script", script], underVirtualScreen: true, TimeSpan.FromMinutes(2));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("script done", run.Output);
        Assert.True(File.Exists(shot), "no screenshot written\n" + run);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The size is checked before the colours because the areas below are given in fixed pixels
        // of a 540 × 960 picture.
        Assert.Equal((540, 960), (img.Width, img.Height));
        // Sky at the top, then the white header card of the home screen: the intro and the loading screen are blue.
        var (r, g, b) = Average(img, 0, 0, 540, 1);
        Assert.True(b > r + 30, $"top row should be sky blue, is ({r}, {g}, {b})");
        (r, g, b) = Average(img, 150, 118, 250, 10);
        // All three channels must be high; the blue of the intro or the loading screen would fail
        // on red.
        Assert.True(r > 235 && g > 235 && b > 235, $"the home screen's header should be white, is ({r}, {g}, {b})");
    }

    /// <summary>
    /// Pixel (150, 118) of a 540-wide picture starts at byte (118 * 540 + 150) * 4 = 255480. The
    /// area must lie inside the picture, since an x beyond the right edge would read from the next
    /// row without an error, and it must not be empty, since n is the divisor.
    /// </summary>
    static (int r, int g, int b) Average(ImageResult img, int x0, int y0, int w, int h)
    {
        long r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * img.Width + x) * 4;
                r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2];
            }
        long n = (long)w * h;
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
