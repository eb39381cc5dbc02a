using System.Text;
using System.Text.RegularExpressions;
using Mellowpop.Content.Texts;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Quorvel;

namespace Mellowpop;

/// <summary>
/// The app's three languages in the translation table, the current one kept in local storage.
/// Scenes write their texts in Serbian Latin; every label shows its text through
/// <see cref="Localize"/>, which finds the text's key and shows it in the current language.
/// </summary>
public static class AppLanguage
{
    public const string Latin = "sr-Latn", Cyrillic = "sr-Cyrl", English = "en";
    public const string Default = Latin;
    public const string StorageKey = "language";

    static readonly Dictionary<string, string> keyByText = new(StringComparer.Ordinal);
    static readonly List<(Regex pattern, string key)> templates = new();
    static readonly HashSet<string> names = new(StringComparer.Ordinal);
    static bool installed;

    static AppLanguage() => EngineLoop.Resetting += () =>
    {
        installed = false;
        keyByText.Clear();
        templates.Clear();
        names.Clear();
        Text.localizer = null;
    };

    /// <summary>Fills the table and shows the stored language (Serbian Latin at first). Once per run.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        var manager = TranslationManager.Instance;
        foreach (var (code, name, description) in AppTexts.Languages)
            if (!manager.Languages.Any(l => l.code == code)) manager.AddLanguage(new Language(code, name, description));
        foreach (var (key, latin, english) in AppTexts.All)
        {
            Add(manager, Latin, key, latin);
            Add(manager, Cyrillic, key, SerbianTransliteration.ToCyrillic(latin, AppTexts.LatinInCyrillic));
            Add(manager, English, key, english);
            var shown = latin.Replace(Translation.LineBreak, "\n");
            if (shown.Contains("{0}")) templates.Add((Template(shown), key));
            else keyByText.TryAdd(shown, key);
        }
        Text.localizer = Localize;
        var stored = PlayerPrefs.GetString(StorageKey, Default);
        // Showing the stored choice stores nothing; only a switch does.
        TranslationManager.OnDefaultLanguageChanged -= OnChanged;
        manager.DefaultLanguage = manager.HasLanguage(stored) ? manager.GetLanguage(stored) : manager.GetLanguage(Default);
        TranslationManager.OnDefaultLanguageChanged += OnChanged;
        Text.LocalizationChanged();
    }

    static void Add(TranslationManager manager, string code, string key, string content)
    {
        if (!manager.HasTranslation(key, code)) manager.AddTranslation(new Translation(code, key, content));
    }

    /// <summary>The current language's code.</summary>
    public static string Current => TranslationManager.Instance.DefaultLanguage?.code ?? Default;

    /// <summary>Switches every text to the language and keeps the choice; an unknown code is refused.</summary>
    public static bool Set(string code)
    {
        Install();
        var manager = TranslationManager.Instance;
        if (!manager.HasLanguage(code)) return false;
        if (Current != code) manager.DefaultLanguage = manager.GetLanguage(code);
        return true;
    }

    static void OnChanged(Language? language)
    {
        Text.LocalizationChanged();
        if (language != null) PlayerPrefs.SetString(StorageKey, language.code);
    }

    /// <summary>The key of a text as the scenes write it, or null when it is not an app text.</summary>
    public static string? KeyOf(string text)
    {
        if (keyByText.TryGetValue(text, out var key)) return key;
        foreach (var (pattern, k) in templates)
            if (pattern.IsMatch(text)) return k;
        return null;
    }

    /// <summary>
    /// Names of things (the buildings), as written and in capitals: never translated, but shown in
    /// Cyrillic letters when the language is Serbian Cyrillic, as a Serbian reader expects.
    /// </summary>
    public static void AddNames(IEnumerable<string> list)
    {
        foreach (var name in list)
            if (!string.IsNullOrWhiteSpace(name))
            {
                names.Add(name);
                names.Add(name.ToUpperInvariant());
            }
    }

    /// <summary>A Serbian Latin text in the current language; texts that are not in the table show as they are.</summary>
    public static string Localize(string text)
    {
        var code = Current;
        if (code == Latin || text.Length == 0) return text;
        var manager = TranslationManager.Instance;
        if (keyByText.TryGetValue(text, out var key)) return manager.GetTranslationContent(key, code);
        foreach (var (pattern, k) in templates)
        {
            var m = pattern.Match(text);
            if (!m.Success) continue;
            var args = new object[m.Groups.Count - 1];
            // A filled-in part may be an app text itself (the loading screen's reason).
            for (int i = 1; i < m.Groups.Count; i++) args[i - 1] = Localize(m.Groups[i].Value);
            try { return string.Format(manager.GetTranslationContent(k, code), args); }
            catch (FormatException) { return text; }
        }
        if (code == Cyrillic && names.Contains(text)) return SerbianTransliteration.ToCyrillic(text, AppTexts.LatinInCyrillic);
        return text;
    }

    // "KORAK {0}/{1}" matches "KORAK 2/4" with the groups 2 and 4.
    static Regex Template(string text)
    {
        var sb = new StringBuilder("^");
        int at = 0;
        foreach (Match m in Regex.Matches(text, @"\{(\d+)\}"))
        {
            sb.Append(Regex.Escape(text[at..m.Index])).Append("(.+?)");
            at = m.Index + m.Length;
        }
        sb.Append(Regex.Escape(text[at..])).Append('$');
        return new Regex(sb.ToString(), RegexOptions.CultureInvariant);
    }
}
