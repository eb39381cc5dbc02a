namespace Mellowpop;

/// <summary>How the app was started: the command line's options, read by the app's start-up.</summary>
public sealed record LaunchOptions
{
    /// <summary>The options of this run; defaults until the entry point parses the command line.</summary>
    public static LaunchOptions Current { get; set; } = new();

    public bool Headless { get; init; }
    /// <summary>Exit after this many frames; null runs until the window closes or the app quits.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataDir { get; init; }
    public bool Offline { get; init; }
    /// <summary>DDP WebSocket address to connect to instead of embedding the campaign server.</summary>
    public Uri? Server { get; init; }
    /// <summary>The embedded campaign's database instead of the one in the user's data home.</summary>
    public string? ServerDb { get; init; }
    public string? Link { get; init; }
    /// <summary>The address share links start with; null takes the campaign server's own.</summary>
    public string? ShareBase { get; init; }
    /// <summary>Register or remove the mellowpop: link handler, then exit.</summary>
    public LinkHandlerAction LinkHandler { get; init; }
    public bool ShowHelp { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>The steps of <see cref="ScriptPath"/>, read and checked when the command line is parsed.</summary>
    public IReadOnlyList<Engine.Scripting.ScriptStep>? Script { get; init; }
    public int WindowWidth { get; init; } = Engine.RaylibBackend.DefaultWidth;
    public int WindowHeight { get; init; } = Engine.RaylibBackend.DefaultHeight;
}

public enum LinkHandlerAction { None, Install, Uninstall }
