namespace Mellowpop.Engine;

/// <summary>The one log facade: a debug and an error channel, to the console and a log file.</summary>
public static class Log
{
    public delegate void Sink(bool isError, string message);

    static readonly List<Sink> sinks = new();
    static StreamWriter? file;

    /// <summary>Writes to the console unless turned off (tests keep their output quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    public static event Sink? Written;

    public static void Debug(string message) => Write(false, message);
    public static void Error(string message) => Write(true, message);
    public static void Exception(Exception e) => Write(true, e.ToString());
    public static void Exception(Exception e, string context) => Write(true, context + ": " + e);

    public static void AddSink(Sink sink) => sinks.Add(sink);
    public static void RemoveSink(Sink sink) => sinks.Remove(sink);

    /// <summary>Also appends every line to the given file (the data folder's log).</summary>
    public static void OpenFile(string path)
    {
        CloseFile();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The log names the server and parts of user names: owner-only, like the stored preferences.
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            options.UnixCreateMode = ownerOnly;
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~ownerOnly) != 0) File.SetUnixFileMode(path, ownerOnly);
        }
        file = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
    }

    /// <summary>A line for the log file only (a run header, say), not for the console or the sinks.</summary>
    public static void FileOnly(string message)
    {
        lock (gate)
        {
            try { file?.WriteLine("D " + DateTime.UtcNow.ToString("HH:mm:ss.fff ") + message); }
            catch (IOException) { }
        }
    }

    public static void CloseFile()
    {
        file?.Dispose();
        file = null;
    }

    static readonly object gate = new();

    // Background I/O may log too, so writes are serialised.
    static void Write(bool isError, string message)
    {
        lock (gate) WriteLocked(isError, message);
    }

    static void WriteLocked(bool isError, string message)
    {
        if (ToConsole)
        {
            if (isError) Console.Error.WriteLine(message);
            else Console.WriteLine(message);
        }
        try { file?.WriteLine((isError ? "E " : "D ") + DateTime.UtcNow.ToString("HH:mm:ss.fff ") + message); }
        catch (IOException) { }
        for (int i = 0; i < sinks.Count; i++) sinks[i](isError, message);
        Written?.Invoke(isError, message);
    }
}
