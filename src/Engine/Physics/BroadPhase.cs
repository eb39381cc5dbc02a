using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// A uniform grid over x and z of the colliders' world boxes, so a sphere query tests only the
/// colliders in the cells it reaches. It is rebuilt on the first query after anything changed
/// (a transform, a shape, a collider enabled or disabled); layers are read at query time, so a
/// layer change needs no rebuild. Boxes that span many cells are kept apart and always tested.
/// </summary>
sealed class BroadPhase
{
    const int MaxCellsPerAxis = 256;
    const int MaxCellsPerCollider = 64;

    int builtVersion = -1;
    float minX, minZ, invCellX, invCellZ;
    int nx, nz;
    // Reused from build to build, so a rebuild allocates only when the scene outgrows them.
    int[] cellStart = [], fill = [];
    bool[] apart = [];
    Collider[] items = [];
    readonly List<Collider> large = new();
    readonly List<Collider> all = new();
    int queryMark;

    /// <summary>How many times the grid was built (tests check that unrelated changes cost none).</summary>
    internal int builds;

    public void Invalidate()
    {
        builtVersion = -1;
        Array.Clear(items);
        all.Clear();
        large.Clear();
    }

    void EnsureBuilt(List<Collider> colliders, int version)
    {
        if (builtVersion == version) return;
        builtVersion = version;
        builds++;
        all.Clear();
        all.AddRange(colliders);
        large.Clear();
        int n = all.Count;
        if (n == 0) { nx = nz = 0; return; }
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var c in all)
        {
            c.Refresh();
            x0 = MathF.Min(x0, c.boxMin.X); z0 = MathF.Min(z0, c.boxMin.Z);
            x1 = MathF.Max(x1, c.boxMax.X); z1 = MathF.Max(z1, c.boxMax.Z);
        }
        if (!float.IsFinite(x0 + x1 + z0 + z1))
        {
            // A shape at infinity: test everything.
            large.AddRange(all);
            nx = nz = 0;
            return;
        }
        // About one collider per cell.
        int dim = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(n)), 1, MaxCellsPerAxis);
        float w = MathF.Max(x1 - x0, 1e-3f), d = MathF.Max(z1 - z0, 1e-3f);
        nx = nz = dim;
        minX = x0; minZ = z0;
        invCellX = nx / w; invCellZ = nz / d;

        int cells = nx * nz;
        if (cellStart.Length < cells + 1) { cellStart = new int[cells + 1]; fill = new int[cells]; }
        else { Array.Clear(cellStart, 0, cells + 1); Array.Clear(fill, 0, cells); }
        if (apart.Length < n) apart = new bool[n];
        else Array.Clear(apart, 0, n);
        var counts = cellStart;
        for (int k = 0; k < n; k++)
        {
            var c = all[k];
            if (!Span(c.boxMin, c.boxMax, out int ax, out int az, out int bx, out int bz) || (bx - ax + 1) * (bz - az + 1) > MaxCellsPerCollider)
            {
                large.Add(c);
                apart[k] = true;
                continue;
            }
            for (int x = ax; x <= bx; x++)
                for (int z = az; z <= bz; z++)
                    counts[x * nz + z + 1]++;
        }
        for (int i = 1; i <= cells; i++) counts[i] += counts[i - 1];
        if (items.Length < counts[cells]) items = new Collider[counts[cells]];
        for (int k = 0; k < n; k++)
        {
            if (apart[k]) continue;
            var c = all[k];
            Span(c.boxMin, c.boxMax, out int ax, out int az, out int bx, out int bz);
            for (int x = ax; x <= bx; x++)
                for (int z = az; z <= bz; z++)
                {
                    int cell = x * nz + z;
                    items[cellStart[cell] + fill[cell]++] = c;
                }
        }
    }

    // Cell range of a box, clamped into the grid; false when the box lies wholly outside it.
    bool Span(Vector3 lo, Vector3 hi, out int ax, out int az, out int bx, out int bz)
    {
        float fx0 = (lo.X - minX) * invCellX, fz0 = (lo.Z - minZ) * invCellZ;
        float fx1 = (hi.X - minX) * invCellX, fz1 = (hi.Z - minZ) * invCellZ;
        ax = az = bx = bz = 0;
        if (fx1 < 0 || fz1 < 0 || fx0 > nx || fz0 > nz) return false;
        ax = Math.Clamp((int)MathF.Floor(fx0), 0, nx - 1);
        az = Math.Clamp((int)MathF.Floor(fz0), 0, nz - 1);
        bx = Math.Clamp((int)MathF.Floor(fx1), 0, nx - 1);
        bz = Math.Clamp((int)MathF.Floor(fz1), 0, nz - 1);
        return true;
    }

    /// <summary>Calls <paramref name="visit"/> for each collider on the mask touching the sphere until it returns false.</summary>
    public void Query<TVisit>(List<Collider> colliders, int version, Vector3 p, float r, int mask, ref TVisit visit) where TVisit : struct, IColliderVisit
    {
        EnsureBuilt(colliders, version);
        if (!(r >= 0) || !float.IsFinite(p.X + p.Y + p.Z + r))
        {
            // Odd queries take the slow, plain path.
            foreach (var c in all)
                if (Physics.InMask(c, mask) && c.OverlapsSphere(p, r) && !visit.Visit(c)) return;
            return;
        }
        foreach (var c in large)
            if (Physics.InMask(c, mask) && c.OverlapsSphere(p, r) && !visit.Visit(c)) return;
        if (nx == 0) return;
        var rv = new Vector3(r);
        if (!Span(p - rv, p + rv, out int ax, out int az, out int bx, out int bz)) return;
        int mark = ++queryMark;
        if (mark == int.MaxValue) { foreach (var c in all) c.broadMark = 0; queryMark = mark = 1; }
        for (int x = ax; x <= bx; x++)
            for (int z = az; z <= bz; z++)
            {
                int cell = x * nz + z;
                for (int i = cellStart[cell], end = cellStart[cell + 1]; i < end; i++)
                {
                    var c = items[i];
                    if (c.broadMark == mark) continue;
                    c.broadMark = mark;
                    if (Physics.InMask(c, mask) && c.OverlapsSphere(p, r) && !visit.Visit(c)) return;
                }
            }
    }
}

/// <summary>What a broad-phase query does with each collider it finds; false stops the query.</summary>
interface IColliderVisit
{
    bool Visit(Collider c);
}
