/*
 * Launches the app as a separate process and judges it by its exit code, its error text and the
 * files it leaves behind. One run draws in a window under a virtual screen, one is headless, and
 * one is given a malformed option. xUnit builds a new instance of the class for each test and
 * disposes it afterwards, so every test works in a temporary folder of its own.
 */
using StbImageSharp;

namespace Mellowpop.Tests.Smoke;

public sealed class AppSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-smoke-").FullName;

    public void Dispose()
    {
        // An IOException, such as a file still in use, is swallowed so that cleanup cannot fail a
        // test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void WindowDrawsTheSceneAndWritesAScreenshotOfIt()
    {
        Assert.True(AppProcess.FindXvfbRun() != null,
            "xvfb-run is needed for the window smoke test (apt-get install xvfb xauth; .ci/run installs it). " +
            $"Set {WindowFactAttribute.SkipVariable}=1 to skip it on a machine without one.");
        var shot = Path.Combine(dir, "tmp.png");
        var data = Path.Combine(dir, "tmp");

        var run = AppProcess.Run(["--frames", "30", "--screenshot", shot, "--data-dir", data, "--offline"], underVirtualScreen: true, TimeSpan.FromMinutes(2));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "no screenshot written\n" + run);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (img.Width, img.Height));

        var colours = new HashSet<int>();
        // Packs red, green and blue of each four-byte pixel into one int and leaves alpha out:
        // (255, 0, 1) becomes 65791. A picture of a single colour gives a count of 1.
        for (int i = 0; i < img.Data.Length; i += 4) colours.Add(img.Data[i] | img.Data[i + 1] << 8 | img.Data[i + 2] << 16);
        Assert.True(colours.Count >= 16, $"the screenshot looks blank: {colours.Count} distinct colours");

        // The sky is at the top of the picture: a bluish first row says the image is not upside down.
        var (r, g, b) = AverageRow(img, 0);
        Assert.True(b > r + 30, $"top row should be sky blue, is ({r}, {g}, {b})");
        Assert.True(File.Exists(Path.Combine(data, "log.txt")), "no log file in the data folder");
    }

    /// <summary>
    /// Row 0 is the first in the data; in a 540-pixel-wide image row 2 starts at byte 4320. The
    /// division drops fractions.
    /// </summary>
    static (int r, int g, int b) AverageRow(ImageResult img, int row)
    {
        long r = 0, g = 0, b = 0;
        int start = row * img.Width * 4;
        for (int x = 0; x < img.Width; x++)
        {
            r += img.Data[start + x * 4]; g += img.Data[start + x * 4 + 1]; b += img.Data[start + x * 4 + 2];
        }
        return ((int)(r / img.Width), (int)(g / img.Width), (int)(b / img.Width));
    }

    [Fact]
    public void HeadlessRunsItsFramesAndExitsCleanly()
    {
        var data = Path.Combine(dir, "data");
        var shot = Path.Combine(dir, "none.png");
        var run = AppProcess.Run(["--headless", "--frames", "120", "--data-dir", data, "--offline", "--screenshot", shot], underVirtualScreen: false, TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, run.ToString());
        // Asking for a screenshot without a window is no error: the run still exits with 0, writes
        // no picture and says so in its log.
        Assert.False(File.Exists(shot));
        Assert.Contains("no screenshot", File.ReadAllText(Path.Combine(data, "log.txt")));
    }

    [Fact]
    public void BadOptionExitsWithUsage()
    {
        var run = AppProcess.Run(["--frames", "many"], underVirtualScreen: false, TimeSpan.FromMinutes(1));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a whole number", run.Errors);
        Assert.Contains("Usage: Mellowpop", run.Errors);
    }
}
