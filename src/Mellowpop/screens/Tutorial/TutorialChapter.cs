using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Screens;

/// <summary>The section tutorial of one section: its pages, the label that shows the page text and the object holding the pages and their pager.</summary>
public sealed class TutorialChapter
{
    public Image? icon;
    /// <summary>One per page.</summary>
    public TutorialPoint[] points = [];
    public Text? text;
    public SceneObject? screen;
}

/// <summary>One page of a chapter.</summary>
public sealed class TutorialPoint
{
    public string text = "";
    public Sprite? image;
}
