using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>Floats its object gently up and down, so a waiting screen is never still.</summary>
public sealed class Bob : Component
{
    public float height = 10, period = 2.4f;
    System.Numerics.Vector2 origin;
    bool started;

    /// <summary>Moves the place it bobs around (setting the position directly would be undone by the next bob).</summary>
    public void MoveTo(System.Numerics.Vector2 at)
    {
        origin = at;
        started = true;
        if (rectTransform is { } rt) rt.anchoredPosition = at;
    }

    protected override void Update()
    {
        if (rectTransform is not { } rt) return;
        if (!started)
        {
            origin = rt.anchoredPosition;
            started = true;
        }
        rt.anchoredPosition = origin + new System.Numerics.Vector2(0, height * MathF.Sin(Time.time * MathF.Tau / period));
    }
}
