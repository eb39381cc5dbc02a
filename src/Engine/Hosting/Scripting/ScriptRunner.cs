using System.Numerics;

namespace Mellowpop.Engine.Scripting;

/// <summary>
/// Plays a step file as the app's input source: the event system, buttons, input fields and
/// touches see the presses, moves, keys and text a user would produce, and the real mouse and
/// keyboard are ignored while it runs (the host's source is still read for the window size).
/// Waits run on the app clock. When the last step is done the app quits with <see cref="ExitCode"/>
/// 0; a step that cannot be done logs the line and the reason as one error line and quits with 3.
/// </summary>
public sealed class ScriptRunner : IInputSource, IDisposable
{
    public const int ExitDone = 0, ExitStepFailed = 3;

    readonly IReadOnlyList<ScriptStep> steps;
    readonly string scriptName;
    readonly ScriptedInput input = new();
    readonly IInputSource? hostSource;
    readonly InputFrame hostFrame = new();
    readonly IEnumerator<object?> run;
    // Log lines may come from background threads; the awaited text and its sighting share this lock.
    readonly object logGate = new();
    string? awaitedText;
    bool awaitedSeen;
    bool listening, disposed;

    ScriptRunner(IReadOnlyList<ScriptStep> steps, string scriptName)
    {
        this.steps = steps;
        this.scriptName = scriptName;
        hostSource = Input.source;
        run = Run().GetEnumerator();
    }

    /// <summary>Becomes the input source; the first step runs with the next frame.</summary>
    public static ScriptRunner Start(IReadOnlyList<ScriptStep> steps, string scriptName = "script")
    {
        var runner = new ScriptRunner(steps, scriptName);
        Log.Written += runner.OnLog;
        runner.listening = true;
        Input.source = runner;
        return runner;
    }

    /// <summary>Null while steps remain; then 0 (all done or quit) or 3 (a step could not be done).</summary>
    public int? ExitCode { get; private set; }
    /// <summary>The line and reason of the step that could not be done.</summary>
    public string? Failure { get; private set; }
    public ScriptStep? CurrentStep { get; private set; }
    public bool Finished => ExitCode != null;

    public void Poll(InputFrame frame)
    {
        if (hostSource != null)
        {
            // Read so that the window's queues drain, but only its size is used.
            hostFrame.ClearTransient();
            hostSource.Poll(hostFrame);
            input.screenWidth = hostFrame.screenWidth;
            input.screenHeight = hostFrame.screenHeight;
        }
        if (!Finished) Advance();
        input.Poll(frame);
    }

