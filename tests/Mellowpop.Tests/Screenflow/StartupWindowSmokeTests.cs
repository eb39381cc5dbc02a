/*
 * Starts the app as a separate process for two runs of different length and judges the PNG each
 * run leaves behind. Shot makes one run with a data folder of its own, and fails on a bad exit
 * code, a missing file, a nearly uniform picture or one that is not mainly blue. The test then
 * compares the two pictures byte by byte. Pictures and app data share one temporary folder, which
 * Dispose deletes.
 */
using Mellowpop.Tests.Smoke;
using StbImageSharp;

namespace Mellowpop.Tests.Screenflow;

/// <summary>The real window under a virtual screen: the intro, then the main scene's loading screen.</summary>
public sealed class StartupWindowSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-startup-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // The loading screen stays up while the server cannot be reached, so the shot is not a race
    // against a login finishing.
    const string UnreachableServer = "ws://127.0.0.1:9/websocket";

    ImageResult Shot(string name, int frames)
    {
        var shot = Path.Combine(dir, name + ".png");
        var run = AppProcess.Run(["--frames", frames.ToString(), "--screenshot", shot, "--data-dir", Path.Combine(dir, name), "--server", UnreachableServer],
            underVirtualScreen: true, TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "no screenshot written\n" + run);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var colours = new HashSet<int>();
        long r = 0, b = 0;
        for (int i = 0; i < img.Data.Length; i += 4)
        {
            // Packs red, green and blue into one int so that the set counts distinct colours,
            // leaving alpha out: (1, 2, 3) becomes 1 + 512 + 196608 = 197121.
            colours.Add(img.Data[i] | img.Data[i + 1] << 8 | img.Data[i + 2] << 16);
            r += img.Data[i];
            b += img.Data[i + 2];
        }
        Assert.True(colours.Count >= 16, $"{name} looks blank: {colours.Count} distinct colours");
        Assert.True(b > r * 2, $"{name} should be on the app's blue");
        return img;
    }

    [WindowFact]
    public void TheIntroComesFirstAndTheLoadingScreenFollowsIt()
    {
        Assert.True(AppProcess.FindXvfbRun() != null, "xvfb-run is needed for the window smoke test (.ci/run installs it).");
        var intro = Shot("intro", 60);
        var loading = Shot("loading", 250);
        // The loop below indexes both arrays by the intro's length, so the sizes must match first.
        Assert.Equal((intro.Width, intro.Height), (loading.Width, loading.Height));
        long diff = 0;
        for (int i = 0; i < intro.Data.Length; i++) diff += Math.Abs(intro.Data[i] - loading.Data[i]);
        // The mean covers all four channels. With equal alpha, a difference of 6 in each colour
        // gives 18 / 4 = 4.5, which just passes.
        double mean = diff / (double)intro.Data.Length;
        Assert.True(mean > 4, $"the loading screen should differ from the intro (mean difference {mean:0.0})");
    }
}
