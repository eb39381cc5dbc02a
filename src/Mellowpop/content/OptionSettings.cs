/*
 * Builds the settings card and fills in the SoundAndLanguageOptions component that runs it. Build
 * makes a holder with the shadow and card, then two switches through Toggle, then one button for
 * each entry of AppTexts.Languages. The card stays inactive during this work and is switched on as
 * the last step, once the references are complete.
 */
using System.Numerics;
using Mellowpop.Content.Texts;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;
using Quorvel;

namespace Mellowpop.Content;

/// <summary>The option panel's second card: the two sound switches and the language picker.</summary>
public static class OptionSettings
{
    /// <summary>
    /// OptionPanel also uses this height to place the card, so a change here moves the card as
    /// well.
    /// </summary>
    public static readonly Vector2 Size = new(900, 330);

    public static SoundAndLanguageOptions Build(RectTransform parent, Vector2 anchor, Vector2 at)
    {
        // Shadow and card move together: below the main card, or beside it on a wide screen.
        var holder = Ui.Rect("SettingsHolder", parent, anchor, at, Size);
        Ui.Shadow(holder, Ui.Center, Vector2.Zero, Size, Palette.RadiusLarge, 16);
        var card = Ui.Rect("Settings", holder, Ui.Center, Vector2.Zero, Size);
        Ui.Panel(card, Palette.Paper, Palette.RadiusLarge, raycast: true);
        // Off while the components below are added and filled, so that they do not come alive
        // ahead of their references.
        card.sceneObject.SetActive(false);
        var options = card.sceneObject.AddComponent<SoundAndLanguageOptions>();
        options.chosenColor = Palette.Blue;
        options.otherColor = Palette.BlueSoft;
        options.chosenInk = Palette.Paper;
        options.otherInk = Palette.BlueDeep;

        var top = new Vector2(0.5f, 1);
        // The switches are 400 wide and centred 207 to either side, which leaves a gap of 14
        // between them.
        options.effectsToggle = Toggle("effects_toggle", card, top, new Vector2(-207, -95), "ZVUCI: UKLJUČENI", "ZVUCI: ISKLJUČENI");
        options.musicToggle = Toggle("music_toggle", card, top, new Vector2(207, -95), "MUZIKA: UKLJUČENA", "MUZIKA: ISKLJUČENA");

        Ui.Label("LanguageTitle", card, top, new Vector2(0, -185), new Vector2(800, 44), "JEZIK", Palette.SmallSize - 6, Palette.InkSoft, bold: true);
        var buttons = new List<Button>();
        var codes = new List<string>();
        for (int i = 0; i < AppTexts.Languages.Length; i++)
        {
            var (code, name, _) = AppTexts.Languages[i];
            // Centres at -276, 0 and 276 with a gap of 16: the (i - 1) centres a row of exactly
            // three, so another number of languages needs a new formula. The colours equal
            // otherColor and otherInk, so the buttons all start out looking unchosen.
            var b = Ui.Button("language:" + code, card, top, new Vector2((i - 1) * 276, -258), new Vector2(260, 96), Palette.BlueSoft, 48);
            var label = Ui.Label("Label", b.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(250, 96), name, 32, Palette.BlueDeep, bold: true);
            // Each language is named in its own script, whatever the current language.
            label.localize = false;
            buttons.Add(b);
            codes.Add(code);
        }
        // The two arrays run in parallel: the button at an index belongs to the code at the same
        // index.
        options.languageButtons = buttons.ToArray();
        options.languageCodes = codes.ToArray();
        card.sceneObject.SetActive(true);
        return options;
    }

    /// <summary>
    /// Makes one two-state button. The label starts with the "on" wording, and both wordings are
    /// passed on to ToggleTextButton.
    /// </summary>
    static ToggleTextButton Toggle(string name, RectTransform card, Vector2 anchor, Vector2 at, string on, string off)
    {
        var button = Ui.Button(name, card, anchor, at, new Vector2(400, 104), Palette.Blue, 52);
        var label = Ui.Label("Label", button.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(380, 104), on, 30, Palette.Paper, bold: true);
        var toggle = button.sceneObject.AddComponent<ToggleTextButton>();
        toggle.button = button;
        toggle.textLabel = label;
        toggle.UseTranslationManager = true;
        // Hands over the translation key of the wording, or the wording itself when KeyOf finds no
        // key.
        toggle.OnText = AppLanguage.KeyOf(on) ?? on;
        toggle.OffText = AppLanguage.KeyOf(off) ?? off;
        toggle.OnColor = Palette.Paper;
        toggle.OffColor = Palette.BlueDeep;
        return toggle;
    }
}
