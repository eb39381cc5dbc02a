using System.Numerics;
using Core.Tweening;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Content.Tutorial;

/// <summary>The tutorials' pieces: pill buttons, key caps, the mouse, building icon pads, card animations.</summary>
static class TutorialArt
{
    public static Button Pill(string name, Transform parent, Vector2 position, Vector2 size, string text, Color color, Color ink)
    {
        Ui.Shadow(parent, Ui.Center, position, size, size.Y / 2, 8);
        var rt = Ui.Rect(name, parent, Ui.Center, position, size);
        var img = Ui.Panel(rt, color, size.Y / 2, raycast: true);
        var button = rt.sceneObject.AddComponent<Button>();
        Ui.Clicks(rt.sceneObject);
        button.targetGraphic = img;
        Ui.Label("Label", rt, Ui.Center, Vector2.Zero, size, text, Palette.BodySize, ink, bold: true);
        return button;
    }

    /// <summary>A white card with its shadow, both under one rectangle that pops; returns the card.</summary>
    public static RectTransform Card(Transform parent, Vector2 size)
    {
        var pop = Ui.Rect("Pop", parent, Ui.Center, Vector2.Zero, size);
        Ui.Shadow(pop, Ui.Center, Vector2.Zero, size, Palette.RadiusLarge, 16);
        var card = Ui.Rect("Card", pop, Ui.Center, Vector2.Zero, size);
        Ui.Panel(card, Palette.Paper, Palette.RadiusLarge, raycast: true);
        return card;
    }

    /// <summary>A row of key caps, centred on <paramref name="position"/>.</summary>
    public static void Keys(Transform parent, Vector2 position, string[] keys)
    {
        const float h = 120, gap = 28;
        float Width(string k) => k.Length <= 1 ? 120 : 70 + k.Length * 30;
        float total = keys.Sum(Width) + gap * (keys.Length - 1);
        float x = position.X - total / 2;
        foreach (var key in keys)
        {
            float w = Width(key);
            var c = new Vector2(x + w / 2, position.Y);
            Ui.Panel(Ui.Rect("KeyBase", parent, Ui.Center, c + new Vector2(0, -10), new Vector2(w, h)), Palette.BlueDeep, 24);
            var cap = Ui.Rect("Key:" + key, parent, Ui.Center, c, new Vector2(w, h));
            Ui.Panel(cap, Palette.Paper, 24);
            Ui.Label("Label", cap, Ui.Center, Vector2.Zero, new Vector2(w, h), key, key.Length <= 1 ? 60 : 40, Palette.Ink, bold: true);
            x += w + gap;
        }
    }

    /// <summary>A mouse with the gesture named under it; the wheel glows for the wheel, the left button for clicks.</summary>
    public static void Mouse(Transform parent, Vector2 position, string gesture)
    {
        Ui.Panel(Ui.Rect("MouseShadow", parent, Ui.Center, position + new Vector2(0, 18), new Vector2(180, 260)), Palette.BlueDeep, 88);
        var body = Ui.Rect("Mouse", parent, Ui.Center, position + new Vector2(0, 30), new Vector2(176, 256));
        Ui.Panel(body, Palette.Paper, 88);
        bool wheel = gesture == TutorialTexts.Wheel;
        var left = Ui.Rect("LeftButton", body, new Vector2(0.5f, 1), new Vector2(-38, -78), new Vector2(62, 86));
        Ui.Panel(left, wheel ? Palette.BlueSoft : Palette.Red, 26);
        Ui.Panel(Ui.Rect("RightButton", body, new Vector2(0.5f, 1), new Vector2(38, -78), new Vector2(62, 86)), Palette.BlueSoft, 26);
        Ui.Panel(Ui.Rect("Wheel", body, new Vector2(0.5f, 1), new Vector2(0, -74), new Vector2(18, 54)), wheel ? Palette.Red : Palette.InkSoft, 9);
        Ui.Label("Gesture", parent, Ui.Center, position + new Vector2(0, -140), new Vector2(300, 50), gesture, Palette.SmallSize, Palette.BlueDeep, bold: true);
    }

    /// <summary>Building icons on round pads; the catalogue's icons, or none where it has fewer.</summary>
    public static Sprite? Icons(Transform parent, Vector2 position, int[] indexes, Sprite[] sprites)
    {
        Sprite? first = null;
        for (int i = 0; i < indexes.Length; i++)
        {
            var c = position + new Vector2((i - (indexes.Length - 1) / 2f) * 230, i == 1 ? 24 : 0);
            Ui.Circle("Pad", parent, Ui.Center, c + new Vector2(0, -8), 200, Palette.BlueDeep.WithAlpha(0.18f));
            Ui.Circle("Pad", parent, Ui.Center, c, 200, Palette.Paper);
            int n = indexes[i];
            if (n < 0 || n >= sprites.Length || sprites[n] == null) continue;
            var icon = Ui.Panel(Ui.Rect("Icon", parent, Ui.Center, c + new Vector2(0, 6), new Vector2(180, 180)), Color.white);
            icon.sprite = sprites[n];
            icon.preserveAspect = true;
            first ??= sprites[n];
        }
        return first;
    }

    /// <summary>Fade of a canvas group plus a pop of its card, in and out, for a pop-up or a tween panel.</summary>
    public static void CardTransitions(BaseTransition inT, BaseTransition outT, SceneObject on, CanvasGroup group, RectTransform? card, float seconds = 0.25f) =>
        CardMotion.Wire(inT, outT, on, group, card, seconds, seconds * 0.8f);

    /// <summary>A canvas group that starts invisible and lets taps through.</summary>
    public static CanvasGroup HiddenGroup(SceneObject on)
    {
        var group = on.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.blocksRaycasts = false;
        return group;
    }
}
