using System.Globalization;
using System.Reflection;

namespace Mellowpop;

/// <summary>The first log line of a run: when, which version, and how it was started.</summary>
public static class RunHeader
{
    public static string Version =>
        typeof(RunHeader).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "unknown";

    public static string Line(IEnumerable<string> args) =>
        $"Mellowpop {Version} started {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC, command line: {string.Join(' ', Redact(args))}".TrimEnd();

    /// <summary>
    /// A link's query carries a transaction id that lets whoever holds it take the shared buildings,
    /// and an address may carry credentials: neither belongs in a log file.
    /// </summary>
    public static IEnumerable<string> Redact(IEnumerable<string> args)
    {
        bool nextIsSecret = false;
        foreach (var arg in args)
        {
            if (nextIsSecret) { nextIsSecret = false; yield return RedactAddress(arg); continue; }
            int eq = arg.IndexOf('=');
            var name = arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? arg[..eq] : arg;
            if (name is "--link" or "--server")
            {
                if (eq > 2 && name != arg) yield return name + "=" + RedactAddress(arg[(eq + 1)..]);
                else { nextIsSecret = true; yield return arg; }
                continue;
            }
            yield return arg;
        }
    }

    static string RedactAddress(string value)
    {
        int q = value.IndexOf('?');
        if (q >= 0) value = value[..q] + "?…";
        int scheme = value.IndexOf("://", StringComparison.Ordinal);
        int at = value.IndexOf('@');
        int slash = scheme >= 0 ? value.IndexOf('/', scheme + 3) : -1;
        if (scheme >= 0 && at > scheme && (slash < 0 || at < slash)) value = value[..(scheme + 3)] + "…@" + value[(at + 1)..];
        return value;
    }
}
