using System.Text.RegularExpressions;
using Mellowpop.Content.Texts;
using Mellowpop.Engine;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Content;

/// <summary>
/// Reads the app's source for string literals that look like Serbian texts for the screen and
/// finds the ones the text table lacks, so a raw text written into a scene or a screen fails here
/// before it shows untranslated.
/// </summary>
public sealed class ShownTextScanTests : EngineTest
{
    readonly string dataDir = Directory.CreateTempSubdirectory("mellowpop-scan-").FullName;

    public ShownTextScanTests() => Application.persistentDataPath = dataDir;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(dataDir, true);
    }

    // Folders and files whose literals never reach a label: server talk, the core library, the
    // translation library (its letter table), the table itself, building names (catalogue data,
    // shown as they are), and the desktop entry written for the link handler.
    static readonly string[] NotShown =
    [
        "server/", "core/", "ui/Translations/", "content/Texts/", "bin/", "obj/",
        "content/City/CityPlan.cs", "content/City/PrintedMapData.cs", "app/LinkHandlerRegistration.cs",
    ];

    static readonly Regex Literal = new(@"(?<![\w@""])(\$?)""((?:[^""\\\n]|\\.)*)""");
    static readonly Regex Hole = new(@"\{[^}]*\}");
    static readonly Regex SerbianLetter = new("[čćđšžČĆĐŠŽ]");
    static readonly Regex CapitalWord = new("[A-ZČĆĐŠŽ]{3}");
    static readonly Regex SerbianWord = new(@"\b(je|da|na|se|za|ili|sa|su|od|ne|iz|po|ti|mu|ga|li|sve|kad)\b", RegexOptions.IgnoreCase);
    static readonly Regex NotForLabels = new(@"\bLog\.|\bthrow\b|Exception\(");

    /// <summary>A literal that reads as words for a person in Serbian: a Serbian letter, all capitals, or a Serbian short word.</summary>
    internal static bool LooksShown(string s)
    {
        if (s.StartsWith('#') || Regex.IsMatch(s, "^[A-Z0-9_]+$") && s.Contains('_')) return false; // colours, environment names
        if (SerbianLetter.IsMatch(s)) return true;
        if (CapitalWord.IsMatch(s) && s == s.ToUpperInvariant()) return true;
        return s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length >= 2 && SerbianWord.IsMatch(s);
    }

    [Theory]
    [InlineData("PREVUCI NA MAPU", true)]
    [InlineData("drži i povuci", true)]
    [InlineData("Izaberi sliku koda za slanje", true)]
    [InlineData("IZABERI", true)]
    [InlineData("#FFC83D", false)]
    [InlineData("XDG_DATA_HOME", false)]
    [InlineData("Logged in with id", false)]
    [InlineData("place_btn", false)]
    public void ASerbianTextIsToldFromNamesAndLogLines(string literal, bool shown) => Assert.Equal(shown, LooksShown(literal));

    [Fact]
    public void EverySerbianTextInTheSourceIsInTheTable()
    {
        AppLanguage.Install();
        var root = Path.Combine(RepoRoot(), "src", "Mellowpop");
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !NotShown.Any(f.StartsWith))
            .ToList();
        Assert.Contains("content/SelectionScene.cs", files);

        var strays = new List<string>();
        foreach (var file in files)
        {
            var lines = File.ReadAllLines(Path.Combine(root, file));
            for (int i = 0; i < lines.Length; i++)
            {
                if (NotForLabels.IsMatch(lines[i])) continue;
                foreach (Match m in Literal.Matches(lines[i]))
                {
                    var text = Regex.Unescape(m.Groups[2].Value);
                    // An interpolated text is looked up with a sample filled in, as a label shows it.
                    if (m.Groups[1].Length > 0) text = Hole.Replace(text, "1");
                    if (!LooksShown(text) || AppTexts.Kept.Contains(text) || AppLanguage.KeyOf(text) != null) continue;
                    strays.Add($"{file}:{i + 1} \"{text}\"");
                }
            }
        }
        Assert.True(strays.Count == 0, "Not in the text table:\n" + string.Join("\n", strays));
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mellowpop.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
