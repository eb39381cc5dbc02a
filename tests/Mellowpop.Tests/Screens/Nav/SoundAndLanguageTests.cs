/*
 * Checks translation and sound in the running main scene, with inactive objects included in the
 * searches. Two tests scan labels, constants and component fields for wording that the text table
 * lacks, so a new screen text without a table entry fails here. The others press the option
 * panel's switches and a section button, then compare what labels show, what is stored in the
 * preferences and what the audio sources do.
 */
using Core.Audio;
using Mellowpop.Content.Sounds;
using Mellowpop.Content.Texts;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;
using Mellowpop.Map;
using Quorvel;

namespace Mellowpop.Tests.Screens.Nav;

/// <summary>The app's languages and sound in the running main scene: labels, switches, music, clicks.</summary>
public sealed class SoundAndLanguageTests : MainSceneFixture
{
    /// <summary>
    /// Single fails when the scene holds none or more than one of these components. It is looked up
    /// afresh at each use.
    /// </summary>
    SoundAndLanguageOptions Options => EngineObject.FindObjectsOfType<SoundAndLanguageOptions>(true).Single();

    /// <summary>
    /// Relies on the scene naming these buttons with the prefix language: followed by the language
    /// code.
    /// </summary>
    static Button LanguageButton(string code) =>
        EngineObject.FindObjectsOfType<Button>(true).Single(b => b.sceneObject.name == "language:" + code);

    [Fact]
    public void EveryLabelOfTheSceneIsAnAppTextAKeptTextOrNoWords()
    {
        // A label is a stray when it has no key, is not on the kept list and contains two letters
        // in a row. Digits, symbols and single letters such as x2 therefore pass.
        var strays = EngineObject.FindObjectsOfType<Text>(true)
            .Where(t => t.localize && t.text.Length > 0)
            .Select(t => t.text)
            .Where(s => AppLanguage.KeyOf(s) == null && !AppTexts.Kept.Contains(s) && System.Text.RegularExpressions.Regex.IsMatch(s, @"\p{L}{2}"))
            .Distinct()
            .ToList();
        Assert.True(strays.Count == 0, "Not in the text table: " + string.Join(" | ", strays));
    }

    // Texts a screen puts into its labels later (ribbon messages, status lines, share lines) are
    // held in constants and in the components' text fields: every one must be in the table too.
    static readonly System.Text.RegularExpressions.Regex TextName =
        new("(Text|Title|Hint|Reason|Message[A-Za-z]*|Body)$", System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    /// <summary>
    /// Gathers texts in two passes, string constants of the app's types and then string fields of
    /// live components, choosing fields by the ending of their names. A text in a field whose name
    /// does not match TextName goes unnoticed.
    /// </summary>
    [Fact]
    public void EveryTextAScreenCanShowLaterIsAnAppText()
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var texts = new List<(string where, string text)>();
        var assembly = typeof(Mellowpop.App).Assembly;
        // The translation library's own messages are errors for programmers, not texts on screen.
        foreach (var type in assembly.GetTypes().Where(t => t.Namespace != typeof(TranslationManager).Namespace))
            foreach (var f in type.GetFields(all | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly))
                if (f.IsLiteral && f.FieldType == typeof(string) && TextName.IsMatch(f.Name))
                    texts.Add(($"{type.Name}.{f.Name}", (string)f.GetRawConstantValue()!));
        // Reflection does not return a base class's private fields from the derived type, so the
        // loop climbs the hierarchy itself. DeclaredOnly keeps a field from being listed at
        // several levels, and the climb ends at the first type outside the app's assembly.
        foreach (var component in EngineObject.FindObjectsOfType<Component>(true))
            for (var type = component.GetType(); type != null && type.Assembly == assembly; type = type.BaseType)
                foreach (var f in type.GetFields(all | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly))
                    if (f.FieldType == typeof(string) && TextName.IsMatch(f.Name) && f.GetValue(component) is string text)
                        texts.Add(($"{component.sceneObject.name}.{f.Name}", text));
        // These two known entries, one for each pass, prove that the scans found something. An
        // empty list would otherwise let the test succeed.
        Assert.Contains(texts, t => t.where == "QrScanIntake.NoChooserText");
        Assert.Contains(texts, t => t.where.EndsWith(".linkTitle", StringComparison.Ordinal));

        var strays = texts
            // A toggle's texts may be keys of the table rather than the texts themselves.
            .Where(t => AppLanguage.KeyOf(t.text) == null && !AppTexts.Kept.Contains(t.text)
                && !TranslationManager.Instance.HasTranslation(t.text, AppLanguage.Default)
                && System.Text.RegularExpressions.Regex.IsMatch(t.text.Replace("{0}", "").Replace("{1}", ""), @"\p{L}{2}"))
            .Select(t => $"{t.where} \"{t.text}\"")
            .Distinct()
            .ToList();
        Assert.True(strays.Count == 0, "Not in the text table: " + string.Join(" | ", strays));
    }

