/*
 * Tests generated sound at two levels: the files written to a folder and the raw samples each
 * recipe returns. The file test runs the generator repeatedly over one temporary folder, changing
 * a file or the stamp in between, and counts what is made again. The sample test makes each recipe
 * once and measures its loudness, peak, length and brightness in memory, then compares the clips
 * with each other and looks at the seams of the two music loops.
 */
using Mellowpop.Content.Sounds;
using Mellowpop.Engine;
using Mellowpop.Tests.Core;
using Xunit.Abstractions;

namespace Mellowpop.Tests.Content;

public sealed class SoundBankTests : EngineTest
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-sounds-").FullName;
    readonly ITestOutputHelper output;

    public SoundBankTests(ITestOutputHelper output) => this.output = output;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Effects that must exist in the sfx folder under exactly these names; renaming a recipe's
    /// path fails the test.
    /// </summary>
    static readonly string[] Named =
    [
        "selection", "lowerMenu", "rotation", "rightPlacement", "wrongPlacement", "sentSuccess", "halfFinished",
        "fullFinished", "blockFinished", "minigame_candy", "minigame_icecream", "minigame_reward",
    ];

    [Fact]
    public void TheFirstStartWritesEveryClipAndAWarmStartWritesNothing()
    {
        var first = SoundFiles.Generate(dir);
        output.WriteLine($"generated {first.generated} in {first.elapsed.TotalMilliseconds:0} ms");
        Assert.Equal(SoundBank.Recipes.Length, first.generated);
        foreach (var name in Named) Assert.True(File.Exists(Path.Combine(dir, "sfx", name + ".wav")), name);
        Assert.True(File.Exists(Path.Combine(dir, "music", "town.wav")));
        Assert.True(File.Exists(Path.Combine(dir, "music", "minigame.wav")));
        // Taken after the first run, so that the warm start can be shown to leave each file's
        // write time alone and not merely to report 0.
        var stamps = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        Assert.Equal(0, SoundFiles.Generate(dir).generated);
        Assert.All(stamps, kv => Assert.Equal(kv.Value, File.GetLastWriteTimeUtc(kv.Key)));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));

        // A lost file or an older version is made again; nothing else is touched.
        File.Delete(Path.Combine(dir, "sfx", "rotation.wav"));
        // The stamp still matches, so only the missing clip is made.
        Assert.Equal(1, SoundFiles.Generate(dir).generated);
        // A stamp with other content makes the whole set count as outdated, even though all the
        // files are present.
        File.WriteAllText(Path.Combine(dir, SoundFiles.StampName), "0");
        Assert.Equal(SoundBank.Recipes.Length, SoundFiles.Generate(dir).generated);
    }

    [Fact]
    public void ClipsAreShortAtOneLoudnessAndDistinctAndTheLoopsCloseOnThemselves()
    {
        var clips = SoundBank.Recipes.ToDictionary(r => r.path, r => r.make());
        var centroids = new Dictionary<string, (float length, float centroid)>();
        foreach (var (path, s) in clips)
        {
            float loud = Synth.Loudness(s);
            float peak = s.Max(MathF.Abs);
            float seconds = s.Length / (float)Synth.Rate;
            // The distance from the target in decibels: 0 means exactly on it, and the 1 dB
            // allowed below is a ratio of about 0.89 to 1.12. Music and effects have separate
            // targets.
            float db = 20 * MathF.Log10(loud / (path.StartsWith("music/") ? SoundBank.MusicLoudness : SoundBank.EffectLoudness));
            output.WriteLine($"{path,-24} {seconds,6:0.00} s  loudness {20 * MathF.Log10(loud),6:0.0} dBFS  peak {peak:0.00}");
            Assert.InRange(peak, 0.05f, 0.95f);
            Assert.True(Math.Abs(db) < 1f, $"{path} is {db:0.0} dB off its loudness");
            if (path.StartsWith("sfx/")) Assert.InRange(seconds, 0.03f, 2.5f);
            centroids[path] = (seconds, Centroid(s));
        }
        // The ordinal comparison visits each pair once and never pairs a clip with itself. Two
        // clips count as different when their lengths differ by more than 15 ms or their crossing
        // rates by more than a tenth.
        foreach (var (p, x) in centroids)
            foreach (var (q, y) in centroids)
                if (string.CompareOrdinal(p, q) < 0)
                    Assert.True(Math.Abs(x.length - y.length) > 0.015f || Math.Abs(x.centroid - y.centroid) > 0.1f * x.centroid, $"{p} and {q} sound alike");

        foreach (var loop in new[] { SoundBank.TownMusic, SoundBank.MiniGameMusic })
        {
            var s = clips[loop];
            Assert.InRange(s.Length / (float)Synth.Rate, 10f, 30f);
            // The wrapped tail makes the end run on into the start: no jump at the seam.
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.1f, $"{loop} jumps at its seam");
        }
    }

    /// <summary>Zero crossings per second: a cheap stand-in for how bright a sound is.</summary>
    static float Centroid(float[] s)
    {
        int crossings = 0;
        // Zero counts as positive, so a sample resting at 0 adds no extra crossing on the way up.
        // A pure 440 Hz tone gives about 880 per second.
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) crossings++;
        return crossings / (s.Length / (float)Synth.Rate);
    }
}
