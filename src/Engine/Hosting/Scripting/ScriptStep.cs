using System.Numerics;

namespace Mellowpop.Engine.Scripting;

public enum ScriptStepKind
{
    WaitLog, WaitFile, Wait, Click, ClickAt, Hold, Drag, DragAt, Wheel, Type, Key, Paste, Drop, Screenshot, Log, Quit,
}

/// <summary>
/// One line of a step file. <see cref="Text"/> holds the object name, the text or the file of the
/// step; pixels are window pixels with the origin at the top-left, as in a screenshot.
/// </summary>
public sealed record ScriptStep(int Line, ScriptStepKind Kind)
{
    public string Text { get; init; } = "";
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    public float Seconds { get; init; }
    public float Amount { get; init; }
    public KeyCode Key { get; init; }
}

/// <summary>A step file that cannot be read or has a line that is not a step.</summary>
public sealed class ScriptFormatException : FormatException
{
    public ScriptFormatException(int line, string message) : base(line > 0 ? $"line {line}: {message}" : message) => Line = line;

    /// <summary>The offending line (1-based), or 0 when the file itself could not be read.</summary>
    public int Line { get; }
}
