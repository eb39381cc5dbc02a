/*
 * Connects the option panel's buttons to the sound and language settings and paints them to match.
 * A press only writes to AppAudio or AppLanguage; the colours follow from their change events,
 * through ShowSwitches and ShowLanguage, so a change made elsewhere is shown too. Awake
 * subscribes, Start paints the first state and OnDestroy undoes the subscriptions.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Quorvel;

namespace Mellowpop.Screens;

/// <summary>
/// The option panel's switches: sound effects and music on or off, and the language, each kept
/// by <see cref="AppAudio"/> and <see cref="AppLanguage"/>. The chosen language's button is filled.
/// </summary>
public sealed class SoundAndLanguageOptions : Component
{
    public ToggleTextButton? effectsToggle;
    public ToggleTextButton? musicToggle;
    public Button[] languageButtons = [];
    public string[] languageCodes = [];
    /// <summary>
    /// The colours fill the button backgrounds, the inks colour the language labels; the two sound
    /// switches use only the fills.
    /// </summary>
    public Color chosenColor = Color.white, otherColor = Color.white;
    public Color chosenInk = Color.black, otherInk = Color.black;

    protected override void Awake()
    {
        if (effectsToggle != null) effectsToggle.ON_CLICK += OnEffects;
        if (musicToggle != null) musicToggle.ON_CLICK += OnMusic;
        // Buttons and codes pair up by index, and the shorter array sets the limit: three buttons
        // with two codes leave the third unwired.
        for (int i = 0; i < languageButtons.Length && i < languageCodes.Length; i++)
        {
            // The lambda needs its own copy; capturing i would make every button read the index
            // left after the loop.
            var code = languageCodes[i];
            languageButtons[i].onClick.AddListener(() => AppLanguage.Set(code));
        }
        TranslationManager.OnDefaultLanguageChanged += OnLanguage;
        AppAudio.Changed += ShowSwitches;
    }

    protected override void OnDestroy()
    {
        if (effectsToggle != null) effectsToggle.ON_CLICK -= OnEffects;
        if (musicToggle != null) musicToggle.ON_CLICK -= OnMusic;
        // The handlers are lambdas nobody kept a reference to, so they can't be removed one by
        // one.
        foreach (var b in languageButtons) b.onClick.RemoveAllListeners();
        // These events belong to types, not to this panel, and would keep a destroyed panel
        // referenced and called.
        TranslationManager.OnDefaultLanguageChanged -= OnLanguage;
        AppAudio.Changed -= ShowSwitches;
    }

    protected override void Start()
    {
        ShowSwitches();
        ShowLanguage();
    }

    void OnEffects(ToggleTextButton t) => AppAudio.effectsOn = t.Condition;
    void OnMusic(ToggleTextButton t) => AppAudio.musicOn = t.Condition;
    void OnLanguage(Language? _) => ShowLanguage();

    void ShowSwitches()
    {
        Show(effectsToggle, AppAudio.effectsOn);
        Show(musicToggle, AppAudio.musicOn);
    }

    void Show(ToggleTextButton? toggle, bool on)
    {
        if (toggle == null) return;
        // Writes the switch only when it differs, but the fill below is painted regardless, so the
        // first call from Start colours it even if the value already matches.
        if (toggle.Condition != on) toggle.Condition = on;
        if (toggle.button?.targetGraphic is { } back) back.color = on ? chosenColor : otherColor;
    }

    void ShowLanguage()
    {
        var current = AppLanguage.Current;
        for (int i = 0; i < languageButtons.Length && i < languageCodes.Length; i++)
        {
            bool chosen = languageCodes[i] == current;
            var b = languageButtons[i];
            if (b.targetGraphic != null) b.targetGraphic.color = chosen ? chosenColor : otherColor;
            var label = b.sceneObject.GetComponentInChildren<Text>();
            if (label != null) label.color = chosen ? chosenInk : otherInk;
        }
    }
}
