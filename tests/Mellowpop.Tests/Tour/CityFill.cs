using System.Numerics;
using Mellowpop.Content.Buildings;
using Mellowpop.Content.City;
using Mellowpop.Server;

namespace Mellowpop.Tests.Tour;

/// <summary>
/// Where the tour's fill buildings go: open lots of the town, packed largest first, clear of the
/// scenery, of the user's own buildings and of the cells kept for the buildings the tour places by
/// hand. Positions are footprint centres, as the map puts them.
/// </summary>
internal sealed class CityFill
{
    readonly bool[,] taken = new bool[CityPlan.Size, CityPlan.Size];
    readonly IReadOnlyList<CatalogueEntry> catalogue;

    public CityFill(IReadOnlyList<CatalogueEntry> catalogue, IEnumerable<UsedBuilding> placed, CityPlan.Rect kept)
    {
        this.catalogue = catalogue;
        for (int c = 0; c < CityPlan.Size; c++)
            for (int r = 0; r < CityPlan.Size; r++)
                taken[c, r] = CityPlan.CellAt(c, r) != CityCell.Lot || kept.Contains(c, r);
        foreach (var (c, r) in CityPlan.Trees.Concat(CityPlan.Lamps).Concat(CityPlan.Fountains)) taken[c, r] = true;
        foreach (var l in CityPlan.Landmarks.Concat(CityPlan.Props))
            if (catalogue.FirstOrDefault(e => e.name == l.name) is { } e)
                Take(l.c, l.r, l.turns % 2 == 0 ? e.shape.columns : e.shape.rows, l.turns % 2 == 0 ? e.shape.rows : e.shape.columns);
        foreach (var p in placed) TakeAround(p);
    }

    /// <summary>Open lot cells left.</summary>
    public int FreeCells => Enumerable.Range(0, CityPlan.Size * CityPlan.Size).Count(i => !taken[i % CityPlan.Size, i / CityPlan.Size]);

    /// <summary>Buildings covering exactly this many cells of footprint, largest first, taken from the pool.</summary>
    public List<UsedBuilding> Plan(int cells, Dictionary<string, int> pool)
    {
        var pieces = pool.Keys.Select(id => catalogue.Single(e => e.id == id)).OrderByDescending(e => e.shape.columns * e.shape.rows).ThenBy(e => e.index).ToList();
        var plan = new List<UsedBuilding>();
        int left = cells;
        foreach (var e in pieces)
        {
            int w = e.shape.columns, d = e.shape.rows;
            while (pool[e.id] > 0 && w * d <= left && Find(w, d) is { } at)
            {
                Take(at.c, at.r, w, d);
                plan.Add(new UsedBuilding { _id = e.id, position = Centre(at.c, at.r, w, d) });
                pool[e.id]--;
                left -= w * d;
            }
        }
        if (left != 0) throw new InvalidOperationException($"no room on the open lots, or no buildings left, for {left} more cells of footprint");
        return plan;
    }

    static Vector3 Centre(int c, int r, int w, int d) =>
        new((c - CityPlan.Size / 2f + w / 2f) * CityPlan.CellSize, 0, (r - CityPlan.Size / 2f + d / 2f) * CityPlan.CellSize);

    (int c, int r)? Find(int w, int d)
    {
        for (int r = 0; r + d <= CityPlan.Size; r++)
            for (int c = 0; c + w <= CityPlan.Size; c++)
                if (Free(c, r, w, d)) return (c, r);
        return null;
    }

    bool Free(int c0, int r0, int w, int d)
    {
        for (int c = c0; c < c0 + w; c++)
            for (int r = r0; r < r0 + d; r++)
                if (taken[c, r]) return false;
        return true;
    }

    void Take(int c0, int r0, int w, int d)
    {
        for (int c = Math.Max(c0, 0); c < Math.Min(c0 + w, CityPlan.Size); c++)
            for (int r = Math.Max(r0, 0); r < Math.Min(r0 + d, CityPlan.Size); r++)
                taken[c, r] = true;
    }

    // A building of the user's: its footprint box, turned as it stands.
    void TakeAround(UsedBuilding p)
    {
        if (catalogue.FirstOrDefault(e => e.id == p._id) is not { } e) return;
        bool quarter = MathF.Abs(MathF.Abs(p.rotation.Y) - MathF.Sqrt(0.5f)) < 0.1f;
        int w = quarter ? e.shape.rows : e.shape.columns, d = quarter ? e.shape.columns : e.shape.rows;
        int c = (int)MathF.Round(p.position.X / CityPlan.CellSize + CityPlan.Size / 2f - w / 2f);
        int r = (int)MathF.Round(p.position.Z / CityPlan.CellSize + CityPlan.Size / 2f - d / 2f);
        // A cell of margin: a building moved by hand may stand half a cell off.
        Take(c - 1, r - 1, w + 2, d + 2);
    }
}
