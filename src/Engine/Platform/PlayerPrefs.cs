using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Mellowpop.Engine;

/// <summary>
/// Local key-value storage (ints, floats, strings) in "prefs.json" in the data folder. Every change
/// is written at once through a temporary file that replaces the old one in a single rename, so a
/// crash mid-write leaves either the old or the new state. A file that cannot be read is moved aside
/// as "prefs.json.corrupt-{time}" and reported; the store then starts empty. Main thread only.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    static readonly Dictionary<string, object> values = new();
    static string? loadedFrom;
    static bool dirty;
    // Set when an unreadable file could not be moved aside: it is never written over.
    static bool readOnlySession;

    static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>The store of the current data folder; a different folder is loaded on first use.</summary>
    static Dictionary<string, object> Store
    {
        get
        {
            var path = FilePath;
            if (path != loadedFrom) Load(path);
            return values;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.TryGetValue(Checked(key), out var v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Store.TryGetValue(Checked(key), out var v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Store.TryGetValue(Checked(key), out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string? value) => Set(key, value ?? "");

    public static bool HasKey(string key) => Store.ContainsKey(Checked(key));

    public static void DeleteKey(string key)
    {
        if (Store.Remove(Checked(key))) Write();
    }

    public static void DeleteAll()
    {
        var s = Store;
        if (s.Count == 0) return;
        s.Clear();
        Write();
    }

    /// <summary>Changes are written as they happen; this retries a write that failed.</summary>
    public static void Save()
    {
        _ = Store;
        if (dirty) Write();
    }

    static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    static void Set(string key, object value)
    {
        var s = Store;
        if (s.TryGetValue(Checked(key), out var old) && old.Equals(value)) return;
        s[key] = value;
        Write();
    }

    // ---- file ----

    static string TempPath(string path) => path + ".tmp";

    static void Load(string path)
    {
        values.Clear();
        loadedFrom = path;
        dirty = false;
        readOnlySession = false;
        var temp = TempPath(path);
        // A leftover temporary file is a write that did not reach its rename. Complete, it is the
        // newest state; cut short, the main file still holds the last complete one.
        if (File.Exists(temp))
        {
            if (TryRead(temp, out var fromTemp, out _))
            {
                try
                {
                    File.Move(temp, path, overwrite: true);
                    Log.Debug("PlayerPrefs: finished an interrupted save");
                    foreach (var (k, v) in fromTemp) values[k] = v;
                    return;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("PlayerPrefs: could not finish an interrupted save: " + e.Message);
                }
            }
            else
            {
                TryDelete(temp);
                Log.Debug("PlayerPrefs: dropped an unfinished save");
            }
        }
        if (!File.Exists(path)) return;
        if (TryRead(path, out var read, out var problem))
        {
            foreach (var (k, v) in read) values[k] = v;
            return;
        }
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Log.Error($"PlayerPrefs: {FileName} could not be read ({problem}); kept as {Path.GetFileName(aside)}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the file where it is and do not write over it this session.
            Log.Error($"PlayerPrefs: {FileName} could not be read ({problem}) nor moved aside ({e.Message}); changes stay in memory");
            readOnlySession = true;
        }
    }

    static bool TryRead(string path, out Dictionary<string, object> result, out string problem)
    {
        result = new Dictionary<string, object>();
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not an object"; return false; }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (!TryReadEntry(entry.Value, out var value)) { problem = $"bad entry '{entry.Name}'"; return false; }
                result[entry.Name] = value;
            }
            return true;
        }
        catch (JsonException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        return false;
    }

    // Each entry is an object with one member naming its type: {"int":1}, {"float":0.5}, {"string":"x"}.
    static bool TryReadEntry(JsonElement e, out object value)
    {
        value = null!;
        if (e.ValueKind != JsonValueKind.Object) return false;
        using var members = e.EnumerateObject();
        if (!members.MoveNext()) return false;
        var m = members.Current;
        if (members.MoveNext()) return false;
        switch (m.Name)
        {
            case "int" when m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out var i): value = i; return true;
            case "float" when m.Value.ValueKind == JsonValueKind.Number: value = (float)m.Value.GetDouble(); return true;
            case "float" when m.Value.ValueKind == JsonValueKind.String
                && float.TryParse(m.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f): value = f; return true;
            case "string" when m.Value.ValueKind == JsonValueKind.String: value = m.Value.GetString()!; return true;
        }
        return false;
    }

    static byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values)
            {
                w.WriteStartObject(k);
                switch (v)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f when float.IsFinite(f): w.WriteNumber("float", f); break;
                    case float f: w.WriteString("float", f.ToString(CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static void Write()
    {
        dirty = true;
        if (readOnlySession) return;
        var path = FilePath;
        var temp = TempPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Only the user may read it: the server login token is kept here too.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.Error($"PlayerPrefs: could not save {FileName}: {e.Message}");
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Forgets the loaded store; the next use reads the data folder again.</summary>
    internal static void Reset()
    {
        values.Clear();
        loadedFrom = null;
        dirty = false;
        readOnlySession = false;
    }
}
