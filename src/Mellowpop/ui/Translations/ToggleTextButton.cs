/*
 * Keeps one boolean state and redraws both labels from it whenever Condition is assigned, even
 * with the same value. Start and language changes use this, assigning the current state to itself
 * to refresh the look. A click flips the state through the same setter and then raises ON_CLICK.
 * Either label, and the button, may be absent.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Quorvel;

/// <summary>A two-state button whose label, colour and font material follow its state.</summary>
public sealed class ToggleTextButton : Component
{
    /// <summary>Raised after each click, with the button.</summary>
    public event Action<ToggleTextButton>? ON_CLICK;

    public Button? button;
    /// <summary>A plain label: shows <see cref="OnText"/> or <see cref="OffText"/> as they are, never translated.</summary>
    public Text? textField;
    /// <summary>The main label: translated when <see cref="UseTranslationManager"/> is set, with the state's font material.</summary>
    public Text? textLabel;
    public Color OnColor = Color.white;
    public Color OffColor = Color.white;
    public string? TMMaterialOn;
    public string? TMMaterialOff;
    public Material? MaterialOn;
    public Material? MaterialOff;
    public bool UseTranslationManager;
    public string OnText = "";
    public string OffText = "";
    bool condition = true;

    protected override void Awake()
    {
        button?.onClick.AddListener(OnClicked);
        // This event is static and outlives the button, so OnDestroy must unsubscribe or a
        // destroyed button would still be called.
        TranslationManager.OnDefaultLanguageChanged += OnLanguage;
    }

    protected override void OnDestroy()
    {
        button?.onClick.RemoveListener(OnClicked);
        TranslationManager.OnDefaultLanguageChanged -= OnLanguage;
    }

    protected override void Start() => Condition = condition;

    void OnLanguage(Language? _) => Condition = condition;

    void OnClicked()
    {
        // The state and the look change before the event, so subscribers read the new Condition.
        Condition = !condition;
        ON_CLICK?.Invoke(this);
    }

    public bool Condition
    {
        get => condition;
        set
        {
            condition = value;
            if (textField != null)
            {
                try
                {
                    textField.localize = false;
                    textField.text = value ? OnText : OffText;
                    textField.color = value ? OnColor : OffColor;
                }
                catch (Exception e) { Log.Exception(e, "ToggleTextButton " + name); }
            }
            if (textLabel == null) return;
            // Text, material and colour each have their own try, so a failed translation, for
            // example, still leaves the other two applied.
            try
            {
                var t = value ? OnText : OffText;
                textLabel.text = UseTranslationManager ? TranslationManager.Instance.GetTranslationContent(t) : t;
            }
            catch (Exception e) { Log.Exception(e, "ToggleTextButton " + name); }
            try
            {
                var path = value ? TMMaterialOn : TMMaterialOff;
                if (!string.IsNullOrEmpty(path))
                {
                    // Each state's material is loaded once and kept; a load that gives null is
                    // tried again next time. A material assigned beforehand is used without
                    // loading, but only when the state's path is not empty.
                    var material = value ? MaterialOn ??= Resources.Load<Material>(path) : MaterialOff ??= Resources.Load<Material>(path);
                    textLabel.fontMaterial = material;
                }
            }
            catch (Exception e) { Log.Exception(e, "ToggleTextButton " + name); }
            try { textLabel.color = value ? OnColor : OffColor; }
            catch (Exception e) { Log.Exception(e, "ToggleTextButton " + name); }
        }
    }
}
