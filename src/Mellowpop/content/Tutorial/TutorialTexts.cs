/*
 * Holds the tutorials' fixed Serbian wording together with plain records that say which picture
 * goes with each text. A chapter owns its pages, and a page pairs its text with a PagePicture,
 * whose null parts mean that kind of picture is absent. Nothing here draws: TutorialArt has the
 * matching builders for icon pads, key caps and the mouse. Chapters is read by position, which
 * differs from the key that opens a section: Chapters[0] is the gallery, opened with "4". A key is
 * also spelled out inside the page texts, so changing one means changing both.
 */
namespace Mellowpop.Content.Tutorial;

/// <summary>What a page's picture shows: building icons (catalogue indexes), key caps, a mouse gesture.</summary>
public sealed record PagePicture(int[]? icons = null, string[]? keys = null, string? mouse = null);

/// <summary>
/// A picture may combine parts, as the page with both "ESC" and the wheel does. TutorialArt.Icons
/// leaves a pad empty when its index is outside the sprites, and TutorialArt.Keys widens caps by
/// length: CTRL, V, ENTER take 190 + 120 + 220 plus two gaps of 28, so 586 units.
/// </summary>
public sealed record Page(string text, PagePicture picture);

/// <summary>A section's chapter: its title, the key that opens the section, its colour and pages.</summary>
public sealed record Chapter(string title, string key, bool red, Page[] pages);

/// <summary>The tutorials' texts, in Serbian, for the desktop: mouse, wheel and keys.</summary>
public static class TutorialTexts
{
    /// <summary>
    /// These are both the caption under the mouse and its selector: TutorialArt.Mouse compares the
    /// gesture with Wheel, reddens the wheel on a match and the left button otherwise. Pages should
    /// therefore use the constants, not retyped text.
    /// </summary>
    public const string Wheel = "TOČKIĆ", Click = "KLIK", Drag = "PREVUCI", Hold = "DRŽI";

    /// <summary>Indexed as the navigation bar numbers its sections: gallery, city, new code, exchange, mini-game.</summary>
    public static readonly Chapter[] Chapters =
    [
        new("GALERIJA", "4", false,
        [
            new("U galeriji su sve zgrade koje si dobio kodovima sa pakovanja i u igri.", new(icons: [14, 20, 26])),
            new("Klikni mišem na zgradu da je vidiš izbliza, pa je jednim klikom postavi u svoj grad.", new(mouse: Click)),
            new("Točkićem miša listaš zgrade. Taster 4 otvara galeriju, a Escape te vraća nazad.", new(keys: ["4", "ESC"], mouse: Wheel)),
        ]),
        new("GRAD", "1", true,
        [
            new("Ovo je tvoj grad. Postavljaj zgrade na mapu i popuni je do kraja.", new(icons: [0, 5, 9])),
            new("Prevuci mapu mišem da je pomeraš, a točkićem je približavaš i udaljavaš.", new(mouse: Drag)),
            new("Drži klik na zgradi da je podigneš i premestiš. Taster 1 te uvek vraća u grad.", new(keys: ["1"], mouse: Hold)),
        ]),
        new("NOVI KOD", "2", true,
        [
            new("Na svakom pakovanju nalazi se kod. Upiši ga ovde i dobij nove zgrade.", new(icons: [3, 11, 17])),
            new("Ukucaj kod tastaturom ili ga nalepi sa Ctrl+V, pa pritisni Enter.", new(keys: ["CTRL", "V", "ENTER"])),
            new("Nove zgrade odmah stižu u galeriju. Taster 2 otvara ovaj ekran.", new(keys: ["2"])),
        ]),
        new("RAZMENA", "3", false,
        [
            new("Razmenjuj zgrade sa prijateljima: izaberi šta nudiš, a prijatelj bira šta daje zauzvrat.", new(icons: [7, 12, 22])),
            new("Pokaži svoj QR kod ili skeniraj prijateljev. Sliku koda prevuci u prozor ili je nalepi sa Ctrl+V.", new(keys: ["CTRL", "V"], mouse: Drag)),
            new("Razmena važi tek kad je oboje potvrdite. Taster 3 otvara razmenu.", new(keys: ["3"])),
        ]),
        new("IGRA", "5", true,
        [
            new("Hvataj sladolede i skupljaj poene, a bombone izbegavaj: imaš tri života.", new(icons: [18, 24, 27])),
            new("Lik pomeraš levo-desno tako što ga prevlačiš mišem. Escape zaustavlja igru.", new(keys: ["ESC"], mouse: Drag)),
            new("Uz malo sreće pašće i nagrada: nova zgrada za tvoj grad! Taster 5 pokreće igru.", new(keys: ["5"])),
        ]),
    ];

    /// <summary>The first-run tutorial's steps: title, text and main button.</summary>
    public static readonly (string title, string body, string button)[] Steps =
    [
        ("DOBRO DOŠAO!", "Skupljaj zgrade, gradi svoj grad i osvoji nagrade.", "DALJE"),
        ("TVOJ POKLON", "Za početak dobijaš ove zgrade. Postavi ih u svoj grad!", "DALJE"),
        ("UNESI KOD", "Kod sa pakovanja donosi nove zgrade. Ukucaj ga i pritisni Enter.", "DALJE"),
        ("POSTAVI ZGRADU", "Izaberi zgradu i spusti je na mapu. Popuni grad do kraja i osvoji nagrade!", "KRENI!"),
    ];

    /// <summary>
    /// PageHint names dragging, the wheel and the arrow keys, and EnterHint names Enter, so these
    /// words must change together with the inputs the tutorials accept.
    /// </summary>
    public const string Replay = "PONOVI", Continue = "NASTAVI", Close = "RAZUMEM", EnterHint = "ili pritisni Enter",
        PageHint = "Prevuci, okreni točkić ili koristi strelice";
}
