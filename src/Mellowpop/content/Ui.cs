using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Content;

/// <summary>Small builders for the scenes' UI: rectangles, rounded panels, labels, bars.</summary>
public static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var so = new SceneObject(name, rect: true, parent: parent);
        var rt = (RectTransform)so.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = Center;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle that fills its parent, less the insets.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0)
    {
        var so = new SceneObject(name, rect: true, parent: parent);
        var rt = (RectTransform)so.transform;
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, float radius = 0, bool raycast = false)
    {
        var img = rt.sceneObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A soft drop shadow under a card: a darker rounded panel offset downwards.</summary>
    public static Image Shadow(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float radius, float offset = 14) =>
        Panel(Rect("Shadow", parent, anchor, position + new Vector2(0, -offset), size + new Vector2(8, 8)), Palette.Shadow, radius + 4);

    public static Text Label(RectTransform rt, string text, int size, Color color, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = rt.sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = alignment;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.raycastTarget = false;
        return t;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        int fontSize, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Label(Rect(name, parent, anchor, position, size), text, fontSize, color, bold, alignment);

    /// <summary>A rounded track with a horizontally filled bar inside; returns the fill.</summary>
    public static Image ProgressBar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color track, Color fill)
    {
        var rt = Rect(name, parent, anchor, position, size);
        Panel(rt, track, size.Y / 2);
        var fillRt = Fill("Fill", rt, 6);
        var img = Panel(fillRt, fill, (size.Y - 12) / 2);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillOrigin = (int)Image.OriginHorizontal.Left;
        img.fillAmount = 0;
        return img;
    }

    /// <summary>A filled circle (a rounded square with half its side as radius).</summary>
    public static Image Circle(string name, Transform parent, Vector2 anchor, Vector2 position, float diameter, Color color) =>
        Panel(Rect(name, parent, anchor, position, new Vector2(diameter, diameter)), color, diameter / 2);

    /// <summary>A rounded button that dips when pressed; named as the field that holds it, so scripts can click it.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var img = Panel(rt, color, radius, raycast: true);
        var button = rt.sceneObject.AddComponent<Button>();
        button.targetGraphic = img;
        var colors = ColorBlock.defaultColorBlock;
        colors.pressedColor = new Color(0.85f, 0.85f, 0.9f);
        // A clicked button keeps the keyboard selection; it should not stay tinted for it.
        colors.selectedColor = colors.normalColor;
        colors.disabledColor = new Color(0.8f, 0.8f, 0.8f, 0.6f);
        button.colors = colors;
        rt.sceneObject.AddComponent<Mellowpop.Screens.PressScale>();
        Clicks(rt.sceneObject);
        return button;
    }

    /// <summary>The tap sound of a button, played as the finger goes down.</summary>
    public static void Clicks(SceneObject button) =>
        button.AddComponent<Quorvel.SoundButton>().SoundResourceUrl = Sounds.SoundBank.Click;

    /// <summary>A rounded single-line text field with its placeholder.</summary>
    public static InputField Field(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string placeholder, int fontSize)
    {
        var rt = Rect(name, parent, anchor, position, size);
        Panel(rt, Palette.Paper, size.Y / 2, raycast: true);
        var field = rt.sceneObject.AddComponent<InputField>();
        var pad = new Vector2(size.X - 80, size.Y);
        field.textComponent = Label("Text", rt, Center, Vector2.Zero, pad, "", fontSize, Palette.Ink, bold: true);
        field.placeholder = Label("Placeholder", rt, Center, Vector2.Zero, pad, placeholder, fontSize, Palette.InkSoft.WithAlpha(0.6f));
        field.caretColor = Palette.Blue;
        return field;
    }

    /// <summary>A full-screen canvas laid out 1080 units wide, with its aspect fitter.</summary>
    public static (Canvas canvas, CanvasScaler scaler, RectTransform root) Canvas(string name, int sortingOrder = 0)
    {
        var so = new SceneObject(name, rect: true);
        var canvas = so.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = so.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.matchWidthOrHeight = 0;
        return (canvas, scaler, (RectTransform)so.transform);
    }
}
