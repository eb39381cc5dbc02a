/*
 * Describes the mini-game's dialogues as templates, each a name with a function that builds the
 * dialogue under a given parent. Nothing is created until such a function runs, and each run
 * builds a fresh tree. The functions start from the shared Card, add their own dialogue component
 * to it, fill that component's fields with the buttons and texts made by the helpers, and return
 * the card's object. Positions are taken from the card's top, centre or bottom, so a change of
 * card size shifts these groups against one another.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using MiniGame;
using Quorvel;

namespace Mellowpop.Content.MiniGame;

/// <summary>The three dialogue templates: the character choice, the pause question and the game-over summary.</summary>
public static class GameDialogues
{
    public static Template SelectCharacter() => new("SelectCharacterDialogue", parent =>
    {
        var card = Card("SelectCharacterDialogue", parent, new Vector2(940, 1080));
        Title(card, "IZABERI IGRAČA", -90);
        Ui.Label("Hint", card, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(820, 60),
            "Hvataj sladolede, izbegavaj bombone!", Palette.SmallSize, Palette.InkSoft);
        var dialogue = card.sceneObject.AddComponent<SelectCharacterDialogue>();
        // Centres at -215 and 215 with a width of 380 leave 50 units between the buttons. The
        // selection frames reach 12 units further on each side, which still leaves 26 between
        // them.
        dialogue.boy = Character(card, "boy", CharacterType.BOY, "DEČAK", -215);
        dialogue.girl = Character(card, "girl", CharacterType.GIRL, "DEVOJČICA", 215);
        dialogue.continueButton = Pill(card, "continueButton", new Vector2(0, 120), new Vector2(560, 130), Palette.Red, "IGRAJ", Palette.Paper, pulse: true);
        return card.sceneObject;
    });

    public static Template ExitGame() => new("ExitGameDialogue", parent =>
    {
        var card = Card("ExitGameDialogue", parent, new Vector2(880, 540));
        Title(card, "PAUZA", -100);
        Ui.Label("Question", card, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(780, 110),
            "Da li želiš da izađeš iz igre?", Palette.BodySize, Palette.InkSoft);
        var dialogue = card.sceneObject.AddComponent<ExitGameDialogue>();
        // The pills are 360 wide and centred 200 to either side, so 40 units separate them and 60
        // remain to each edge of the 880 wide card.
        dialogue.exitButton = Pill(card, "exitButton", new Vector2(-200, 110), new Vector2(360, 124), Palette.RedSoft, "IZAĐI", Palette.Red);
        dialogue.continueButton = Pill(card, "continueButton", new Vector2(200, 110), new Vector2(360, 124), Palette.Blue, "NASTAVI", Palette.Paper);
        return card.sceneObject;
    });

    public static Template GameOver() => new("GameOverDialogue", parent =>
    {
        var card = Card("GameOverDialogue", parent, new Vector2(940, 1160));
        Title(card, "KRAJ IGRE", -100);
        var dialogue = card.sceneObject.AddComponent<GameOverDialogue>();
        Ui.Label("ScoreLabel", card, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(700, 50), "TVOJ REZULTAT", Palette.SmallSize - 4, Palette.InkSoft, bold: true);
        var scoreBack = Ui.Rect("ScoreBack", card, new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(520, 170));
        Ui.Panel(scoreBack, Palette.RedSoft, 60);
        dialogue.scoreDisplay = Ui.Label("scoreDisplay", scoreBack, Ui.Center, Vector2.Zero, new Vector2(520, 170), "0", 130, Palette.Red, bold: true);

        // Three boxes 260 wide at a spacing of 290 leave gaps of 30 and end at 420 on both sides,
        // inside the card's half width of 470. Stat returns the number's text, which is what the
        // dialogue stores.
        dialogue.bestScoreDisplay = Stat(card, "bestScoreDisplay", "NAJBOLJI", -290, Palette.Blue);
        dialogue.lastScoreDisplay = Stat(card, "lastScoreDisplay", "PROŠLI", 0, Palette.InkSoft);
        dialogue.rewardDisplay = Stat(card, "rewardDisplay", "NAGRADE", 290, Palette.Red);

        dialogue.rePlayButton = Pill(card, "rePlayButton", new Vector2(0, 330), new Vector2(640, 130), Palette.Red, "IGRAJ PONOVO", Palette.Paper, pulse: true);
        // The two lower pills span -320 to -10 and 10 to 320, so together they are as wide as the
        // 640 wide replay button above them.
        dialogue.shareButton = Pill(card, "shareButton", new Vector2(-165, 170), new Vector2(310, 116), Palette.Blue, "PODELI", Palette.Paper);
        dialogue.backButton = Pill(card, "backButton", new Vector2(165, 170), new Vector2(310, 116), Palette.BlueSoft, "NAZAD", Palette.BlueDeep);
        return card.sceneObject;
    });

    static RectTransform Card(string name, Transform? parent, Vector2 size)
    {
        // With no parent given, a new root named "Dialogues" is created to hold the card, since
        // the card needs a rectangle transform to be placed in.
        var rt = Ui.Rect(name, parent ?? new SceneObject("Dialogues", rect: true).transform, Ui.Center, Vector2.Zero, size);
        // The panel takes raycasts, so a tap on an empty part of the card lands on the card and
        // not on what lies behind it.
        Ui.Panel(rt, Palette.Paper, Palette.RadiusLarge, raycast: true);
        // Added before the template's own dialogue component, which the callers put on this same
        // object.
        rt.sceneObject.AddComponent<DialogueBase>();
        return rt;
    }

    static void Title(RectTransform card, string text, float y) =>
        Ui.Label("Title", card, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(840, 100), text, Palette.TitleSize - 10, Palette.Ink, bold: true);

    /// <summary>A pill button; a call to action pulses, on a holder, since the button's own press dip would cut the pulse short.</summary>
    static Button Pill(RectTransform card, string name, Vector2 at, Vector2 size, Color color, string text, Color textColor, bool pulse = false)
    {
        Button button;
        if (pulse)
        {
            // The holder takes over the place and size on the card, and the button sits at its
            // centre. The pulse then scales the holder while the press effect scales the button,
            // and the two multiply.
            var holder = Ui.Rect("Pulse", card, new Vector2(0.5f, 0), at, size);
            Motion.Pulse(holder, 1.05f, 0.7f);
            button = Ui.Button(name, holder, Ui.Center, Vector2.Zero, size, color, size.Y / 2);
        }
        else button = Ui.Button(name, card, new Vector2(0.5f, 0), at, size, color, size.Y / 2);
        Ui.Label("Label", button.rectTransform!, Ui.Center, Vector2.Zero, size, text, Palette.BodySize, textColor, bold: true);
        return button;
    }

    /// <summary>
    /// The button is the root; the picture, the label and the selection frame are its children, and
    /// the returned CharacterButton sits on the button's object.
    /// </summary>
    static CharacterButton Character(RectTransform card, string name, CharacterType type, string label, float x)
    {
        var size = new Vector2(380, 520);
        var at = new Vector2(x, -10);
        var button = Ui.Button(name, card, Ui.Center, at, size, type == CharacterType.BOY ? Palette.BlueSoft : Palette.RedSoft, Palette.RadiusLarge);
        // Scaling both constants by 1.3 gives 312 by 390 and keeps the proportions of the painted
        // character. The image ignores taps, which leaves them to the button beneath.
        var picture = Ui.Rect("Picture", button.rectTransform!, Ui.Center, new Vector2(0, 40), new Vector2(GameArt.CharacterWidth * 1.3f, GameArt.CharacterHeight * 1.3f));
        var image = picture.sceneObject.AddComponent<Image>();
        image.sprite = GameArt.Character(type);
        image.preserveAspect = true;
        image.raycastTarget = false;
        Ui.Label("Label", button.rectTransform!, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(360, 70), label, Palette.BodySize, Palette.Ink, bold: true);
        // The selection frame: a ring of sun over the button's edge, with a check mark.
        var outline = Ui.Rect("outline", button.rectTransform!, Ui.Center, Vector2.Zero, size + new Vector2(24, 24));
        var ring = outline.sceneObject.AddComponent<Image>();
        // Painted at the exact size of the frame, 404 by 544, so the ring is not stretched. The
        // frame lies 12 units outside the button, and adding 12 to the radius keeps the two
        // corners concentric.
        ring.sprite = GameArt.Ring((int)size.X + 24, (int)size.Y + 24, Palette.RadiusLarge + 12, 14);
        ring.raycastTarget = false;
        // A child of the outline, so switching off the one object given to CharacterButton hides
        // the ring and the check mark together.
        var check = Ui.Rect("Check", outline, new Vector2(1, 1), new Vector2(-36, -36), new Vector2(88, 88));
        Ui.Panel(check, Palette.Sun, 44);
        var mark = Ui.Rect("Mark", check, Ui.Center, Vector2.Zero, new Vector2(64, 64)).sceneObject.AddComponent<Image>();
        mark.sprite = GameArt.Check();
        mark.raycastTarget = false;
        var cb = button.sceneObject.AddComponent<CharacterButton>();
        cb.outline = outline.sceneObject;
        return cb;
    }

    /// <summary>
    /// The backing gets the name with "Back" added, while the plain name goes to the number inside
    /// it. The returned text starts at "0" until the dialogue writes a value.
    /// </summary>
    static Text Stat(RectTransform card, string name, string label, float x, Color color)
    {
        var rt = Ui.Rect(name + "Back", card, Ui.Center, new Vector2(x, -20), new Vector2(260, 180));
        Ui.Panel(rt, Palette.Cream, Palette.RadiusMedium);
        Ui.Label("Label", rt, new Vector2(0.5f, 1), new Vector2(0, -38), new Vector2(260, 50), label, Palette.SmallSize - 8, Palette.InkSoft, bold: true);
        return Ui.Label(name, rt, Ui.Center, new Vector2(0, -24), new Vector2(260, 100), "0", Palette.HeadingSize + 8, color, bold: true);
    }
}
