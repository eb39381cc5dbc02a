using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop;

/// <summary>Where the embedded campaign is hosted: written by the hosting instance, read by the others.</summary>
public sealed record ServerInfo(int port, int pid, string campaign);

/// <summary>
/// server.json beside the campaign database. Written whole (a temporary file renamed over it) and
/// owner-only; anything unreadable in it counts as no file, since the host it names is verified
/// through its greeting before anyone connects.
/// </summary>
public static class ServerInfoFile
{
    public const string FileName = "server.json";
    const int MaxBytes = 4096;

    public static ServerInfo? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxBytes) return null;
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o) return null;
            if (o["port"] is not JsonValue portValue || !portValue.TryGetValue(out int port) || port is < 1 or > 65535) return null;
            if (o["pid"] is not JsonValue pidValue || !pidValue.TryGetValue(out int pid)) return null;
            if (o["campaign"] is not JsonValue idValue || !idValue.TryGetValue(out string? campaign) || string.IsNullOrEmpty(campaign)) return null;
            return new ServerInfo(port, pid, campaign);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    public static void Write(string path, ServerInfo info)
    {
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, new JsonObject { ["port"] = info.port, ["pid"] = info.pid, ["campaign"] = info.campaign });
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Removes the file when it still names <paramref name="info"/> (the host leaving).</summary>
    public static void DeleteIfSame(string path, ServerInfo info)
    {
        try
        {
            if (Read(path) == info) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
