using System.Diagnostics;
using Mellowpop.Engine;

namespace Mellowpop.Content.Sounds;

/// <summary>
/// Writes the sound bank as WAV files into the resource folder on first start. A folder whose
/// stamp names the current <see cref="SoundBank.Version"/> and holds every file is left alone, so
/// a warm start makes nothing. When the folder beside the app cannot be written, the files go to
/// the data folder, which is then searched as well.
/// </summary>
public static class SoundFiles
{
    public const string StampName = "sounds.version";

    /// <summary>What the last <see cref="Ensure"/> did: files made and the time it took.</summary>
    public readonly record struct Report(string folder, int generated, TimeSpan elapsed);

    static Report? done;

    static SoundFiles() => EngineLoop.Resetting += () => done = null;

    /// <summary>Once per run: makes the missing or outdated files. Never throws.</summary>
    public static Report Ensure()
    {
        if (done is { } d) return d;
        Report r;
        try { r = Generate(Resources.root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AggregateException)
        {
            var fallback = Path.Combine(Application.persistentDataPath, "Resources");
            Log.Debug($"Resource folder {Resources.root} is not writable ({e.Message}); sounds go to {fallback}");
            try
            {
                Resources.AddRoot(fallback);
                r = Generate(fallback);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException or AggregateException)
            {
                Log.Error("Sounds could not be written: " + e2.Message);
                r = new Report(fallback, 0, TimeSpan.Zero);
            }
        }
        done = r;
        return r;
    }

    /// <summary>Makes what the folder lacks; a current folder costs a few file checks.</summary>
    public static Report Generate(string folder, bool force = false)
    {
        var watch = Stopwatch.StartNew();
        var stamp = Path.Combine(folder, StampName);
        bool current = !force && File.Exists(stamp) && File.ReadAllText(stamp).Trim() == SoundBank.Version.ToString();
        var missing = new List<(string file, string path, Func<float[]> make)>();
        foreach (var (path, make) in SoundBank.Recipes)
        {
            var file = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar) + ".wav");
            if (current && File.Exists(file)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            missing.Add((file, path, make));
        }
        // The recipes are independent and deterministic; the music loops take the longest.
        Parallel.ForEach(missing, m => WriteAtomically(m.file, AudioClip.Create(m.path, m.make(), 1, Synth.Rate).ToWav()));
        int made = missing.Count;
        if (made > 0 || !current) WriteAtomically(stamp, System.Text.Encoding.UTF8.GetBytes(SoundBank.Version + "\n"));
        watch.Stop();
        if (made > 0) Log.Debug($"Sounds made: {made} in {watch.ElapsedMilliseconds} ms");
        return new Report(folder, made, watch.Elapsed);
    }

    // Several instances may start at once; a reader sees the old file or the whole new one.
    static void WriteAtomically(string file, byte[] bytes)
    {
        var tmp = file + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, file, overwrite: true);
    }
}
