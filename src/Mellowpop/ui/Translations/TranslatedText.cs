/*
 * Builds the label's text by looking up TranslationKey, applying at most one case change and
 * adding Prefix and Suffix. UpdateTranslation does all of it and runs on start, on enabling and on
 * a language change. Changing the public fields does not trigger it, so code that does so must
 * call it.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Quorvel;

/// <summary>Fills the text on its own object with a translation, anew whenever the language changes.</summary>
public sealed class TranslatedText : Component
{
    public string TranslationKey = "";
    public bool ToUpperCase;
    public bool ToFirstUpperCase;
    public bool ToLowerCase;
    public string? Prefix;
    public string? Suffix;
    string translation = "";

    /// <summary>The last text produced.</summary>
    public string text => translation;

    protected override void Awake() => TranslationManager.OnDefaultLanguageChanged += OnLanguage;
    protected override void OnDestroy() => TranslationManager.OnDefaultLanguageChanged -= OnLanguage;
    protected override void Start() => UpdateTranslation();
    protected override void OnEnable() => UpdateTranslation();

    void OnLanguage(Language? _) => UpdateTranslation();

    public void UpdateTranslation()
    {
        var result = "";
        // A failed lookup is logged and leaves the result empty, so only Prefix and Suffix show.
        try { result = TranslationManager.Instance.GetTranslationContent(TranslationKey); }
        catch (Exception e) { Log.Exception(e, "TranslatedText " + name); }
        try
        {
            // With several flags set, upper case wins over lower case, and both win over first
            // letter.
            if (ToUpperCase) result = result.ToUpperInvariant();
            else if (ToLowerCase) result = result.ToLowerInvariant();
            else if (ToFirstUpperCase)
            {
                if (result.Length == 0) Log.Debug("Warning: no first letter to upper-case in " + name);
                else result = char.ToUpperInvariant(result[0]) + result[1..];
            }
        }
        catch (Exception e) { Log.Exception(e, "TranslatedText " + name); }
        // Added after the case change, so they keep their own case: "hello" with ToFirstUpperCase
        // and Prefix "no. " gives "no. Hello".
        result = (Prefix ?? "") + result + (Suffix ?? "");
        translation = result;
        try
        {
            var label = GetComponent<Text>();
            if (label != null) label.text = result;
        }
        catch (Exception e) { Log.Exception(e, "TranslatedText " + name); }
    }
}
