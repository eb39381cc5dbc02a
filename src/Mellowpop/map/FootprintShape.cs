namespace Mellowpop.Map;

/// <summary>
/// The cells a building covers: columns along x, rows along z, a set cell meaning covered.
/// Cell (column, row) of the text form is character <c>column</c> of line <c>row</c>, '#' for set.
/// </summary>
public sealed class FootprintShape
{
    readonly bool[,] cells;

    public FootprintShape(int columns, int rows)
    {
        if (columns < 1 || rows < 1) throw new ArgumentOutOfRangeException(nameof(columns), $"A footprint needs at least one column and row, not {columns}x{rows}.");
        cells = new bool[columns, rows];
    }

    public int columns => cells.GetLength(0);
    public int rows => cells.GetLength(1);

    public bool this[int column, int row]
    {
        get => (uint)column < (uint)columns && (uint)row < (uint)rows && cells[column, row];
        set => cells[column, row] = value;
    }

    public int CellCount
    {
        get
        {
            int n = 0;
            foreach (var c in cells) if (c) n++;
            return n;
        }
    }

    /// <summary>Reads rows of '#' (covered) and '.' (free); every row must be <paramref name="columns"/> long.</summary>
    public static FootprintShape Parse(int columns, int rows, IReadOnlyList<string> lines)
    {
        if (lines.Count != rows) throw new FormatException($"The footprint has {lines.Count} rows of cells, not {rows}.");
        var shape = new FootprintShape(columns, rows);
        for (int r = 0; r < rows; r++)
        {
            var line = lines[r];
            if (line.Length != columns) throw new FormatException($"Footprint row {r} is \"{line}\", not {columns} cells.");
            for (int c = 0; c < columns; c++)
            {
                shape.cells[c, r] = line[c] switch
                {
                    '#' => true,
                    '.' => false,
                    var other => throw new FormatException($"Footprint cell '{other}' is neither '#' nor '.'."),
                };
            }
        }
        if (shape.CellCount == 0) throw new FormatException("The footprint covers no cell.");
        return shape;
    }
}
