/*
 * Turns the text of a step file into a list of ScriptStep records, without running them. Load
 * reads the bytes and decodes them strictly, Parse splits the lines, and ParseLine picks the step
 * by its verb and checks the argument with the small helpers below it. The first bad line stops
 * the parse with a ScriptFormatException that carries its line number, so a caller gets the full
 * list or none. TryParseKey is public and reports failure by its result instead.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Mellowpop.Engine.Scripting;

/// <summary>
/// Reads a step file: one step a line, a line starting with '#' is a comment, blank lines are
/// skipped. The verb is the first word; the rest of the line is its argument.
/// </summary>
public static class ScriptParser
{
    /// <summary>Seconds of app clock a wait for a log line may take before the step fails.</summary>
    public const float WaitLogTimeout = 30f;

    /// <summary>Seconds of app clock a wait for a file may take: long, since another program makes it (an hour).</summary>
    public const float WaitFileTimeout = 3600f;

    /// <summary>
    /// The default decoder would replace invalid bytes with U+FFFD and let a script go on with
    /// altered text; this one throws.
    /// </summary>
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads and parses a step file; a missing or unreadable file is an error too.</summary>
    public static IReadOnlyList<ScriptStep> Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptFormatException(0, $"cannot read '{path}': {e.Message}");
        }
        string text;
        try { text = strictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new ScriptFormatException(0, $"'{path}' is not UTF-8 text."); }
        return Parse(text);
    }

    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        // GetString keeps a byte order mark as a character, which would otherwise become part of
        // the first verb or hide a leading '#'.
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Only the carriage return is cut from the end, because trailing spaces belong to the
            // text of type and paste.
            var line = lines[i].TrimEnd('\r').TrimStart();
            if (line.Length == 0 || line[0] == '#') continue;
            // Numbered by place in the file, with blank and comment lines counted, so errors match
            // what an editor shows.
            steps.Add(ParseLine(i + 1, line));
        }
        return steps;
    }

    static ScriptStep ParseLine(int n, string line)
    {
        // Only one separator is cut off after the verb, so further spaces count as text: "type",
        // two spaces and "hi" types a space and then "hi".
        int cut = line.IndexOfAny([' ', '\t']);
        string verb = cut < 0 ? line : line[..cut];
        // The text of type and paste is kept as written, spaces included; everything else is trimmed.
        string raw = cut < 0 ? "" : line[(cut + 1)..];
        string rest = raw.Trim();
        // Each case copies this step and changes what it needs; quit returns it as it stands,
        // which is why the kind starts as Quit.
        var step = new ScriptStep(n, ScriptStepKind.Quit);
        // Verbs match in any letter case, while the argument keeps its own.
        switch (verb.ToLowerInvariant())
        {
            case "wait-log": return step with { Kind = ScriptStepKind.WaitLog, Text = Need(n, rest, "wait-log needs the text of a log line") };
            case "wait-log-for":
            {
                // SECONDS first: the text may hold anything, numbers included.
                int space = rest.IndexOf(' ');
                // Splits at the first space only: "2.5 Level 3 ready" gives the limit 2.5 and the
                // text "Level 3 ready". With no space the text is empty and Need rejects it below.
                var (limit, text) = space < 0 ? (rest, "") : (rest[..space], rest[(space + 1)..]);
                float seconds = Seconds(n, Numbers(n, limit, 1, "wait-log-for SECONDS TEXT")[0]);
                // Seconds lets 0 through, which suits a plain wait but would leave this one no
                // time to see the line.
                if (!(seconds > 0)) throw new ScriptFormatException(n, "wait-log-for needs a time above 0 seconds.");
                return step with { Kind = ScriptStepKind.WaitLog, Seconds = seconds, Text = Need(n, text, "wait-log-for needs the text of a log line") };
            }
            case "wait-file": return step with { Kind = ScriptStepKind.WaitFile, Text = FilePath(n, rest, "wait-file") };
            case "wait": return step with { Kind = ScriptStepKind.Wait, Seconds = Seconds(n, Numbers(n, rest, 1, "wait SECONDS")[0]) };
            case "click": return step with { Kind = ScriptStepKind.Click, Text = Need(n, rest, "click needs an object name") };
            case "click-at":
            {
                var v = Numbers(n, rest, 2, "click-at X Y");
                return step with { Kind = ScriptStepKind.ClickAt, From = new Vector2(v[0], v[1]) };
            }
            case "hold":
            {
                // The helper returns exactly as many numbers as asked for or throws, so the
                // indexes used here and in the other cases are in range.
                var (name, v) = NameAndNumbers(n, rest, 1, "hold NAME SECONDS");
                return step with { Kind = ScriptStepKind.Hold, Text = name, Seconds = Seconds(n, v[0]) };
            }
            case "drag":
            {
                var (name, v) = NameAndNumbers(n, rest, 3, "drag NAME X Y SECONDS");
                return step with { Kind = ScriptStepKind.Drag, Text = name, To = new Vector2(v[0], v[1]), Seconds = Seconds(n, v[2]) };
            }
            case "drag-at":
            {
                var v = Numbers(n, rest, 5, "drag-at X1 Y1 X2 Y2 SECONDS");
                return step with { Kind = ScriptStepKind.DragAt, From = new Vector2(v[0], v[1]), To = new Vector2(v[2], v[3]), Seconds = Seconds(n, v[4]) };
            }
            case "wheel":
            {
                var v = Numbers(n, rest, 3, "wheel X Y AMOUNT");
                if (v[2] == 0) throw new ScriptFormatException(n, "wheel needs a non-zero AMOUNT (positive turns away from the user).");
                return step with { Kind = ScriptStepKind.Wheel, From = new Vector2(v[0], v[1]), Amount = v[2] };
            }
            // Takes raw rather than rest, to keep the spaces around the text; paste does the same.
            case "type": return step with { Kind = ScriptStepKind.Type, Text = Need(n, raw, "type needs the text to type") };
            case "paste": return step with { Kind = ScriptStepKind.Paste, Text = Need(n, raw, "paste needs the text to paste") };
            case "key": return step with { Kind = ScriptStepKind.Key, Key = KeyNamed(n, Need(n, rest, "key needs a key name")) };
            case "drop": return step with { Kind = ScriptStepKind.Drop, Text = FilePath(n, rest, "drop") };
            case "screenshot": return step with { Kind = ScriptStepKind.Screenshot, Text = FilePath(n, rest, "screenshot") };
            case "log": return step with { Kind = ScriptStepKind.Log, Text = Need(n, rest, "log needs the text to write") };
            case "quit":
                // Rejects leftover words rather than ignoring them, so a mistyped line does not
                // end the run unnoticed.
                if (rest.Length > 0) throw new ScriptFormatException(n, $"quit takes nothing after it, not '{rest}'.");
                return step;
            default:
                throw new ScriptFormatException(n, $"unknown step '{verb}'.");
        }
    }

    /// <summary>
    /// Tests the trimmed value but returns it untrimmed, so text of nothing but spaces fails while
    /// spaces around real text survive.
    /// </summary>
    static string Need(int n, string value, string message) =>
        value.Trim().Length > 0 ? value : throw new ScriptFormatException(n, message + ".");

    static string[] Words(string rest) => rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The count must match exactly; extra words are an error too. The form is the usage text
    /// quoted in the message.
    /// </summary>
    static float[] Numbers(int n, string rest, int count, string form)
    {
        var words = Words(rest);
        if (words.Length != count) throw new ScriptFormatException(n, $"expected '{form}'.");
        return words.Select(w => Number(n, w, form)).ToArray();
    }

    /// <summary>The last words are numbers; the words before them are the object name (it may hold spaces).</summary>
    static (string name, float[] numbers) NameAndNumbers(int n, string rest, int count, string form)
    {
        var words = Words(rest);
        // Equal is not enough, as at least one word must be left for the name.
        if (words.Length <= count) throw new ScriptFormatException(n, $"expected '{form}'.");
        var numbers = words[^count..].Select(w => Number(n, w, form)).ToArray();
        // "hold Slot 2 1.5" gives the name "Slot 2" and the number 1.5, because numbers are taken
        // from the end. Joining with one space means that runs of spaces or tabs inside a name are
        // not kept.
        return (string.Join(' ', words[..^count]), numbers);
    }

    static float Number(int n, string word, string form)
    {
        // The invariant culture makes a point the decimal sign on any system, so "1.5" parses and
        // "1,5" does not. NaN and infinity are refused, so later range checks need not handle
        // them.
        if (float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        throw new ScriptFormatException(n, $"'{word}' is not a number (expected '{form}').");
    }

    /// <summary>
    /// Zero is allowed; the line number is only for the error.
    /// </summary>
    static float Seconds(int n, float seconds) =>
        seconds >= 0 ? seconds : throw new ScriptFormatException(n, $"seconds cannot be negative, not {seconds.ToString(CultureInfo.InvariantCulture)}.");

    /// <summary>
    /// Checks only that the path is present and has no forbidden characters; whether the file
    /// exists is not tested here.
    /// </summary>
    static string FilePath(int n, string rest, string verb)
    {
        if (rest.Length == 0) throw new ScriptFormatException(n, verb + " needs a file.");
        if (rest.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new ScriptFormatException(n, $"'{rest}' is not a usable file path.");
        return rest;
    }

    /// <summary>Enter, Escape, Backspace, Tab, Space, a letter, a digit or F1 to F12, in any case.</summary>
    public static bool TryParseKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        var s = name.Trim();
        if (s.Length == 1)
        {
            char c = char.ToUpperInvariant(s[0]);
            // Relies on the letters being consecutive in KeyCode, as the digits and F1 to F12 must
            // be below: 'c' becomes A + 2.
            if (c is >= 'A' and <= 'Z') key = KeyCode.A + (c - 'A');
            else if (c is >= '0' and <= '9') key = KeyCode.Alpha0 + (c - '0');
            // A lone character that is neither letter nor digit left key at None and fails here.
            return key != KeyCode.None;
        }
        // NumberStyles.None takes digits only, so "F+5" is refused. "f5" becomes F1 + 4, while
        // "F0" and "F13" fall through to the names below and end as None.
        if (s.Length is 2 or 3 && (s[0] == 'F' || s[0] == 'f')
            && int.TryParse(s.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f is >= 1 and <= 12)
        {
            key = KeyCode.F1 + (f - 1);
            return true;
        }
        key = s.ToLowerInvariant() switch
        {
            "enter" or "return" => KeyCode.Return,
            "escape" or "esc" => KeyCode.Escape,
            "backspace" => KeyCode.Backspace,
            "tab" => KeyCode.Tab,
            "space" => KeyCode.Space,
            _ => KeyCode.None,
        };
        return key != KeyCode.None;
    }

    /// <summary>
    /// Turns a failed lookup into a script error with the line number and the accepted names; that
    /// list has to be kept in step with TryParseKey.
    /// </summary>
    static KeyCode KeyNamed(int n, string name) => TryParseKey(name, out var key)
        ? key
        : throw new ScriptFormatException(n, $"unknown key '{name}' (Enter, Escape, Backspace, Tab, Space, a letter, a digit or F1 to F12).");
}
