/*
 * Photographs two screens in three languages and compares the title areas pixel by pixel. A short
 * headless run first creates the user and prefs.json; the test then edits that file, and the
 * window run starts from it. All the screenshots come from one window run, so each language is
 * chosen on top of the one before it.
 */
using System.Text.Json.Nodes;
using Mellowpop.Engine;
using Mellowpop.Server;
using Mellowpop.TestSupport;

namespace Mellowpop.Tests.Smoke;

/// <summary>The home and redeem screens in the window, in each language picked in the option panel.</summary>
public sealed class LanguageWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-language-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The order matters: the first entry's log line is not checked, and the last must be the one
    /// found in prefs.json at the end.
    /// </summary>
    static readonly string[] Languages = ["sr-Latn", "sr-Cyrl", "en"];

    [WindowFact]
    public async Task The_home_and_redeem_screens_change_their_texts_with_the_language_and_the_choice_is_kept()
    {
        AppProcess.RequireVirtualScreen("language");
        await using var server = await TempCampaignServer.StartAsync();
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        // A returning user: the first start has shown the first-run tutorial; no section tutorials.
        var first = Path.Combine(dir, "first.txt");
        File.WriteAllText(first, "wait-log Login finished\nwait 1\nquit\n");
        var made = AppProcess.Run(["--headless", "--server", server.WebSocketUrl, "--data-dir", data, "--script", first], false, TimeSpan.FromMinutes(1));
        Assert.True(made.ExitCode == 0, made.ToString());
        var prefsFile = Path.Combine(data, "prefs.json");
        var prefs = JsonNode.Parse(File.ReadAllText(prefsFile))!.AsObject();
        // Marks the section tutorials as shown, so that none opens over the screens to be
        // photographed. The edit is made between the two runs, while no app process is using the
        // file.
        foreach (var key in StorageKeys.NavBarTutorials) prefs[key] = new JsonObject { ["int"] = 1 };
        File.WriteAllText(prefsFile, prefs.ToJsonString());

        var steps = new List<string> { "wait-log Login finished", "wait 2" };
        foreach (var code in Languages)
        {
            // Each pass ends on the home screen where it began, so the next can start with the
            // same click. The second settings_button click closes the panel before the home
            // picture is taken.
            steps.AddRange([
                "click settings_button", "wait 0.8", "click language:" + code, "wait 0.3",
                $"screenshot {Shot("options", code)}", "click settings_button", "wait 0.8",
                $"screenshot {Shot("home", code)}",
                "click redeem_button", "wait 1.2", $"screenshot {Shot("redeem", code)}",
                "click back_button", "wait 1.2",
            ]);
        }
        var script = Path.Combine(dir, "languages.txt");
        File.WriteAllLines(script, steps);
        var run = AppProcess.Run(["--server", server.WebSocketUrl, "--data-dir", data, "--script", script], underVirtualScreen: true, TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, run.ToString());

        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        foreach (var code in Languages.Skip(1)) Assert.Contains("DEFAULT LANGUAGE - " + code, log);
        Assert.Contains("\"language\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Contains("\"en\"", File.ReadAllText(Path.Combine(data, "prefs.json")));

        // The title strips differ between every two languages: what is drawn follows the choice.
        foreach (var screen in new[] { "home", "redeem" })
        {
            var strips = Languages.ToDictionary(c => c, c => Strip(Shot(screen, c), screen));
            // Starting j after i compares each pair once: 0-1, 0-2 and 1-2.
            for (int i = 0; i < Languages.Length; i++)
                for (int j = i + 1; j < Languages.Length; j++)
                    Assert.True(Differs(strips[Languages[i]], strips[Languages[j]]), $"{screen}: {Languages[i]} and {Languages[j]} look the same");
        }
    }

    /// <summary>
    /// Both the script and the comparison take their paths from here, so the file written is the
    /// one read.
    /// </summary>
    string Shot(string screen, string code) => Path.Combine(dir, $"{screen}-{code}.png");

    // The rows of the screen's title, top-down, from a 540 × 960 window.
    static Color32[] Strip(string png, string screen)
    {
        // The 2 × 2 size is only a start; the real width and height are read after LoadImage.
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(png)), png);
        var (pixels, w, h) = (texture.GetPixels32(), texture.width, texture.height);
        var (top, bottom) = screen == "home" ? (120, 170) : (295, 345);
        var rows = new List<Color32>();
        // The pixel array starts with the bottom row, so y is flipped: in a picture 960 high, row
        // 120 from the top is row 839 of the array.
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < w; x++) rows.Add(pixels[(h - 1 - y) * w + x]);
        return rows.ToArray();
    }

    /// <summary>
    /// Small shading differences do not count: a pixel has changed only if its three channel
    /// differences add up to more than 60, so 25 + 20 + 15 is not enough. More than 50 such pixels
    /// are needed. Both arrays must have the same length.
    /// </summary>
    static bool Differs(Color32[] a, Color32[] b)
    {
        int changed = 0;
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(a[i].r - b[i].r) + Math.Abs(a[i].g - b[i].g) + Math.Abs(a[i].b - b[i].b) > 60) changed++;
        return changed > 50;
    }
}
