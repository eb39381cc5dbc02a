/*
 * Checks how the translation manager stores languages and texts, looks them up, exports them and
 * drives the labels that depend on them. The constructor fills the singleton with Serbian and
 * English but sets no default language, so a test that relies on one assigns DefaultLanguage
 * first. Two kinds of lookup are covered: GetTranslation returns the stored entry or null, while
 * GetTranslationContent returns text ready to show and falls back to the key. The label tests
 * build their components through Make.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Tests.Core;
using Quorvel;

namespace Mellowpop.Tests.Ui;

public sealed class TranslationManagerTests : EngineTest
{
    readonly TranslationManager manager;
    readonly Language sr = new("sr", "Srpski", "Srpski jezik");
    readonly Language en = new("en", "English", "English language");

    public TranslationManagerTests()
    {
        manager = TranslationManager.Instance;
        manager.AddLanguages([sr, en]);
        // The #n# in a text marks a line break: GetTranslation and the exports leave it as it is,
        // and GetTranslationContent turns it into \n.
        manager.AddTranslations([
            new Translation("sr", "TITLE", "Naslov"),
            new Translation("en", "TITLE", "Title"),
            new Translation("sr", "TWO", "A#n#B"),
            new Translation("sr", "EMPTY", ""),
        ]);
    }

    [Fact]
    public void ASecondManagerMadeDirectlyFailsWithTheSingletonMessage()
    {
        // The constructor has already read Instance, so a direct new makes a second manager. The
        // failed attempt must leave the first one in place.
        var e = Assert.Throws<InvalidOperationException>(() => new TranslationManager());
        Assert.Equal(TranslationManager.SingletonMessage, e.Message);
        Assert.Same(manager, TranslationManager.Instance);
    }

    [Theory]
    [InlineData("TITLE", null, "TITLE")]       // no default language: the key
    [InlineData("TITLE", "sr", "Naslov")]
    [InlineData("TWO", "sr", "A\nB")]
    [InlineData("EMPTY", "sr", "EMPTY")]       // an empty text shows its key
    [InlineData("MISSING", "sr", "MISSING")]
    [InlineData("TITLE", "en", "Title")]
    public void ContentInTheDefaultLanguage(string key, string? language, string shown)
    {
        manager.DefaultLanguage = language == null ? null : manager.GetLanguage(language);
        Assert.Equal(shown, manager.GetTranslationContent(key));
    }

    /// <summary>
    /// A language that was never added, such as de, yields the key just as a missing key does.
    /// </summary>
    [Theory]
    [InlineData("TWO", "sr", "A\nB")]
    [InlineData("EMPTY", "sr", "")]            // an empty text stays empty in a named language
    [InlineData("TITLE", "de", "TITLE")]
    [InlineData("MISSING", "en", "MISSING")]
    public void ContentInAGivenLanguage(string key, string language, string shown) =>
        Assert.Equal(shown, manager.GetTranslationContent(key, language));

    [Fact]
    public void FailedLookupsLogTheKeyAndTheLanguageAndReturnNothing()
    {
        manager.DefaultLanguage = sr;
        Assert.Null(manager.GetTranslation("NONE"));
        Assert.Contains("KEY - NONE", logLines);
        Assert.Null(manager.GetTranslation("TITLE", "de"));
        Assert.Contains("LANGUAGE CODE - de", logLines);
        Assert.Equal("Naslov", manager.GetTranslation("TITLE")!.content);
        Assert.Equal("A#n#B", manager.GetTranslation("TWO", "sr")!.content);
    }

    [Fact]
    public void KeysAndCodesThatRunTogetherAlikeAreKeptApartButATrueDuplicateIsIgnored()
    {
        // Joined as key then code, both entries read ABC (AB + C and A + BC), so a table keyed by
        // the bare joined string would mix them up.
        manager.AddTranslation(new Translation("C", "AB", "first"));
        manager.AddTranslation(new Translation("BC", "A", "second"));
        // Cleared so that the count below covers the duplicate alone, which is logged and leaves
        // the first text standing.
        errors.Clear();
        manager.AddTranslation(new Translation("C", "AB", "third"));
        Assert.Single(errors);
        Assert.Equal("first", manager.GetTranslationContent("AB", "C"));
        Assert.Equal("second", manager.GetTranslationContent("A", "BC"));
    }

    [Fact]
    public void LanguagesKeepTheFirstOfACodeAndAreFoundByNameAndDescriptionInOrder()
    {
        manager.AddLanguage(new Language("sr", "Drugi", "Drugi opis"));
        // A code must be unique, but names and descriptions need not be: en2 is accepted without
        // an error, and a lookup by name returns the language added first.
        manager.AddLanguage(new Language("en2", "English", "English language"));
        Assert.Single(errors);
        Assert.Same(sr, manager.GetLanguage("sr"));
        Assert.Same(en, manager.GetLanguageByName("English"));
        Assert.Same(en, manager.GetLanguageByDescription("English language"));
        Assert.Null(manager.GetLanguageByName("Drugi"));
        Assert.Null(manager.GetLanguage("xx"));
        // One error came from the repeated code sr, so the five lookups above add just one more,
        // although two of them return null.
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void SettingTheLanguageLogsItAndAnnouncesItAlsoWhenNone()
    {
        var seen = new List<string?>();
        TranslationManager.OnDefaultLanguageChanged += l => seen.Add(l?.code);
        manager.DefaultLanguage = en;
        // Null is a valid setting and is announced like any other, so subscribers must cope with a
        // null language.
        manager.DefaultLanguage = null;
        Assert.Equal(new[] { "en", null }, seen);
        Assert.Contains("DEFAULT LANGUAGE - en", logLines);
    }

    [Fact]
    public void ExportsWriteTheLanguagesTextsAsStoredInTheOrderAdded()
    {
        var dir = Directory.CreateTempSubdirectory("mellowpop-export").FullName;
        try
        {
            manager.ExportTranslationsToXml(sr, Path.Combine(dir, "sr.xml"));
            manager.ExportTranslationsToCSV(sr, Path.Combine(dir, "sr.txt"));
            var xml = System.Xml.Linq.XDocument.Load(Path.Combine(dir, "sr.xml")).Root!;
            Assert.Equal("translations", xml.Name.LocalName);
            Assert.Equal(new[] { "TITLE=Naslov", "TWO=A#n#B", "EMPTY=" },
                xml.Elements("translation").Select(e => e.Attribute("key")!.Value + "=" + e.Attribute("value")!.Value));
            Assert.Equal(new[] { "key", "value" }, xml.Elements("translation").First().Attributes().Select(a => a.Name.LocalName));
            // A line is the key, "$ ", the text and "\n". An empty text still gets its line, and
            // the English TITLE is left out.
            Assert.Equal("TITLE$ Naslov\nTWO$ A#n#B\nEMPTY$ \n", File.ReadAllText(Path.Combine(dir, "sr.txt")));
            errors.Clear();
            // This folder does not exist, so the write fails; the failure is logged as one error
            // and not thrown to the caller.
            manager.ExportTranslationsToCSV(sr, Path.Combine(dir, "missing", "sr.txt"));
            Assert.Single(errors);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheCharacterExportListsEachCharacterOnceInOrderOfFirstUse()
    {
        var lang = new Language("x", "X", "d");
        manager.AddLanguage(lang);
        manager.AddTranslations([new Translation("x", "1", "aba"), new Translation("x", "2", "cab"), new Translation("sr", "3", "z")]);
        var file = Path.GetTempFileName();
        try
        {
            manager.ExportUniqueCharacters(lang, file);
            // The a and b come from "aba" and the c from "cab". The d occurs in no text, only in
            // the language's description, whose characters thus follow those of the texts. The z
            // belongs to Serbian and stays out.
            Assert.Equal("abcd", File.ReadAllText(file));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Builds the component on an inactive object and activates it last, so that setUp has assigned
    /// its fields before the component comes to life. The Text is added first, because
    /// TranslatedText is handed no label and works with the one on its own object.
    /// </summary>
    static (T component, Text label) Make<T>(Action<T, Text> setUp) where T : Component, new()
    {
        var so = new SceneObject(typeof(T).Name, rect: true);
        so.SetActive(false);
        var label = so.AddComponent<Text>();
        var component = so.AddComponent<T>();
        setUp(component, label);
        so.SetActive(true);
        return (component, label);
    }

    [Fact]
    public void ATranslatedTextWithoutALanguageShowsItsKeyAndLogsIt()
    {
        var (t, label) = Make<TranslatedText>((t, _) => { t.TranslationKey = "HELLO"; t.ToUpperCase = true; });
        host.Step();
        Assert.Equal("HELLO", label.text);
        Assert.Contains("KEY - HELLO", logLines);
    }

    [Theory]
    [InlineData("TITLE", true, true, true, "<NASLOV>")]     // upper wins
    [InlineData("TITLE", false, true, true, "<naslov>")]    // then lower
    [InlineData("TWO", false, true, false, "<a\nb>")]
    [InlineData("EMPTY", false, false, true, "<EMPTY>")]    // an empty text shows its key
    public void ATranslatedTextCasesThenWrapsTheText(string key, bool upper, bool lower, bool first, string expected)
    {
        manager.DefaultLanguage = sr;
        var (t, label) = Make<TranslatedText>((t, _) =>
        {
            t.TranslationKey = key;
            t.ToUpperCase = upper;
            t.ToLowerCase = lower;
            t.ToFirstUpperCase = first;
            t.Prefix = "<";
            t.Suffix = ">";
        });
        host.Step();
        Assert.Equal(expected, label.text);
        // The component's own text is the finished string, casing and wrapping included, not the
        // bare translation.
        Assert.Equal(expected, t.text);
    }

    [Fact]
    public void ALanguageSwitchUpdatesEveryLiveTextAndToggleAtOnce()
    {
        manager.AddTranslations([new Translation("sr", "ON", "Uključeno"), new Translation("en", "ON", "On"),
            new Translation("sr", "OFF", "Isključeno"), new Translation("en", "OFF", "Off")]);
        manager.DefaultLanguage = sr;
        var (_, label) = Make<TranslatedText>((t, _) => t.TranslationKey = "TITLE");
        var (toggle, toggleLabel) = Make<ToggleTextButton>((b, l) =>
        {
            b.textLabel = l;
            b.UseTranslationManager = true;
            b.OnText = "ON";
            b.OffText = "OFF";
        });
        host.Step();
        Assert.Equal(("Naslov", "Uključeno"), (label.text, toggleLabel.text));
        // No frame is stepped after this, so the labels have to be updated within the assignment
        // itself.
        manager.DefaultLanguage = en;
        Assert.Equal(("Title", "On"), (label.text, toggleLabel.text));
        // The toggle's state decides which key is looked up, so the switch back to Serbian must
        // now show OffText.
        toggle.Condition = false;
        manager.DefaultLanguage = sr;
        Assert.Equal("Isključeno", toggleLabel.text);
    }

    [Fact]
    public void AToggleFlipsOnClickAndItsPlainLabelIsNeverTranslated()
    {
        manager.DefaultLanguage = sr;
        var dim = new Material();
        dim.color = new Color(1, 1, 1, 0.5f);
        Resources.Register("materials/dim", dim);
        var plain = new SceneObject("plain", rect: true).AddComponent<Text>();
        var clicks = new List<ToggleTextButton>();
        var (toggle, label) = Make<ToggleTextButton>((b, l) =>
        {
            b.button = b.AddComponent<Button>();
            b.textField = plain;
            b.textLabel = l;
            b.OnText = "TITLE";
            b.OffText = "TWO";
            b.OnColor = Color.green;
            b.OffColor = Color.red;
            b.TMMaterialOff = "materials/dim";
            b.ON_CLICK += clicks.Add;
        });
        host.Step();
        Assert.True(toggle.Condition);
        // Both labels show the key although Serbian has a text for it, because
        // UseTranslationManager has not been turned on yet.
        Assert.Equal(("TITLE", "TITLE"), (plain.text, label.text));
        // Only an off material was named, so the label has none while the toggle is on.
        Assert.Null(label.fontMaterial);
        toggle.button!.onClick.Invoke();
        Assert.False(toggle.Condition);
        Assert.Equal(new[] { toggle }, clicks);
        Assert.Equal(("TWO", "TWO", Color.red, Color.red), (plain.text, label.text, plain.color, label.color));
        Assert.Same(dim, label.fontMaterial);
        Assert.Same(dim, toggle.MaterialOff);
        toggle.UseTranslationManager = true;
        toggle.button.onClick.Invoke();
        // The same OnText key now gives two results: textLabel is translated, while textField
        // keeps the key and still follows the toggle's state.
        Assert.Equal(("TITLE", "Naslov", Color.green), (plain.text, label.text, label.color));
        // Not even a label localizer turns the plain label's text.
        Text.localizer = t => "(" + t + ")";
        Text.LocalizationChanged();
        // Had the localizer been applied, this would read "(TITLE)".
        Assert.Equal("TITLE", plain.shown);
    }
}
