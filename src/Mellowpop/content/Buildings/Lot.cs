using System.Numerics;
using Mellowpop.Map;

namespace Mellowpop.Content.Buildings;

/// <summary>An axis-aligned area of the ground in model space (x0 &lt; x1, z0 &lt; z1).</summary>
public readonly record struct Area(float x0, float z0, float x1, float z1)
{
    public float width => x1 - x0;
    public float depth => z1 - z0;
    public float cx => (x0 + x1) / 2;
    public float cz => (z0 + z1) / 2;
    public Vector3 Center(float y = 0) => new(cx, y, cz);
    public Area Inset(float d) => new(x0 + d, z0 + d, x1 - d, z1 - d);
    public Area Inset(float dx, float dz) => new(x0 + dx, z0 + dz, x1 - dx, z1 - dz);
    public float area => width * depth;
}

/// <summary>
/// The footprint in model space: one unit per cell, centred on the origin, rows running along +z
/// from the front (-z, where doors face). Its covered cells are split into rectangles, largest first.
/// </summary>
public sealed class Lot
{
    public const float Margin = 0.08f;

    public Lot(FootprintShape shape)
    {
        this.shape = shape;
        bounds = new Area(-shape.columns / 2f, -shape.rows / 2f, shape.columns / 2f, shape.rows / 2f);
        parts = Split(shape).Select(r => Cells(r.c0, r.r0, r.c1, r.r1)).ToList();
    }

    public FootprintShape shape { get; }
    /// <summary>The box around every cell, covered or not.</summary>
    public Area bounds { get; }
    /// <summary>Rectangles of covered cells, largest first; together they cover exactly the set cells.</summary>
    public IReadOnlyList<Area> parts { get; }
    public Area main => parts[0];
    public bool IsRectangle => parts.Count == 1;

    /// <summary>The area of cells c0..c1, r0..r1 (inclusive).</summary>
    public Area Cells(int c0, int r0, int c1, int r1) =>
        new(bounds.x0 + c0, bounds.z0 + r0, bounds.x0 + c1 + 1, bounds.z0 + r1 + 1);

    static List<(int c0, int r0, int c1, int r1)> Split(FootprintShape shape)
    {
        var left = new bool[shape.columns, shape.rows];
        for (int c = 0; c < shape.columns; c++)
            for (int r = 0; r < shape.rows; r++) left[c, r] = shape[c, r];
        var result = new List<(int, int, int, int)>();
        while (true)
        {
            (int c0, int r0, int c1, int r1, int n) best = (0, 0, 0, 0, 0);
            for (int c0 = 0; c0 < shape.columns; c0++)
                for (int r0 = 0; r0 < shape.rows; r0++)
                    for (int c1 = c0; c1 < shape.columns; c1++)
                        for (int r1 = r0; r1 < shape.rows; r1++)
                        {
                            int n = (c1 - c0 + 1) * (r1 - r0 + 1);
                            if (n <= best.n || !All(left, c0, r0, c1, r1)) continue;
                            best = (c0, r0, c1, r1, n);
                        }
            if (best.n == 0) return result;
            for (int c = best.c0; c <= best.c1; c++)
                for (int r = best.r0; r <= best.r1; r++) left[c, r] = false;
            result.Add((best.c0, best.r0, best.c1, best.r1));
        }
    }

    static bool All(bool[,] cells, int c0, int r0, int c1, int r1)
    {
        for (int c = c0; c <= c1; c++)
            for (int r = r0; r <= r1; r++)
                if (!cells[c, r]) return false;
        return true;
    }
}
