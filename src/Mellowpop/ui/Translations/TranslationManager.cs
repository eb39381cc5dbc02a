using System.Text;
using System.Xml.Linq;
using Mellowpop.Engine;

namespace Quorvel;

/// <summary>
/// The process-wide table of languages and translated texts, keyed by (text key, language code),
/// with a current language whose changes are announced. Lookups never throw: a missing text
/// shows its key.
/// </summary>
public sealed class TranslationManager
{
    public const string SingletonMessage =
        "TranslationManager is Singleton class and there can be only one instance! Use getInstance method instead of constructor!";

    static TranslationManager? instance;

    /// <summary>Raised with the new language (or none) whenever <see cref="DefaultLanguage"/> is set.</summary>
    public static event Action<Language?>? OnDefaultLanguageChanged;

    static TranslationManager() => EngineLoop.Resetting += () =>
    {
        // Tests start from a fresh process state; the app never resets.
        instance = null;
        OnDefaultLanguageChanged = null;
    };

    public static TranslationManager Instance => instance ??= new TranslationManager();

    readonly Dictionary<string, Language> languages = new(StringComparer.Ordinal);
    readonly List<Language> languageOrder = new();
    // By the pair, so key "AB" in "C" and key "A" in "BC" stay apart.
    readonly Dictionary<(string key, string code), Translation> translations = new();
    readonly List<Translation> translationOrder = new();
    Language? defaultLanguage;

    public TranslationManager()
    {
        if (instance != null) throw new InvalidOperationException(SingletonMessage);
        instance = this;
    }

    public Language? DefaultLanguage
    {
        get => defaultLanguage;
        set
        {
            defaultLanguage = value;
            if (value != null) Log.Debug("DEFAULT LANGUAGE - " + value.code);
            OnDefaultLanguageChanged?.Invoke(value);
        }
    }

    public IReadOnlyList<Language> Languages => languageOrder;
    public IReadOnlyList<Translation> Translations => translationOrder;

    public void AddLanguage(Language language)
    {
        ArgumentNullException.ThrowIfNull(language);
        if (!languages.TryAdd(language.code ?? "", language))
        {
            Log.Error($"ArgumentException: a language with the code {language.code} has already been added");
            return;
        }
        languageOrder.Add(language);
    }

    public void AddLanguages(Language[] languages_array)
    {
        foreach (var l in languages_array) AddLanguage(l);
    }

    public void AddTranslation(Translation translation)
    {
        ArgumentNullException.ThrowIfNull(translation);
        if (!translations.TryAdd((translation.key ?? "", translation.languageCode ?? ""), translation))
        {
            Log.Error($"ArgumentException: the key {translation.key} in {translation.languageCode} has already been added");
            return;
        }
        translationOrder.Add(translation);
    }

    public void AddTranslations(Translation[] translations)
    {
        foreach (var t in translations) AddTranslation(t);
    }

    public Language? GetLanguage(string code)
    {
        if (code != null && languages.TryGetValue(code, out var l)) return l;
        Log.Error($"KeyNotFoundException: no language with the code {code}");
        return null;
    }

    public Language? GetLanguageByName(string languageName) => languageOrder.FirstOrDefault(l => l.name == languageName);

    public Language? GetLanguageByDescription(string languageDescription) =>
        languageOrder.FirstOrDefault(l => l.description == languageDescription);

    /// <summary>Whether the language has been added (no log lines).</summary>
    public bool HasLanguage(string code) => code != null && languages.ContainsKey(code);

    /// <summary>Whether the table has the text in that language (no log lines).</summary>
    public bool HasTranslation(string key, string languageCode) =>
        key != null && languageCode != null && translations.ContainsKey((key, languageCode));

    public Translation? GetTranslation(string key)
    {
        if (key != null && defaultLanguage != null && translations.TryGetValue((key, defaultLanguage.code), out var t)) return t;
        Log.Debug("KEY - " + key);
        Log.Error("KeyNotFoundException: " + Missing(key, defaultLanguage?.code));
        return null;
    }

    public Translation? GetTranslation(string key, string languageCode)
    {
        if (key != null && languageCode != null && translations.TryGetValue((key, languageCode), out var t)) return t;
        Log.Debug("KEY - " + key);
        Log.Debug("LANGUAGE CODE - " + languageCode);
        Log.Error("KeyNotFoundException: " + Missing(key, languageCode));
        return null;
    }

    /// <summary>The text in the current language with its line breaks; the key when there is none or it is empty.</summary>
    public string GetTranslationContent(string key)
    {
        if (key != null && defaultLanguage != null && translations.TryGetValue((key, defaultLanguage.code), out var t))
        {
            var content = Breaks(t.content);
            return string.IsNullOrEmpty(content) ? key : content;
        }
        Log.Debug("KEY - " + key);
        Log.Debug("Warning: " + Missing(key, defaultLanguage?.code));
        return key ?? "";
    }

    /// <summary>The text in the given language with its line breaks (an empty text stays empty); the key when there is none.</summary>
    public string GetTranslationContent(string key, string languageCode)
    {
        if (key != null && languageCode != null && translations.TryGetValue((key, languageCode), out var t)) return Breaks(t.content);
        Log.Error("KeyNotFoundException: " + Missing(key, languageCode));
        return key ?? "";
    }

    static string Breaks(string? content) => (content ?? "").Replace(Translation.LineBreak, "\n");

    static string Missing(string? key, string? code) =>
        code == null ? $"no default language to look up {key} in" : $"no translation of {key} in {code}";

    IEnumerable<Translation> Of(Language language) => translationOrder.Where(t => t.languageCode == language.code);

    /// <summary>The language's texts as elements "translation" with the attributes "key" and "value" (as stored) under "translations".</summary>
    public void ExportTranslationsToXml(Language language, string path)
    {
        Log.Debug("EXPORT TRANSLATIONS");
        try
        {
            var root = new XElement("translations");
            foreach (var t in Of(language))
                root.Add(new XElement("translation", new XAttribute("key", t.key), new XAttribute("value", t.content ?? "")));
            new XDocument(root).Save(path);
        }
        catch (Exception e) { Log.Exception(e, "Export to " + path); }
    }

    /// <summary>One line per text: key, "$ ", the text as stored.</summary>
    public void ExportTranslationsToCSV(Language language, string path)
    {
        Log.Debug("EXPORT TRANSLATIONS");
        try
        {
            var sb = new StringBuilder();
            foreach (var t in Of(language)) sb.Append(t.key).Append("$ ").Append(t.content).Append('\n');
            File.WriteAllText(path, sb.ToString());
        }
        catch (Exception e) { Log.Exception(e, "Export to " + path); }
    }

    /// <summary>Every character of the language's texts and its description, once each, in order of first appearance.</summary>
    public void ExportUniqueCharacters(Language language, string path)
    {
        Log.Debug("EXPORT TRANSLATIONS");
        try
        {
            var seen = new HashSet<char>();
            var sb = new StringBuilder();
            void Walk(string? s)
            {
                foreach (var c in s ?? "") if (seen.Add(c)) sb.Append(c);
            }
            foreach (var t in Of(language)) Walk(t.content);
            Walk(language.description);
            File.WriteAllText(path, sb.ToString());
        }
        catch (Exception e) { Log.Exception(e, "Export to " + path); }
    }
}