    [Fact]
    public void ALanguageButtonSwitchesEveryLiveLabelAndTheChoiceIsKept()
    {
        // Both labels are picked by their Latin wording before any switch. Keeping the same
        // objects shows that existing labels change; text is the source wording and shown is what
        // appears in the chosen language.
        var title = EngineObject.FindObjectsOfType<Text>(true).First(t => t.text == "MOJ GRAD");
        var cityLabel = EngineObject.FindObjectsOfType<Text>(true).First(t => t.text == "GRAD");
        Click(bar.settings_button!);
        host.StepSeconds(1);

        Click(LanguageButton(AppLanguage.Cyrillic));
        Assert.Equal(("МОЈ ГРАД", "ГРАД"), (title.shown, cityLabel.shown));
        var effects = Options.effectsToggle!;
        Assert.Equal("ЗВУЦИ: УКЉУЧЕНИ", effects.textLabel!.shown);
        Assert.Equal(Options.chosenColor, LanguageButton(AppLanguage.Cyrillic).targetGraphic!.color);
        Assert.Equal(Options.otherColor, LanguageButton(AppLanguage.Latin).targetGraphic!.color);

        Click(LanguageButton(AppLanguage.English));
        Assert.Equal(("MY CITY", "CITY", "SOUNDS: ON"), (title.shown, cityLabel.shown, effects.textLabel.shown));
        // The language buttons keep their own names whatever language is active, so that users can
        // find their way back.
        Assert.Equal("English", LanguageButton(AppLanguage.English).GetComponentInChildren<Text>()!.shown);
        Assert.Equal("Ћирилица", LanguageButton(AppLanguage.Cyrillic).GetComponentInChildren<Text>()!.shown);
        Assert.Equal(AppLanguage.English, PlayerPrefs.GetString(AppLanguage.StorageKey));
    }

    [Fact]
    public void TheSoundSwitchesSilenceEffectsAndMusicAndAreKept()
    {
        var manager = SoundManager.Instance;
        Assert.True(app.ambientAudioSource!.isPlaying);
        Assert.False(app.ambientAudioSource.mute);
        Click(bar.settings_button!);
        host.StepSeconds(1);

        Click(Options.effectsToggle!.button!);
        Assert.False(AppAudio.effectsOn);
        // The default of 1 means a 0 can come only from a stored value.
        Assert.Equal(0, PlayerPrefs.GetInt(AppAudio.EffectsKey, 1));
        Assert.True(AudioPlayer.core.mute);
        // Switching effects off sets the channel's volume to zero as well as muting the player;
        // music has to stay audible.
        Assert.Equal(0f, manager.ChannelsVolume[AppAudio.EffectsChannel]);
        Assert.Equal("ZVUCI: ISKLJUČENI", Options.effectsToggle.textLabel!.text);
        Assert.False(app.ambientAudioSource.mute);

        Click(Options.musicToggle!.button!);
        Assert.Equal(0, PlayerPrefs.GetInt(AppAudio.MusicKey, 1));
        Assert.True(app.ambientAudioSource.mute);
        // One switch covers both music sources, the town's and the mini-game's.
        Assert.True(app.miniGameAmbientAudioSource!.mute);

        Click(Options.musicToggle.button!);
        Click(Options.effectsToggle.button!);
        Assert.False(app.ambientAudioSource.mute);
        Assert.False(AudioPlayer.core.mute);
        // Switching effects on again removes the channel entry instead of storing a volume, so the
        // sound below plays at its own 0.3.
        Assert.False(manager.ChannelsVolume.ContainsKey(AppAudio.EffectsChannel));
        int quiet = manager.Play(new AudioConfig(SoundBank.Click).SetVolume(0.3f));
        Assert.Equal(0.3f, manager.AudioFiles.Single(f => f.id == quiet).audioSource!.volume);
    }

    /// <summary>
    /// The pattern catches three cases at once: no SoundButton, a null address and an empty one.
    /// Buttons are reported by name, with repeated names listed once.
    /// </summary>
    [Fact]
    public void EveryButtonOfTheSceneSoundsWhenPressed()
    {
        // Items of a wallet or an offer play the selection sound when chosen instead of a tap.
        var silent = EngineObject.FindObjectsOfType<Button>(true)
            .Where(b => b.GetComponent<SoundButton>() is not { SoundResourceUrl.Length: > 0 }
                && b.GetComponent<InventoryItem>() == null && b.GetComponent<TransferItem>() == null)
            .Select(b => b.sceneObject.name)
            .Distinct()
            .ToList();
        Assert.True(silent.Count == 0, "Without a tap sound: " + string.Join(", ", silent));
    }

    [Fact]
    public void ASectionButtonClicksItsRibbonSlidesInWithASoundAndTheMusicIsTheSoundBanks()
    {
        // All section tutorials count as seen, so the first click opens the section and brings in
        // the ribbon.
        foreach (var key in Mellowpop.Server.StorageKeys.NavBarTutorials) PlayerPrefs.SetInt(key, 1);
        var manager = SoundManager.Instance;
        Click(bar.redeem_button!);
        // A loaded clip is required too, since an entry with the right address alone would not
        // prove that the sound was found.
        Assert.Contains(manager.AudioFiles, f => f.config.url == SoundBank.Click && f.audioClip != null);
        // The code screen's prompt slides in on the ribbon, which answers with its own sound.
        host.StepSeconds(0.5f);
        // Exactly one entry is allowed, so a ribbon that played its sound twice for one prompt
        // would fail.
        var whoosh = Assert.Single(manager.AudioFiles, f => f.config.url == SoundBank.Whoosh);
        Assert.Equal((AppAudio.EffectsChannel, Ribbon.SlideInVolume), (whoosh.config.channel, whoosh.audioSource!.volume));
        Assert.Same(Resources.Load<AudioClip>(SoundBank.TownMusic), app.ambientAudioSource!.clip);
        Assert.Same(Resources.Load<AudioClip>(SoundBank.MiniGameMusic), app.miniGameAmbientAudioSource!.clip);
        Assert.True(app.miniGameAmbientAudioSource.loop);
    }
}
