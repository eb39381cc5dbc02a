/*
 * Checks the app's texts in Serbian Latin, Serbian Cyrillic and English, from the table itself to
 * what a label shows. AppLanguage.Install has to come first in each test, as it sets up the
 * translations that Set, AddNames and the labels then work with. A label is given the Latin text
 * and looks up what to show from it, so the tests also guard against two texts, or a text and a
 * building name, being written alike. Each test has its own data directory for the kept language
 * and the exported files.
 */
using System.Text.RegularExpressions;
using Mellowpop.Content.Texts;
using Mellowpop.Engine;
using Mellowpop.Tests.Core;
using Quorvel;

namespace Mellowpop.Tests.Content;

public sealed class AppTextsTests : EngineTest
{
    /// <summary>
    /// The order counts, since it is compared with the manager's list position by position.
    /// </summary>
    static readonly string[] Codes = [AppLanguage.Latin, AppLanguage.Cyrillic, AppLanguage.English];
    readonly string dataDir = Directory.CreateTempSubdirectory("mellowpop-texts-").FullName;

    public AppTextsTests() => Application.persistentDataPath = dataDir;

    public override void Dispose()
    {
        // The directory goes last, so that it still exists while the engine is taken down.
        base.Dispose();
        Directory.Delete(dataDir, true);
    }

    [Fact]
    public void EveryAppTextIsInAllThreeLanguagesWithItsPlaceholders()
    {
        AppLanguage.Install();
        var manager = TranslationManager.Instance;
        Assert.Equal(Codes, manager.Languages.Select(l => l.code));
        Assert.Equal(AppTexts.All.Length, AppTexts.All.Select(t => t.key).Distinct().Count());
        // Labels find their entry by the Latin text, so two keys with the same text could not be
        // told apart.
        Assert.Equal(AppTexts.All.Length, AppTexts.All.Select(t => t.srLatn).Distinct().Count());
        // Collected rather than asserted one by one, so that a single run names every faulty text.
        var problems = new List<string>();
        foreach (var (key, latin, _) in AppTexts.All)
        {
            // The Latin text sets which placeholders the other languages must have.
            var holes = Holes(latin);
            foreach (var code in Codes)
            {
                var text = manager.GetTranslationContent(key, code);
                if (string.IsNullOrWhiteSpace(text)) problems.Add($"{key} {code}: empty");
                else if (Holes(text) != holes) problems.Add($"{key} {code}: placeholders {Holes(text)} instead of {holes}");
                else if (code == AppLanguage.Cyrillic && Regex.IsMatch(Strip(text), "[A-Za-zČčĆćŠšŽžĐđ]")) problems.Add($"{key} {code}: Latin left in '{text}'");
            }
        }
        Assert.Empty(problems);
    }

    // The words that stay Latin on purpose, taken out before looking for Latin letters.
    static string Strip(string text) =>
        Regex.Replace(text, @"\p{L}+", m => AppTexts.LatinInCyrillic.Contains(m.Value) || Regex.IsMatch(m.Value, "[qwxyQWXY]") ? "" : m.Value);

    /// <summary>
    /// Sorted, because a translation may put them in another order: "{1} od {0}" gives "{0},{1}".
    /// Repeats stay, so using one twice where Latin has it once counts as a difference.
    /// </summary>
    static string Holes(string text) => string.Join(",", Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order());

    /// <summary>
    /// The step, key and seconds rows show that a text with a number filled in is still found by
    /// its pattern, and that the number is carried over into the translation.
    /// </summary>
    [Theory]
    [InlineData("sr-Latn", "MOJ GRAD", "MOJ GRAD")]
    [InlineData("sr-Cyrl", "MOJ GRAD", "МОЈ ГРАД")]
    [InlineData("en", "MOJ GRAD", "MY CITY")]
    [InlineData("sr-Cyrl", "KORAK 2/4", "КОРАК 2/4")]
    [InlineData("en", "KORAK 2/4", "STEP 2/4")]
    [InlineData("en", "KAKO SE IGRA · TASTER 5", "HOW TO PLAY · KEY 5")]
    [InlineData("en", "Server ne odgovara. Novi pokušaj za 4 s.", "The server does not answer. Trying again in 4 s.")]
    [InlineData("sr-Cyrl", "Server ne odgovara. Pokušavamo ponovo...", "Сервер не одговара. Покушавамо поново...")]
    [InlineData("en", "MELLOWPOP", "MELLOWPOP")]     // kept
    [InlineData("sr-Cyrl", "Zgrada 7", "Zgrada 7")]  // not an app text: a datum, shown as it is
    public void ALabelShowsTheTextInTheCurrentLanguage(string code, string written, string shown)
    {
        AppLanguage.Install();
        Assert.True(AppLanguage.Set(code));
        var label = new SceneObject("label", rect: true).AddComponent<Mellowpop.Engine.UI.Text>();
        label.text = written;
        Assert.Equal(shown, label.shown);
    }

