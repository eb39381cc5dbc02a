using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.Engine;

namespace Mellowpop.Map;

public sealed partial class Grid
{
    public const string FileName = "nav_data.json";

    /// <summary>The read-only data folder shipped with the app, read when the data folder has no grid file.</summary>
    public string shippedDataFolder = Path.Combine(AppContext.BaseDirectory, "data");

    static string SavedPath => Path.Combine(Application.persistentDataPath, FileName);
    string ShippedPath => Path.Combine(shippedDataFolder, FileName);

    public void SerializeGridData(Grid grid)
    {
        var nodes = new List<Node>(grid.grid.Length);
        for (int x = 0; x < grid.grid.GetLength(0); x++)
            for (int y = 0; y < grid.grid.GetLength(1); y++)
                for (int z = 0; z < grid.grid.GetLength(2); z++)
                    if (grid.grid[x, y, z] is { } n)
                        // The parent link is never set; it is written as one empty node.
                        nodes.Add(new Node(n.walkable, n.worldPosition, n.nodePosition) { previousState = n.previousState, gCost = n.gCost, hCost = n.hCost, parentNode = new Node() });
        var text = JsonRecord.ToJson(new SerializableGrid { grid = nodes.ToArray() }, prettyPrint: true);
        try
        {
            Directory.CreateDirectory(Application.persistentDataPath);
            File.WriteAllText(SavedPath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Grid not saved: " + e.Message);
        }
    }

    /// <summary>The saved grid text, else the shipped one, else the empty text.</summary>
    public void LoadForAndroid(Action<string> callback)
    {
        LoadFromAndroid(SavedPath, text =>
        {
            if (text.Length > 0) callback(text);
            else LoadFromAndroid(ShippedPath, callback);
        });
    }

    /// <summary>Reads one file as text over the frames it takes; a failure reads as the empty text.</summary>
    public Routine? LoadFromAndroid(string filePath, Action<string> callback) => RoutineRunner.Run(Read(filePath, callback));

    static IEnumerable Read(string filePath, Action<string> callback)
    {
        string text;
        using (var request = WebRequest.Get(filePath))
        {
            request.SendWebRequest();
            yield return new AwaitWebRequestYield(request);
            text = request.result == WebRequestResult.Success ? request.text : "";
        }
        callback(text);
    }

    /// <summary>Replaces the cells with the saved grid file; a file that is unreadable or does not fit is ignored.</summary>
    internal void LoadGrid() => LoadForAndroid(ApplyGridText);

    internal void ApplyGridText(string text)
    {
        if (text.Length == 0) return;
        SerializableGrid? file;
        try { file = JsonRecord.FromJson<SerializableGrid>(text); }
        catch (ArgumentException e)
        {
            Log.Error("Grid file ignored: " + e.Message);
            return;
        }
        var nodes = file?.grid ?? [];
        foreach (var n in nodes)
        {
            if (n == null || !Inside(n))
            {
                Log.Error("Grid file ignored: it names a cell outside the " + gridSizeX + "x" + gridSizeY + "x" + gridSizeZ + " grid.");
                return;
            }
        }
        grid = new Node[gridSizeX, gridSizeY, gridSizeZ];
        foreach (var n in nodes)
            grid[(int)n.nodePosition.X, (int)n.nodePosition.Y, (int)n.nodePosition.Z] = n;
        onGridLoaded?.Invoke();
    }

    // Whole coordinates truncate into the array: -0.5 is cell 0, size - 0.5 the last cell.
    bool Inside(Node n) =>
        n.nodePosition.X > -1 && n.nodePosition.X < gridSizeX
        && n.nodePosition.Y > -1 && n.nodePosition.Y < gridSizeY
        && n.nodePosition.Z > -1 && n.nodePosition.Z < gridSizeZ;
}
