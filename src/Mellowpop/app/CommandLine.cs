/*
 * Turns the program's arguments into a LaunchOptions value, or into one message about the first
 * problem found. TryParse walks the arguments from left to right, checks each name with IsKnown
 * and TakesValue, and hands options with a value to Apply, which validates the text and stores the
 * result. Rules between options run after the walk, so the order on the command line does not
 * matter. Nothing is kept between calls, and AppStartup later reads the result to pick the server.
 */
using System.Globalization;
using Mellowpop.Engine.Scripting;

namespace Mellowpop;

/// <summary>Parses the command line into <see cref="LaunchOptions"/>; bad input gets one clear message.</summary>
public static class CommandLine
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so each text line must be
    /// indented at least that far to compile.
    /// </summary>
    public const string Usage = """
        Usage: Mellowpop [options]
          --server URL       connect to that DDP WebSocket URL (ws:// or wss://) instead of embedding a server
          --server-db PATH   the embedded campaign's database (default: in the user's data home)
          --offline          work offline (no server calls)
          --data-dir DIR     where this instance's local storage, logs and files live
          --link URL         launch link (https://…?t=ID or mellowpop://share?t=ID)
          --share-base URL   the address share links start with (default: the campaign server's)
          --install-link-handler    register this program for mellowpop: links with the desktop
          --uninstall-link-handler  remove that registration
          --headless         no window (headless host, paced at the target frame rate)
          --frames N         exit after N frames
          --screenshot FILE  write a PNG of the window after the last frame
          --window WxH       window size in pixels (default 540x960)
          --script FILE      drive the app's input from a step file (see the README's Scripts)
          --help             show this text
          --export-translations LANG DIR
                             write LANG.xml, LANG.txt and LANG.chars.txt (sr-Latn, sr-Cyrl, en) into DIR and exit
        """;

    /// <summary>Options are accepted as "--name value" or "--name=value"; each at most once.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        // On failure this still holds the options applied before the bad one, so use it only when
        // the method returns true.
        options = new LaunchOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (!IsKnown(name)) return Fail(out error, $"Unknown option '{arg}'.");
            // The name is compared without its value, so "--frames 5 --frames=6" is refused
            // instead of the last one winning.
            if (!seen.Add(name)) return Fail(out error, $"Option {name} is given more than once.");

            if (TakesValue(name))
            {
                string? value = inline;
                if (value == null)
                {
                    // A following argument that starts with "--" counts as the next option, so
                    // "--screenshot --headless" reports a missing value. A value that really
                    // starts that way must use the "=" form.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        return Fail(out error, $"Option {name} needs a value.");
                    // Advancing i consumes the value, otherwise the loop would read it as an
                    // option next.
                    value = args[++i];
                }
                // Catches "--frames=" as well as an empty argument after the name.
                if (value.Length == 0) return Fail(out error, $"Option {name} needs a value.");
                if (!Apply(ref options, name, value, out error)) return false;
            }
            else
            {
                if (inline != null) return Fail(out error, $"Option {name} takes no value.");
                // Only --help and -h reach the last arm, because IsKnown and TakesValue have
                // already sorted out the other names.
                options = name switch
                {
                    "--headless" => options with { Headless = true },
                    "--offline" => options with { Offline = true },
                    "--install-link-handler" => options with { LinkHandler = LinkHandlerAction.Install },
                    "--uninstall-link-handler" => options with { LinkHandler = LinkHandlerAction.Uninstall },
                    _ => options with { ShowHelp = true },
                };
            }
        }
        // Asks the seen names because LinkHandler holds just one action, the later of the two.
        if (seen.Contains("--install-link-handler") && seen.Contains("--uninstall-link-handler"))
            return Fail(out error, "Options --install-link-handler and --uninstall-link-handler contradict each other; give one of them.");
        if (options.Offline && options.Server != null)
            return Fail(out error, "Options --offline and --server contradict each other; give one of them.");
        // Offline and Server cannot both be set here, so the message names the one that conflicts.
        if (options.ServerDb != null && (options.Offline || options.Server != null))
            return Fail(out error, $"Option --server-db is for the embedded campaign; it cannot go with {(options.Offline ? "--offline" : "--server")}.");
        return true;
    }

    /// <summary>
    /// A new option must be added here, and also to TakesValue and Apply if it has a value. Missing
    /// from TakesValue, it would be handled as a switch and end up showing the help.
    /// </summary>
    static bool IsKnown(string name) => name is "--headless" or "--offline" or "--help" or "-h"
        or "--frames" or "--screenshot" or "--data-dir" or "--server" or "--link" or "--window" or "--script" or "--server-db"
        or "--share-base" or "--install-link-handler" or "--uninstall-link-handler";

    static bool TakesValue(string name) => name is "--frames" or "--screenshot" or "--data-dir" or "--server" or "--link" or "--window" or "--script" or "--server-db" or "--share-base";

    /// <summary>
    /// Replaces o with a changed copy only once the value has passed its check; a refused value
    /// leaves o as it was.
    /// </summary>
    static bool Apply(ref LaunchOptions o, string name, string value, out string error)
    {
        error = "";
        switch (name)
        {
            case "--frames":
                // NumberStyles.None takes digits only, so "+5", " 5" and "1,000" fail, as does a
                // number too large for int; "0" parses but is below 1.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    return Fail(out error, $"--frames needs a whole number of at least 1, not '{value}'.");
                o = o with { Frames = n };
                return true;
            case "--screenshot":
                if (!ValidPath(value)) return Fail(out error, $"--screenshot: '{value}' is not a usable file path.");
                o = o with { ScreenshotPath = value };
                return true;
            case "--data-dir":
                if (!ValidPath(value)) return Fail(out error, $"--data-dir: '{value}' is not a usable folder path.");
                o = o with { DataDir = value };
                return true;
            case "--server-db":
                // The database file need not exist yet, but a trailing separator or an existing
                // folder shows that the path names no file.
                if (!ValidPath(value) || value.EndsWith('/') || value.EndsWith(Path.DirectorySeparatorChar) || Directory.Exists(value))
                    return Fail(out error, $"--server-db: '{value}' is not a usable database file path.");
                o = o with { ServerDb = value };
                return true;
            case "--server":
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss") || string.IsNullOrEmpty(uri.Host))
                    return Fail(out error, $"--server needs a WebSocket address like ws://127.0.0.1:4000/websocket, not '{value}'.");
                o = o with { Server = uri };
                return true;
            case "--window":
                var parts = value.Split('x', 'X');
                // "540x960" splits into 540 and 960, while "540" or "1x2x3" gives the wrong number
                // of parts. Both limits, 200 and 8192, are themselves allowed.
                if (parts.Length != 2
                    || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                    || w is < 200 or > 8192 || h is < 200 or > 8192)
                    return Fail(out error, $"--window needs a size like 540x960 (200 to 8192 pixels a side), not '{value}'.");
                o = o with { WindowWidth = w, WindowHeight = h };
                return true;
            case "--script":
                // Read now so that a bad step file stops the app before the window opens.
                try { o = o with { ScriptPath = value, Script = ScriptParser.Load(value) }; }
                catch (ScriptFormatException e) { return Fail(out error, $"--script {value}: {e.Message}"); }
                return true;
            case "--share-base":
                // Share links start with this text, so an address that already carries a query or
                // fragment is refused. It is stored as typed, not in Uri's normalised form.
                if (!Uri.TryCreate(value, UriKind.Absolute, out var share) || (share.Scheme != "http" && share.Scheme != "https")
                    || string.IsNullOrEmpty(share.Host) || share.Query.Length > 0 || share.Fragment.Length > 0)
                    return Fail(out error, $"--share-base needs a web address like https://mellowpop.example, not '{value}'.");
                o = o with { ShareBase = value };
                return true;
            // TryParse passes only names that TakesValue accepts, and the others have cases above,
            // so just --link arrives here.
            default: // --link
                if (!Uri.TryCreate(value, UriKind.Absolute, out var link))
                    return Fail(out error, $"--link needs an absolute address, not '{value}'.");
                if (link.Scheme is not ("http" or "https" or Screens.ShareLink.Scheme))
                    return Fail(out error, $"--link takes an https:// or {Screens.ShareLink.Scheme}: link, not '{value}'.");
                o = o with { Link = value };
                return true;
        }
    }

    /// <summary>
    /// Checks the form only: GetFullPath throws on a malformed path but does not require it to
    /// exist. Its result is dropped, so callers store the path as given.
    /// </summary>
    static bool ValidPath(string value)
    {
        if (value.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return false;
        try { Path.GetFullPath(value); return true; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    /// <summary>
    /// Returns false so that a caller can set the message and leave in one return statement.
    /// </summary>
    static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