    void Advance()
    {
        bool more;
        try { more = run.MoveNext(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Fail(e.Message);
            return;
        }
        if (!more && !Finished) End(ExitDone);
    }

    // Each yield hands the current input state to one frame.
    IEnumerable<object?> Run()
    {
        foreach (var step in steps)
        {
            CurrentStep = step;
            foreach (var frame in Do(step)) yield return frame;
            if (Finished) yield break;
        }
    }

    IEnumerable<object?> Do(ScriptStep s) => s.Kind switch
    {
        ScriptStepKind.WaitLog => WaitLog(s.Text, s.Seconds > 0 ? s.Seconds : ScriptParser.WaitLogTimeout),
        ScriptStepKind.WaitFile => WaitFile(s.Text),
        ScriptStepKind.Wait => Wait(s.Seconds),
        ScriptStepKind.Click => Press(s.Text, null, 0, null),
        ScriptStepKind.ClickAt => Press(null, s.From, 0, null),
        ScriptStepKind.Hold => Press(s.Text, null, s.Seconds, null),
        ScriptStepKind.Drag => Press(s.Text, null, s.Seconds, s.To),
        ScriptStepKind.DragAt => Press(null, s.From, s.Seconds, s.To),
        ScriptStepKind.Wheel => Wheel(s.From, s.Amount),
        ScriptStepKind.Type => TypeText(s.Text),
        ScriptStepKind.Key => Key(s.Key),
        ScriptStepKind.Paste => Paste(s.Text),
        ScriptStepKind.Drop => Drop(s.Text),
        ScriptStepKind.Screenshot => Screenshot(s.Text),
        ScriptStepKind.Log => Instant(() => Log.Debug(s.Text)),
        ScriptStepKind.Quit => Instant(() => End(ExitDone)),
        _ => throw new InvalidOperationException($"step {s.Kind} is not known to the runner"),
    };

    static IEnumerable<object?> Instant(Action action)
    {
        action();
        yield break;
    }

    IEnumerable<object?> Wait(float seconds)
    {
        float end = Time.unscaledTime + seconds;
        while (Time.unscaledTime < end - 1e-5f) yield return null;
    }

    IEnumerable<object?> WaitLog(string text, float timeout)
    {
        lock (logGate) { awaitedText = text; awaitedSeen = false; }
        float start = Time.unscaledTime;
        while (true)
        {
            yield return null;
            lock (logGate)
            {
                if (awaitedSeen) { awaitedText = null; yield break; }
            }
            if (Time.unscaledTime - start >= timeout)
            {
                lock (logGate) awaitedText = null;
                Fail($"no log line containing '{text}' within {timeout:0} s");
                yield break;
            }
        }
    }

    /// <summary>Lets another program pace the script: the step ends once the file exists.</summary>
    IEnumerable<object?> WaitFile(string file)
    {
        var full = Path.GetFullPath(file);
        float start = Time.unscaledTime;
        while (!File.Exists(full))
        {
            if (Time.unscaledTime - start >= ScriptParser.WaitFileTimeout)
            {
                Fail($"no file '{full}' within {ScriptParser.WaitFileTimeout:0} s");
                yield break;
            }
            yield return null;
        }
    }

    void OnLog(bool isError, string message)
    {
        lock (logGate)
        {
            if (awaitedText != null && !awaitedSeen && message.Contains(awaitedText, StringComparison.Ordinal)) awaitedSeen = true;
        }
    }

    /// <summary>
    /// Moves to the start (an object's centre or a window pixel), presses, holds for
    /// <paramref name="seconds"/> while moving to <paramref name="to"/> if given, releases.
    /// </summary>
    const float TargetPatience = 3f;

    IEnumerable<object?> Press(string? name, Vector2? at, float seconds, Vector2? to)
    {
        Vector2 start;
        if (name != null)
        {
            // A target may still be settling (a screen sliding in, a camera taking over) on a slow
            // machine: give it a moment before calling the step wrong.
            float since = Time.unscaledTime;
            string reason;
            while (!ScriptTargets.TryLocate(name, out start, out reason))
            {
                if (Time.unscaledTime - since >= TargetPatience) { Fail(reason); yield break; }
                yield return null;
            }
        }
        else if (!TryWindowPixel(at!.Value, out start)) yield break;
        Vector2 end = start;
        if (to != null && !TryWindowPixel(to.Value, out end)) yield break;

        input.MoveTo(start.X, start.Y);
        yield return null;
        input.Press();
        // The press reaches the frame that is running now: the hold is counted from here.
        float t0 = Time.unscaledTime;
        yield return null;
        while (true)
        {
            float elapsed = Time.unscaledTime - t0;
            float k = elapsed >= seconds - 1e-4f ? 1 : elapsed / seconds;
            if (to != null)
            {
                var p = Vector2.Lerp(start, end, k);
                if (p != input.mousePosition) { input.MoveTo(p.X, p.Y); yield return null; continue; }
            }
            if (k >= 1) break;
            yield return null;
        }
        input.Release();
        yield return null;
    }

    /// <summary>A window pixel (origin top-left, as the window and screenshots count) as a screen point (origin bottom-left).</summary>
    bool TryWindowPixel(Vector2 pixel, out Vector2 screen)
    {
        int w = input.screenWidth, h = input.screenHeight;
        screen = new Vector2(pixel.X, h - pixel.Y);
        if (pixel.X >= 0 && pixel.X < w && pixel.Y >= 0 && pixel.Y < h) return true;
        Fail($"pixel {pixel.X:0.##} {pixel.Y:0.##} is outside the {w}x{h} window");
        return false;
    }

    IEnumerable<object?> Wheel(Vector2 at, float amount)
    {
        if (!TryWindowPixel(at, out var p)) yield break;
        input.MoveTo(p.X, p.Y);
        yield return null;
        input.Scroll(amount);
        yield return null;
    }

    IEnumerable<object?> TypeText(string text)
    {
        input.Type(text);
        yield return null;
    }

    IEnumerable<object?> Key(KeyCode key)
    {
        input.KeyDown(key);
        // The keyboard types the character of a letter, digit or space key as well.
        if (key is >= KeyCode.A and <= KeyCode.Z) input.Type(((char)('a' + (key - KeyCode.A))).ToString());
        else if (key is >= KeyCode.Alpha0 and <= KeyCode.Alpha9) input.Type(((char)('0' + (key - KeyCode.Alpha0))).ToString());
        else if (key == KeyCode.Space) input.Type(" ");
        yield return null;
        input.KeyUp(key);
        yield return null;
    }

    IEnumerable<object?> Paste(string text)
    {
        Clipboard.SetText(text);
        input.KeyDown(KeyCode.LeftControl);
        yield return null;
        input.KeyDown(KeyCode.V);
        yield return null;
        input.KeyUp(KeyCode.V);
        input.KeyUp(KeyCode.LeftControl);
        yield return null;
    }

    IEnumerable<object?> Drop(string file)
    {
        var full = Path.GetFullPath(file);
        if (!File.Exists(full)) { Fail($"no file '{full}' to drop"); yield break; }
        DesktopEvents.RaiseFilesDropped([full]);
        yield return null;
    }

    IEnumerable<object?> Screenshot(string file)
    {
        if (EngineHost.Current?.Backend is not IFrameCapture capture)
        {
            Log.Debug($"No window: screenshot {file} skipped.");
            yield break;
        }
        Texture2D? shot = null;
        capture.RequestCapture(t => shot = t);
        // The capture is taken when this frame has been drawn.
        for (int i = 0; i < 3 && shot == null; i++) yield return null;
        if (shot == null) { Fail($"no frame was drawn for the screenshot {file}"); yield break; }
        WritePng(shot, file);
    }

    void WritePng(Texture2D shot, string file)
    {
        var full = Path.GetFullPath(file);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, shot.EncodeToPNG());
            Log.Debug($"Screenshot written to {full} ({shot.width}x{shot.height}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"could not write the screenshot {full}: {e.Message}");
        }
    }

    void Fail(string reason)
    {
        if (Finished) return;
        Failure = $"{scriptName} line {CurrentStep?.Line ?? 0}: {reason}";
        Log.Error(Failure);
        End(ExitStepFailed);
    }

    void End(int code)
    {
        if (Finished) return;
        ExitCode = code;
        StopListening();
        input.Release();
        input.keys.Clear();
        Application.Quit();
    }

    void StopListening()
    {
        if (!listening) return;
        listening = false;
        Log.Written -= OnLog;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        StopListening();
        if (Input.source == this) Input.source = hostSource;
        run.Dispose();
    }
}
