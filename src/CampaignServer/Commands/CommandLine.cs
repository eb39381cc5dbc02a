/*
 * Splits the arguments into words and named options, which commands then read through typed
 * getters. Bad input surfaces as UsageException, and an absent option as null.
 */
namespace Mellowpop.CampaignServer.Commands;

/// <summary>Positional words and "--name value" options of the command line.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Names are case-sensitive and stored without the dashes; a repeated option keeps its last
    /// value.
    /// </summary>
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);

    public List<string> Words { get; } = [];

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                var eq = a.IndexOf('=');
                // Splits at the first '=' only, so "--postgres=Host=x" gives the value "Host=x".
                // The other form takes the next argument whatever it looks like.
                if (eq > 0) c._options[a[2..eq]] = a[(eq + 1)..];
                else if (i + 1 < args.Length) c._options[a[2..]] = args[++i];
                else throw new UsageException($"option {a} needs a value");
            }
            else c.Words.Add(a);
        }
        return c;
    }

    public string? Get(string name) => _options.GetValueOrDefault(name);

    public IEnumerable<string> OptionNames => _options.Keys;

    public int? GetInt(string name) =>
        Get(name) is not { } v ? null : int.TryParse(v, out var n) ? n : throw new UsageException($"--{name} needs a whole number");

    public TimeSpan? GetSeconds(string name) =>
        Get(name) is not { } v ? null
        : double.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s) ? TimeSpan.FromSeconds(s)
        : throw new UsageException($"--{name} needs a number of seconds");

    /// <summary>
    /// Parse accepts any option name, so each command calls this to reject misspelt or unsuitable
    /// ones.
    /// </summary>
    public void Allow(params string[] names)
    {
        foreach (var n in OptionNames)
            if (!names.Contains(n)) throw new UsageException($"unknown option --{n}");
    }
}

internal sealed class UsageException(string message) : Exception(message);
