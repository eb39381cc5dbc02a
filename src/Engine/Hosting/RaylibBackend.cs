using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Mellowpop.Engine;

/// <summary>
/// The desktop host: a resizable Raylib window with multisampling, paced at
/// <see cref="Application.targetFrameRate"/>, drawing the 3D scene and the UI, with the system
/// clipboard, the browser for addresses and files dropped on the window.
/// </summary>
public sealed class RaylibBackend : IBackend, IFrameCapture
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const string DefaultTitle = "Mellowpop";

    readonly RaylibInput input = new();
    readonly List<Action<Texture2D>> captures = new();
    readonly Action<string> previousUrlHandler;
    readonly IInputSource? previousInput;
    readonly Clipboard.IProvider previousClipboard;
    int appliedFps = -1;
    Color32[]? lastFrame;
    int lastWidth, lastHeight;
    bool disposed;

    /// <summary>Opens the window; throws when no window can be opened (no display, no OpenGL 3.3).</summary>
    public RaylibBackend(int width = DefaultWidth, int height = DefaultHeight, string title = DefaultTitle)
    {
        // Warnings include routine ones such as reading an empty clipboard; errors still show.
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.Msaa4xHint);
        RL.Raylib.InitWindow(width, height, title);
        if (!RL.Raylib.IsWindowReady())
            throw new InvalidOperationException("Could not open the window (is there a display with OpenGL 3.3?).");
        // Escape is the app's back key, not a way to close the window.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        GpuContext.Opened();
        ApplyFrameRate();

        previousInput = Input.source;
        Input.source = input;
        previousUrlHandler = Application.OpenUrlHandler;
        Application.OpenUrlHandler = SystemBrowser.Open;
        previousClipboard = Clipboard.provider;
        Clipboard.provider = new WindowClipboard();
        NativeShare.RevealHandler = NativeShare.OpenFolderWithXdg;
        Clipboard.imageReader = DesktopTools.ClipboardPng;
        EngineLoop.AddHook(LoopPhase.Draw, SceneRenderer.DrawFrame, SceneRenderer.DrawOrder);
    }

    public bool IsHeadless => false;
    public double RealTime => RL.Raylib.GetTime();
    public bool CloseRequested => RL.Raylib.WindowShouldClose();

    /// <summary>Keep a copy of every drawn frame so that <see cref="LastFrame"/> can be saved at exit.</summary>
    public bool RetainLastFrame { get; set; }

    /// <summary>The last drawn frame (bottom row first) when <see cref="RetainLastFrame"/> is on.</summary>
    public Texture2D? LastFrame
    {
        get
        {
            if (lastFrame == null) return null;
            var t = new Texture2D(lastWidth, lastHeight) { name = "Last frame" };
            t.SetPixels32(lastFrame);
            return t;
        }
    }

    public float NextFrameDelta()
    {
        // EndDrawing waited for the target rate; the frame time covers the whole last frame.
        ApplyFrameRate();
        return Math.Clamp(RL.Raylib.GetFrameTime(), 0f, 0.25f);
    }

    void ApplyFrameRate()
    {
        int fps = FrameStats.Uncapped ? 0 : Application.targetFrameRate;
        if (fps == appliedFps) return;
        RL.Raylib.SetTargetFPS(fps > 0 ? fps : 0);
        appliedFps = fps;
    }

    public void PollInput()
    {
        // Raylib polled the system events at the end of the previous frame.
        if (RL.Raylib.IsFileDropped()) DeliverDroppedFiles();
    }

    unsafe void DeliverDroppedFiles()
    {
        var list = RL.Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var s = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(s)) paths.Add(s);
            }
        }
        finally { RL.Raylib.UnloadDroppedFiles(list); }
        DesktopEvents.RaiseFilesDropped(paths.ToArray());
    }

    public void BeginDraw()
    {
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.Black);
    }

    public void EndDraw()
    {
        if (captures.Count > 0 || RetainLastFrame)
        {
            var (pixels, w, h) = GpuReadback.ReadScreen(RetainLastFrame ? lastFrame : null);
            if (RetainLastFrame) { lastFrame = pixels; lastWidth = w; lastHeight = h; }
            if (captures.Count > 0)
            {
                var tex = new Texture2D(w, h) { name = "Screenshot" };
                tex.SetPixels32(pixels);
                tex.Apply();
                var pending = captures.ToArray();
                captures.Clear();
                foreach (var done in pending)
                {
                    try { done(tex); }
                    catch (Exception e) { Log.Exception(e, "Screen capture"); }
                }
            }
        }
        RL.Raylib.EndDrawing();
    }

    void IFrameCapture.RequestCapture(Action<Texture2D> done) => captures.Add(done);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EngineLoop.RemoveHook(LoopPhase.Draw, SceneRenderer.DrawFrame);
        if (Input.source == input) Input.source = previousInput;
        Application.OpenUrlHandler = previousUrlHandler;
        if (Clipboard.provider is WindowClipboard) Clipboard.provider = previousClipboard;
        GpuContext.Closing();
        SceneRenderer.Shutdown();
        RL.Raylib.CloseWindow();
    }

    sealed class WindowClipboard : Clipboard.IProvider
    {
        public unsafe string GetText() => Marshal.PtrToStringUTF8((IntPtr)RL.Raylib.GetClipboardText()) ?? "";
        public void SetText(string text) => RL.Raylib.SetClipboardText(text);
    }
}