    [Theory]
    [InlineData("sr-Latn", "GRADSKA KUĆA", "GRADSKA KUĆA")]
    [InlineData("sr-Cyrl", "GRADSKA KUĆA", "ГРАДСКА КУЋА")]
    [InlineData("sr-Cyrl", "Železnička stanica", "Железничка станица")]
    [InlineData("en", "GRADSKA KUĆA", "GRADSKA KUĆA")]       // a name: never translated
    [InlineData("en", "GRAD", "CITY")]                       // the app text wins over a building called so
    [InlineData("sr-Cyrl", "GRADSKA KUĆA 2", "GRADSKA KUĆA 2")] // not a name of the catalogue
    public void ABuildingNameIsWrittenInTheCurrentScriptButNeverTranslated(string code, string written, string shown)
    {
        AppLanguage.Install();
        // The names are given in mixed case while some labels write them in capitals; both must
        // match. "Grad" is there to clash with an app text, and the empty name must do no harm.
        AppLanguage.AddNames(["Gradska kuća", "Železnička stanica", "Grad", ""]);
        Assert.True(AppLanguage.Set(code));
        var label = new SceneObject("label", rect: true).AddComponent<Mellowpop.Engine.UI.Text>();
        label.text = written;
        Assert.Equal(shown, label.shown);
    }

    [Fact]
    public void NoBuildingOfTheCatalogueIsCalledLikeAnAppText()
    {
        AppLanguage.Install();
        // Capitals are tried as well, because a label may show a name that way. On a clash the app
        // text wins, and the building would be translated like a button.
        var clashes = Mellowpop.Content.Buildings.CatalogueFile.Load(Mellowpop.Content.Buildings.CatalogueFile.DefaultPath)
            .Select(e => e.name)
            .Where(n => AppLanguage.KeyOf(n) != null || AppLanguage.KeyOf(n.ToUpperInvariant()) != null)
            .ToList();
        Assert.Empty(clashes);
    }

    [Fact]
    public void TheLanguageIsKeptAndAnUnknownOneIsRefused()
    {
        AppLanguage.Install();
        var label = new SceneObject("label", rect: true).AddComponent<Mellowpop.Engine.UI.Text>();
        label.text = "NAZAD NA GRAD";
        Assert.Equal("NAZAD NA GRAD", label.shown);
        Assert.True(AppLanguage.Set("sr-Cyrl"));
        Assert.Equal("НАЗАД НА ГРАД", label.shown);
        Assert.False(AppLanguage.Set("de"));
        // The refused "de" must not have replaced the stored choice.
        Assert.Equal("sr-Cyrl", PlayerPrefs.GetString(AppLanguage.StorageKey));

        // A new run shows the kept language from the start.
        EngineLoop.ResetAll();
        // Set again before Install, so that the new run reads the language kept by the first one.
        Application.persistentDataPath = dataDir;
        AppLanguage.Install();
        Assert.Equal("sr-Cyrl", AppLanguage.Current);
        // A stored code that is no known language must fall back to the default instead of failing
        // the start.
        PlayerPrefs.SetString(AppLanguage.StorageKey, "xx");
        EngineLoop.ResetAll();
        Application.persistentDataPath = dataDir;
        AppLanguage.Install();
        Assert.Equal(AppLanguage.Default, AppLanguage.Current);
    }

    [Fact]
    public void TheExportOptionWritesTheThreeFilesOfALanguage()
    {
        var dir = Path.Combine(dataDir, "export");
        var (output, error) = (new StringWriter(), new StringWriter());
        Assert.Equal(0, TranslationExport.Run(["sr-Cyrl", dir], output, error));
        // One line of output for each file; Trim removes the last line break, which would
        // otherwise count as a fourth entry.
        Assert.Equal(3, output.ToString().Trim().Split('\n').Length);
        var xml = System.Xml.Linq.XDocument.Load(Path.Combine(dir, "sr-Cyrl.xml")).Root!;
        Assert.Equal(AppTexts.All.Length, xml.Elements("translation").Count());
        Assert.Contains("home.title$ МОЈ ГРАД\n", File.ReadAllText(Path.Combine(dir, "sr-Cyrl.txt")));
        var chars = File.ReadAllText(Path.Combine(dir, "sr-Cyrl.chars.txt"));
        // Each character is listed once, however many texts use it.
        Assert.Equal(chars.Length, chars.Distinct().Count());
        Assert.Contains('Љ', chars);

        // Result 2 covers the three refusals tried here: an unknown language, a missing directory
        // argument, and a target path already taken by a file.
        Assert.Equal(2, TranslationExport.Run(["de", dir], output, error));
        Assert.Contains("no language 'de'", error.ToString());
        Assert.Equal(2, TranslationExport.Run(["en"], output, error));
        File.WriteAllText(Path.Combine(dataDir, "file"), "");
        Assert.Equal(2, TranslationExport.Run(["en", Path.Combine(dataDir, "file")], output, error));
    }
}
