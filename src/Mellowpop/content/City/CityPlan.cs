namespace Mellowpop.Content.City;

/// <summary>What stands on a cell of the town.</summary>
public enum CityCell { Lot, Road, Water, Bridge, Park, Square }

/// <summary>
/// The town on a square of cells: roads, a canal with bridges, a park and squares, trees and lamps,
/// and the town's own buildings. Everything not covered is an open lot. Columns run along x, rows
/// along z; row 0 is nearest the camera.
/// </summary>
public static class CityPlan
{
    public const int Size = 32;
    /// <summary>World units per cell; the map camera's zoom range is made for this scale.</summary>
    public const float CellSize = 4f;

    public readonly record struct Rect(int c0, int r0, int c1, int r1)
    {
        public bool Contains(int c, int r) => c >= c0 && c <= c1 && r >= r0 && r <= r1;
    }

    // Cells inclusive.
    public static readonly Rect[] Roads =
    [
        new(0, 9, 31, 9), new(0, 22, 31, 22),
        new(6, 0, 6, 31), new(15, 0, 15, 31), new(27, 0, 27, 22),
    ];
    public static readonly Rect[] Canal = [new(20, 0, 21, 31)];
    public static readonly Rect[] Parks = [new(22, 10, 26, 21)];
    public static readonly Rect[] Squares = [new(7, 10, 14, 15), new(16, 23, 19, 26)];

    /// <summary>A landmark of the catalogue standing on the map from the start; name, lowest cell, quarter turns.</summary>
    public readonly record struct Landmark(string name, int c, int r, int turns = 0);

    public static readonly Landmark[] Landmarks =
    [
        new("Gradska kuća", 9, 16),
        new("Crkva", 11, 4),
        new("Sat-kula", 13, 16),
        new("Porodična kuća", 2, 11),
        new("Pekara", 7, 8),
        new("Vetrenjača", 28, 14),
        new("Železnička stanica", 28, 26, 1),
        new("Poslastičarnica", 16, 10),
        new("Hotel", 1, 25),
        new("Škola", 7, 24),
    ];

    /// <summary>Small things of the catalogue dressing the park and the squares.</summary>
    public static readonly Landmark[] Props =
    [
        new("Cvetna leja", 22, 18), new("Cvetna leja", 25, 13), new("Klupa", 22, 15), new("Klupa", 25, 18),
        new("Klupa", 8, 14), new("Klupa", 12, 10), new("Statua", 17, 24), new("Kiosk", 18, 25),
        new("Žbun", 22, 10), new("Žbun", 26, 10), new("Žbun", 22, 21), new("Žbun", 26, 17),
        new("Žbun", 7, 13), new("Žbun", 14, 12), new("Cvetna leja", 13, 13),
    ];

    public static readonly (int c, int r)[] Trees =
    [
        (23, 11), (25, 12), (22, 14), (26, 15), (23, 17), (25, 19), (22, 20), (26, 21), (24, 10),
        (0, 8), (3, 8), (5, 10), (5, 21), (0, 21), (16, 21), (19, 21), (19, 8), (16, 5), (19, 2),
        (28, 8), (31, 8), (28, 21), (31, 21), (5, 30), (7, 30), (14, 30), (22, 30), (26, 30),
        (2, 2), (4, 5), (13, 2), (8, 1),
    ];

    public static readonly (int c, int r)[] Lamps =
    [
        (7, 10), (14, 10), (7, 15), (14, 15), (16, 23), (19, 26), (24, 16), (23, 10), (26, 11),
    ];

    public static readonly (int c, int r)[] Fountains = [(10, 11)];

    public static CityCell CellAt(int c, int r)
    {
        foreach (var b in Canal)
            if (b.Contains(c, r)) return Any(Roads, c, r) ? CityCell.Bridge : CityCell.Water;
        if (Any(Roads, c, r)) return CityCell.Road;
        if (Any(Parks, c, r)) return CityCell.Park;
        if (Any(Squares, c, r)) return CityCell.Square;
        return CityCell.Lot;
    }

    static bool Any(Rect[] rects, int c, int r)
    {
        foreach (var x in rects)
            if (x.Contains(c, r)) return true;
        return false;
    }
}
