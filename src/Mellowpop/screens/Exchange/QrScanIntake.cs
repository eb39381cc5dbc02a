using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Screens;

/// <summary>
/// The desktop's ways to "scan" while the exchange screen scans: a picture of a QR code dropped on
/// the window, pasted (Ctrl+V), or opened with the file chooser, read with the same
/// <see cref="QRGenerator.ReadQR"/> as camera frames; text pasted as text counts as the code's text.
/// Whatever is read goes to <see cref="onText"/>, so the screen cannot tell it from the camera.
/// </summary>
public sealed class QrScanIntake : Component
{
    public const string NoCodeText = "NA SLICI NEMA QR KODA";
    public const string NotPictureText = "TO NIJE SLIKA QR KODA";
    public const string ChooserTitleText = "Izaberi sliku QR koda";
    public const string NoChooserText = "PREVUCI SLIKU NA PROZOR ILI JE NALEPI (CTRL+V)";
    /// <summary>Pictures larger than this on their long side are scaled down before reading.</summary>
    public const int MaxSide = 1600;
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Raised with the text of a code read, on the main thread.</summary>
    public Action<string>? onText;
    public Button? openImage_btn, paste_btn;
    /// <summary>True while the screen scans; drops and pastes are taken only then.</summary>
    public bool listening;

    protected override void Awake() => DesktopEvents.FilesDropped += OnDropped;

    protected override void Start()
    {
        openImage_btn?.onClick.AddListener(OpenChooser);
        paste_btn?.onClick.AddListener(Paste);
    }

    protected override void OnDestroy() => DesktopEvents.FilesDropped -= OnDropped;

    protected override void Update()
    {
        if (!listening || InputField.AnyFocused) return;
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl && Input.GetKeyDown(KeyCode.V)) Paste();
    }

    void OnDropped(string[] paths)
    {
        if (!listening) return;
        // The first picture with a code wins; a drop of several files is one scan.
        foreach (var path in paths)
            if (ReadFile(path, out var problem) is { } text) { Deliver(text, "drop"); return; }
            else if (path == paths[^1]) Tell(problem);
    }

    /// <summary>A picture on the clipboard is read as a picture; otherwise its text is the code's text.</summary>
    public void Paste()
    {
        if (Clipboard.GetImage() is { } png)
        {
            var text = ReadEncoded(png, out var problem);
            if (text != null) Deliver(text, "pasted picture");
            else Tell(problem);
            return;
        }
        var pasted = Clipboard.GetText().Trim();
        if (pasted.Length > 0) Deliver(pasted, "pasted text");
    }

    public void OpenChooser()
    {
        if (!DesktopTools.HasChooser)
        {
            Tell(NoChooserText);
            return;
        }
        // The chooser is the desktop's own window: its title goes through the table here.
        DesktopTools.ChooseImage(AppLanguage.Localize(ChooserTitleText), path =>
        {
            if (path == null || !listening || IsDestroyed) return;
            if (ReadFile(path, out var problem) is { } text) Deliver(text, "chosen file");
            else Tell(problem);
        });
    }

    void Deliver(string text, string how)
    {
        Log.Debug("QR from " + how);
        onText?.Invoke(text);
    }

    static void Tell(string message)
    {
        if (message.Length > 0) App.core.ShowMessage(message, success: false);
    }

    /// <summary>The code's text in a picture file; null with the ribbon text when there is none.</summary>
    public static string? ReadFile(string path, out string problem)
    {
        byte[] bytes;
        try
        {
            // A dropped video or disk image is no code; it is not read into memory to find that out.
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                problem = NotPictureText;
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("QR picture: " + e.Message);
            problem = NotPictureText;
            return null;
        }
        return ReadEncoded(bytes, out problem);
    }

    /// <summary>The code's text in an encoded picture (PNG, JPEG, ...).</summary>
    public static string? ReadEncoded(byte[] bytes, out string problem)
    {
        problem = "";
        var picture = new Texture2D(1, 1);
        if (!picture.LoadImage(bytes))
        {
            problem = NotPictureText;
            return null;
        }
        var (pixels, w, h) = Fit(picture.GetPixels32(), picture.width, picture.height);
        var text = QRGenerator.ReadQR(pixels, w, h);
        if (text == null) problem = NoCodeText;
        return text;
    }

    /// <summary>A copy no larger than <see cref="MaxSide"/>, so a big photo reads as fast as a camera frame.</summary>
    static (Color32[], int, int) Fit(Color32[] pixels, int width, int height)
    {
        int side = Math.Max(width, height);
        if (side <= MaxSide) return (pixels, width, height);
        int w = Math.Max(1, (int)((long)width * MaxSide / side)), h = Math.Max(1, (int)((long)height * MaxSide / side));
        var result = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            int sy = (int)((long)y * height / h) * width;
            for (int x = 0; x < w; x++) result[y * w + x] = pixels[sy + (int)((long)x * width / w)];
        }
        return (result, w, h);
    }
}
