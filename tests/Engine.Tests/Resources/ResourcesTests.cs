/*
 * Tests how Resources turns a path into an asset: from files under its root folders, from its
 * cache, or from assets registered in memory. xUnit builds a new instance for each case, so each
 * one gets its own temporary folder as root. WriteClip fills that folder with small WAV files, and
 * the collected errors tell a quiet miss from a reported failure.
 */
using System.Numerics;

namespace Mellowpop.Engine.Tests;

public sealed class ResourcesTests : HeadlessTest, IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-res-").FullName;

    /// <summary>
    /// Runs after the base constructor, so the root is set once the fixture's own setup is done.
    /// </summary>
    public ResourcesTests() => Resources.root = dir;

    public override void Dispose()
    {
        // The base is disposed first, so the folder still exists while the fixture shuts down.
        base.Dispose();
        Directory.Delete(dir, true);
    }

    void WriteClip(string path, int samples)
    {
        var file = Path.Combine(dir, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, AudioClip.Create("x", samples, 1, 8000).ToWav());
    }

    [Fact]
    public void AClipIsFoundByItsPathWithoutExtensionAndLoadedOnce()
    {
        WriteClip("sfx/selection", 800);
        var clip = Resources.Load<AudioClip>("sfx/selection");
        Assert.NotNull(clip);
        // 800 samples at 8000 per second last 0.1 seconds.
        Assert.Equal(0.1f, clip!.length, 3);
        // The name comes from the last part of the path, not from the "x" given when the clip was
        // made.
        Assert.Equal("selection", clip.name);
        Assert.Same(clip, Resources.Load<AudioClip>("sfx/selection"));
        Resources.UnloadAsset(clip);
        Assert.NotSame(clip, Resources.Load<AudioClip>("sfx/selection"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("sfx/nothing")]
    [InlineData("../outside")]
    [InlineData("sfx/../../outside")]
    [InlineData("/etc/passwd")]
    public void APathThatNamesNothingLoadsAsNull(string? path)
    {
        // Puts a real file just outside the root, so null for the climbing paths means they were
        // refused and not merely missing. Such a miss is quiet: no error is logged.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(dir)!, "outside.wav"), AudioClip.Create("o", 8, 1, 8000).ToWav());
        Assert.Null(Resources.Load<AudioClip>(path));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("sfx/selection", "sfx/selection")]
    [InlineData("/sfx//selection/", "sfx/selection")]
    [InlineData("sfx\\selection", "sfx/selection")]
    [InlineData("..", null)]
    [InlineData("  ", null)]
    public void PathsAreNormalisedAndClimbingOutIsRefused(string path, string? expected) =>
        Assert.Equal(expected, Resources.Normalize(path));

    [Fact]
    public void ABrokenFileIsAnErrorAndLoadsAsNull()
    {
        Directory.CreateDirectory(Path.Combine(dir, "sfx"));
        File.WriteAllText(Path.Combine(dir, "sfx", "bad.wav"), "not a wav");
        Assert.Null(Resources.Load<AudioClip>("sfx/bad"));
        // Unlike a missing file, one that exists but can't be read is reported under its resource
        // path.
        Assert.Contains(errors, e => e.Contains("sfx/bad"));
    }

    [Fact]
    public void ARegisteredAssetWinsOverAFileAndIsTypeChecked()
    {
        WriteClip("a/b", 8);
        var material = new Material();
        var clip = AudioClip.Create("mem", 8, 1, 8000);
        Resources.Register("a/b", clip);
        Resources.Register("mat/on", material);
        Assert.Same(clip, Resources.Load<AudioClip>("a/b"));
        Assert.Same(material, Resources.Load<Material>("mat/on"));
        // A registered asset of another type gives null instead of a cast exception.
        Assert.Null(Resources.Load<AudioClip>("mat/on"));
    }

    [Fact]
    public void LaterFoldersAreSearchedAfterTheFirst()
    {
        var second = Directory.CreateTempSubdirectory("mellowpop-res2-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(second, "late.wav"), AudioClip.Create("x", 8, 1, 8000).ToWav());
            // This first miss must not be remembered, or the same path would still give null after
            // the folder is added.
            Assert.Null(Resources.Load<AudioClip>("late"));
            Resources.AddRoot(second);
            Assert.NotNull(Resources.Load<AudioClip>("late"));
        }
        finally { Directory.Delete(second, true); }
    }
}
