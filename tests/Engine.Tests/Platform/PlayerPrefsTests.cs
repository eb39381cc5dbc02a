/*
 * Checks that PlayerPrefs keeps typed values in a JSON file under Application.persistentDataPath
 * and copes with damaged files. The constructor points that path at a folder unique to the test,
 * and Dispose removes it. Restart resets the engine, so the next access has to load from disk
 * again; values seen after it prove what was really written. Tests of damage put text into
 * PrefsFile or its .tmp neighbour by hand, then read a key and look at the files and at the errors
 * list inherited from HeadlessTest.
 */
namespace Mellowpop.Engine.Tests;

public sealed class PlayerPrefsTests : HeadlessTest
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "mellowpop-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Built from dir, so it keeps naming the first store even after a test changes
    /// persistentDataPath.
    /// </summary>
    string PrefsFile => Path.Combine(dir, PlayerPrefs.FileName);

    public PlayerPrefsTests() => Application.persistentDataPath = dir;

    public override void Dispose()
    {
        base.Dispose();
        // A test that wrote nothing has no folder; the DirectoryNotFoundException this raises is
        // an IOException and is swallowed here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>What a fresh start of the app would read from disk.</summary>
    static void Restart() => EngineLoop.ResetAll();

    [Fact]
    public void ValuesOfEachTypeSurviveARestart()
    {
        PlayerPrefs.SetInt("Grad", 1);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("username", "Đorđe Čić");
        // A null is stored as the empty string under an existing key, so the read below gives ""
        // and not "default".
        PlayerPrefs.SetString("empty", null);
        PlayerPrefs.SetFloat("nan", float.NaN);
        // Save was not called, so the values survive only if each Set call wrote the file itself.
        Restart();
        Assert.Equal(1, PlayerPrefs.GetInt("Grad"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Đorđe Čić", PlayerPrefs.GetString("username"));
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan")));
        // Saving goes through a .tmp file, which must not remain once the save is complete.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere only the owner may read and
        // write the file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsFile));
    }

    [Fact]
    public void MissingKeysAndOtherTypesGiveTheDefault()
    {
        // A value is bound to the type it was set with: the int 5 is not converted to 5.0 or "5",
        // and the other getters return their default.
        PlayerPrefs.SetInt("n", 5);
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("n", 2.5f));
        Assert.Equal("d", PlayerPrefs.GetString("n", "d"));
        Assert.Equal("", PlayerPrefs.GetString("missing"));
        // Setting the key again replaces its type too, so GetInt now falls back to 0.
        PlayerPrefs.SetString("n", "now text");
        Assert.Equal(0, PlayerPrefs.GetInt("n"));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.GetInt(null!));
        Assert.False(File.Exists(Path.Combine(dir, "missing")));
    }

    [Fact]
    public void HasDeleteAndDeleteAllAreWrittenAtOnce()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        Assert.True(PlayerPrefs.HasKey("a"));
        PlayerPrefs.DeleteKey("a");
        // Deleting an unknown key must pass without an exception.
        PlayerPrefs.DeleteKey("never there");
        Restart();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));
        PlayerPrefs.DeleteAll();
        Restart();
        Assert.False(PlayerPrefs.HasKey("b"));
        PlayerPrefs.Save();
    }

    [Fact]
    public void ACorruptFileIsKeptAsideReportedAndTheStoreStartsEmpty()
    {
        Directory.CreateDirectory(dir);
        // Two closing braces are missing, so this does not parse.
        File.WriteAllText(PrefsFile, "{\"username\":{\"string\":\"u\"");
        // This first read triggers the load, so the broken file has to be in place before it.
        Assert.Equal("none", PlayerPrefs.GetString("username", "none"));
        var aside = Directory.GetFiles(dir, PlayerPrefs.FileName + ".corrupt-*");
        Assert.Single(aside);
        // The damaged text is kept unchanged under the new name, so that its content can still be
        // recovered.
        Assert.Equal("{\"username\":{\"string\":\"u\"", File.ReadAllText(aside[0]));
        Assert.Contains(errors, e => e.Contains("PlayerPrefs") && e.Contains(Path.GetFileName(aside[0])));
        Assert.False(File.Exists(PrefsFile));
        // Writing after the damage must create a good file again; the restart loads it without
        // setting a second file aside.
        PlayerPrefs.SetInt("fresh", 1);
        Restart();
        Assert.Equal(1, PlayerPrefs.GetInt("fresh"));
        Assert.Single(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    /// <summary>
    /// A good file is an object whose keys each hold an object with one type tag, such as
    /// {"k":{"int":1}}. The rows break this with an array root, a bare number, a fraction under
    /// int, an unknown tag, two tags at once and an empty file.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"k\":5}")]
    [InlineData("{\"k\":{\"int\":1.5}}")]
    [InlineData("{\"k\":{\"bool\":true}}")]
    [InlineData("{\"k\":{\"int\":1,\"string\":\"x\"}}")]
    [InlineData("")]
    public void AFileOfTheWrongShapeCountsAsCorrupt(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(PrefsFile, content);
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.Single(Directory.GetFiles(dir, "*.corrupt-*"));
        Assert.Single(errors);
    }

    [Fact]
    public void ASaveCutShortByACrashLosesNothing()
    {
        PlayerPrefs.SetString("username", "u1");
        PlayerPrefs.SetInt("tutorialShown", 1);
        // The crash left half of the next save in the temporary file.
        File.WriteAllText(PrefsFile + ".tmp", "{\"username\":{\"string\":\"u2\"},\"tutor");
        // The half-written .tmp does not parse, so the load must keep the main file, delete the
        // .tmp and report no error.
        Restart();
        Assert.Equal("u1", PlayerPrefs.GetString("username"));
        Assert.Equal(1, PlayerPrefs.GetInt("tutorialShown"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Empty(errors);
    }

    [Fact]
    public void ASaveThatCrashedBeforeItsRenameIsFinished()
    {
        PlayerPrefs.SetString("username", "u1");
        // This .tmp is complete JSON, so it counts as the newer save and wins over u1 in the main
        // file.
        File.WriteAllText(PrefsFile + ".tmp", "{\"username\":{\"string\":\"u2\"}}");
        Restart();
        Assert.Equal("u2", PlayerPrefs.GetString("username"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        // The second restart shows that u2 now comes from the main file, as the .tmp is already
        // gone.
        Restart();
        Assert.Equal("u2", PlayerPrefs.GetString("username"));
    }

    [Fact]
    public void ANewDataFolderHasItsOwnStore()
    {
        PlayerPrefs.SetString("username", "first");
        // Lies inside dir so that Dispose removes both stores.
        var second = Path.Combine(dir, "second");
        // Changing the path is enough to switch stores; no restart is needed, and switching back
        // finds the earlier values.
        Application.persistentDataPath = second;
        Assert.False(PlayerPrefs.HasKey("username"));
        PlayerPrefs.SetString("username", "second");
        Application.persistentDataPath = dir;
        Assert.Equal("first", PlayerPrefs.GetString("username"));
        Application.persistentDataPath = second;
        Assert.Equal("second", PlayerPrefs.GetString("username"));
    }

    [Fact]
    public void AFailedWriteIsReportedAndTheValueStaysInMemory()
    {
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        // No folder can be created beneath a plain file, so the save is bound to fail.
        Application.persistentDataPath = Path.Combine(blocker, "data");
        PlayerPrefs.SetInt("k", 3);
        // The failed save does not throw from SetInt; the value is served from memory and the
        // failure shows up only in errors.
        Assert.Equal(3, PlayerPrefs.GetInt("k"));
        Assert.Contains(errors, e => e.Contains("could not save"));
    }
}
