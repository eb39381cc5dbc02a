namespace Mellowpop.Engine;

/// <summary>
/// Looks for something that can play sound before the audio library opens its output: without a
/// sound card or sound server, the system's sound library fills the terminal with errors.
/// </summary>
public static class SoundDeviceProbe
{
    public static bool Found() => Found(Environment.GetEnvironmentVariable, File.Exists, Directory.Exists, ReadCards);

    public static bool Found(Func<string, string?> environment, Func<string, bool> fileExists,
        Func<string, bool> folderExists, Func<string?> soundCards)
    {
        if (!string.IsNullOrWhiteSpace(environment("PULSE_SERVER"))) return true;
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrWhiteSpace(runtime)
            && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        var cards = soundCards();
        return folderExists("/dev/snd") && cards != null && cards.Trim().Length > 0 && !cards.Contains("no soundcards", StringComparison.Ordinal);
    }

    static string? ReadCards()
    {
        try { return File.ReadAllText("/proc/asound/cards"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
