/*
 * Draws a small house from UI panels and makes it hop once a second. Build lays out the shadow,
 * roof, walls, door and windows, then adds a HopDriver to the area and gives it the clock, house
 * and shadow. From then on the driver's Update sets position and scale each frame, replacing the
 * house's starting position.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>
/// The loading loop drawn with UI shapes: the same hopping house as the generated frames, moved
/// by the video's clock, for hosts whose UI cannot show textures.
/// </summary>
public static class HoppingHouse
{
    public static void Build(RectTransform area, FrameSequenceVideo clock)
    {
        var shadow = Ui.Rect("Shadow", area, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(150, 26));
        var shadowImg = Ui.Panel(shadow, Palette.Dim.WithAlpha(0.3f), 13);
        var house = Ui.Rect("House", area, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(140, 190));
        var roof = Ui.Rect("Roof", house, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(118, 118));
        // The square turned by 45 degrees shows its upper corner as the gable; the walls are added
        // later and cover the lower one.
        roof.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        Ui.Panel(roof, Palette.RedDeep, 16);
        var walls = Ui.Rect("Walls", house, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(140, 124));
        Ui.Panel(walls, Palette.Red, 18);
        Ui.Panel(Ui.Rect("Door", walls, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(40, 60)), Palette.Sun, 12);
        Ui.Panel(Ui.Rect("Window", walls, new Vector2(0.5f, 1), new Vector2(-38, -32), new Vector2(30, 30)), Palette.Paper, 8);
        Ui.Panel(Ui.Rect("Window", walls, new Vector2(0.5f, 1), new Vector2(38, -32), new Vector2(30, 30)), Palette.Paper, 8);
        var driver = area.sceneObject.AddComponent<HopDriver>();
        driver.clock = clock;
        driver.house = house;
        driver.shadow = shadowImg.rectTransform;
    }

    /// <summary>Poses the house from the video's time each frame.</summary>
    public sealed class HopDriver : Component
    {
        public FrameSequenceVideo? clock;
        public RectTransform? house, shadow;
        float t;

        protected override void Update()
        {
            if (house == null || shadow == null) return;
            // Only the clock's playing state is read, not its position: time is summed here,
            // stands still during a pause and runs freely without a clock.
            if (clock == null || clock.isPlaying) t += Time.deltaTime;
            float phase = t % 1f;
            float hop = MathF.Abs(MathF.Sin(phase * MathF.PI));
            // On the ground (hop 0) the width is 1.18; from hop 0.25 the first term is gone, and
            // at the top (hop 1) the width is 0.94. The height takes the inverse, so the house
            // keeps its area.
            float squash = 1 + 0.18f * (1 - MathF.Min(1, hop * 4)) - 0.06f * hop;
            house.anchoredPosition = new Vector2(0, 110 + hop * 120);
            house.localScale = new Vector3(squash, 1 / squash, 1);
            // The shadow shrinks to 0.6 of its size at the top of the hop.
            float s = 1 - 0.4f * hop;
            shadow.localScale = new Vector3(s, s, 1);
        }
    }
}
