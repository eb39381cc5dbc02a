using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>One outer wall of an area: where it starts, which way it runs and which way it faces.</summary>
public readonly record struct Side(Vector3 origin, Vector3 along, Vector3 outward, float length)
{
    public static Side[] Of(Area a) =>
    [
        new(new(a.x0, 0, a.z0), Vector3.UnitX, -Vector3.UnitZ, a.width),   // front
        new(new(a.x1, 0, a.z1), -Vector3.UnitX, Vector3.UnitZ, a.width),   // back
        new(new(a.x0, 0, a.z1), -Vector3.UnitZ, -Vector3.UnitX, a.depth),  // left
        new(new(a.x1, 0, a.z0), Vector3.UnitZ, Vector3.UnitX, a.depth),    // right
    ];

    public bool IsFront => outward.Z < -0.5f;
}

/// <summary>Walls with rows of windows, floor ledges, a plinth and doors.</summary>
public static class Walls
{
    /// <summary>A panel on a wall: <paramref name="u"/> along it, from height y, standing <paramref name="depth"/> out.</summary>
    public static void Panel(ModelKit k, Side s, float u, float y, float w, float h, float depth, Color color)
    {
        var p = s.origin + s.along * u + new Vector3(0, y, 0);
        var c1 = p - s.along * (w / 2) - s.outward * 0.01f;
        var c2 = p + s.along * (w / 2) + new Vector3(0, h, 0) + s.outward * depth;
        k.Box(Vector3.Min(c1, c2), Vector3.Max(c1, c2), color, bottom: true);
    }

    public static void Window(ModelKit k, Side s, float u, float y, float w, float h, Color frame)
    {
        Panel(k, s, u, y - 0.03f, w + 0.07f, h + 0.06f, 0.02f, frame);
        Panel(k, s, u, y, w, h, 0.035f, Tints.Glass);
        // A mullion splits wider panes, as real windows do.
        if (w > 0.2f) Panel(k, s, u, y, 0.025f, h, 0.045f, frame);
    }

    public static void Door(ModelKit k, Side s, float u, float w, float h, Color door, Color frame)
    {
        Panel(k, s, u, 0.06f, w + 0.08f, h + 0.05f, 0.025f, frame);
        Panel(k, s, u, 0.06f, w, h, 0.04f, door);
        Panel(k, s, u + w * 0.3f, 0.06f + h * 0.45f, 0.035f, 0.035f, 0.06f, Tints.Stone);
        // The step sits on the plinth's height so it never shares the ground plane's depth.
        Panel(k, s, u, 0, w + 0.16f, 0.06f, 0.12f, Tints.Stone);
    }

    /// <summary>
    /// Walls from <paramref name="y0"/> to <paramref name="y1"/> with <paramref name="floors"/> rows of
    /// windows; a door in the middle of the front when <paramref name="door"/> is set.
    /// </summary>
    public static void Body(ModelKit k, Area a, float y0, float y1, int floors, Color wall, Color frame, Color doorColor, bool door = true, float windowGap = 0.5f)
    {
        k.Box(new Vector3(a.x0, y0, a.z0), new Vector3(a.x1, y1, a.z1), wall);
        k.Box(new Vector3(a.x0 - 0.025f, y0, a.z0 - 0.025f), new Vector3(a.x1 + 0.025f, y0 + 0.07f, a.z1 + 0.025f), Tints.Shade(wall, 0.72f));
        float fh = (y1 - y0) / floors;
        float wh = MathF.Min(fh * 0.42f, 0.34f);
        for (int f = 0; f < floors; f++)
        {
            float fy = y0 + f * fh;
            if (f > 0)
                k.Box(new Vector3(a.x0 - 0.02f, fy - 0.025f, a.z0 - 0.02f), new Vector3(a.x1 + 0.02f, fy + 0.025f, a.z1 + 0.02f), Tints.Trim(wall));
            foreach (var s in Side.Of(a))
            {
                int count = Math.Max(1, (int)(s.length / windowGap));
                float gap = s.length / count;
                float ww = MathF.Min(0.26f, gap * 0.5f);
                for (int i = 0; i < count; i++)
                {
                    float u = gap * (i + 0.5f);
                    bool doorHere = door && f == 0 && s.IsFront && MathF.Abs(u - s.length / 2) < gap * 0.6f;
                    if (doorHere) continue;
                    Window(k, s, u, fy + (fh - wh) * 0.55f, ww, wh, frame);
                }
            }
        }
        if (door)
        {
            var front = Side.Of(a)[0];
            Door(k, front, front.length / 2, 0.24f, MathF.Min(0.46f, fh * 0.72f), doorColor, frame);
        }
    }
}
