using System.Collections;
using System.Numerics;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>
/// The desktop share sheet: whatever is shared (a link, a picture) is shown with a copy button that
/// says "KOPIRANO" once it has copied, a button that opens the mail client with it, and for a file
/// one that shows its folder. A shared text is already on the clipboard when the panel opens.
/// </summary>
public sealed class SharePanel : BasePopUp
{
    public const string CopyText = "KOPIRAJ";
    public const string CopiedText = "KOPIRANO";
    public const float CopiedSeconds = 2f;

    public Text? title, hint, shareText, copyLabel;
    public RawImage? preview;
    public Button? copy_btn, mail_btn, folder_btn, shareClose_btn;
    /// <summary>Texts of the title by kind; scene data.</summary>
    public string linkTitle = "LINK JE SPREMAN", fileTitle = "SLIKA JE SAČUVANA";
    public string linkHint = "Link je već kopiran: nalepi ga prijatelju.", fileHint = "Pošalji je prijatelju mejlom ili je nađi u fascikli.";

    public ShareRequest? current { get; private set; }
    /// <summary>True while the copy button shows its confirmation.</summary>
    public bool copied { get; private set; }
    Routine? copiedRoutine;
    Texture2D? previewTexture;

    protected override void Awake()
    {
        base.Awake();
        NativeShare.Shared += Open;
    }

    protected override void Start()
    {
        copy_btn?.onClick.AddListener(Copy);
        mail_btn?.onClick.AddListener(Mail);
        folder_btn?.onClick.AddListener(ShowFolder);
        shareClose_btn?.onClick.AddListener(Hide);
    }

    protected override void OnDestroy()
    {
        NativeShare.Shared -= Open;
        RoutineRunner.Stop(copiedRoutine);
        base.OnDestroy();
    }

    /// <summary>Shows the request: the text or the picture, and the buttons that fit it.</summary>
    public void Open(ShareRequest request)
    {
        current = request;
        SetCopied(false);
        if (title != null) title.text = request.isFile ? fileTitle : linkTitle;
        if (hint != null) hint.text = request.isFile ? fileHint : linkHint;
        if (shareText != null) shareText.text = request.isFile ? FileLine(request) : request.text;
        folder_btn?.sceneObject.SetActive(request.isFile);
        ShowPreview(request);
        Show();
        Core.Audio.AudioPlayer.core.PlaySound(App.core.audioCollection?.lowerMenu_sfx);
    }

    static string FileLine(ShareRequest r) =>
        string.IsNullOrEmpty(r.text) ? Path.GetFileName(r.filePath!) : r.text + "\n" + Path.GetFileName(r.filePath!);

    /// <summary>What the copy button puts on the clipboard: the text, or a file's full path.</summary>
    public string CopyContent => current == null ? "" : current.isFile ? current.filePath! : current.text;

    public void Copy()
    {
        if (current == null) return;
        Clipboard.SetText(CopyContent);
        SetCopied(true);
        Core.Audio.AudioPlayer.core.PlaySound(App.core.audioCollection?.selection_sfx);
        copiedRoutine = RoutineRunner.StopAndRun(copiedRoutine, ResetCopied());
    }

    IEnumerable ResetCopied()
    {
        yield return CopiedSeconds;
        SetCopied(false);
    }

    void SetCopied(bool on)
    {
        copied = on;
        if (copyLabel != null) copyLabel.text = on ? CopiedText : CopyText;
        if (!on) RoutineRunner.Stop(copiedRoutine);
    }

    /// <summary>The mail client gets the text (and a file's path, since a mailto: link carries no attachment).</summary>
    public void Mail()
    {
        if (current == null) return;
        var body = current.isFile ? (current.text.Length > 0 ? current.text + "\n" : "") + current.filePath : current.text;
        Application.OpenURL(NativeShare.MailtoLink(current.subject, body));
    }

    public void ShowFolder()
    {
        if (current?.filePath is { } path) NativeShare.Reveal(path);
    }

    void ShowPreview(ShareRequest request)
    {
        if (preview == null) return;
        previewTexture = null;
        if (request.filePath is { } path && IsPicture(path))
        {
            try
            {
                var texture = new Texture2D(1, 1) { name = "SharePreview" };
                if (texture.LoadImage(File.ReadAllBytes(path))) previewTexture = texture;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Share: could not read the picture: " + e.Message);
            }
        }
        preview.texture = previewTexture;
        preview.sceneObject.SetActive(previewTexture != null);
        if (previewTexture != null && preview.rectTransform is { } rt) rt.sizeDelta = FitInBox(rt, previewTexture.width, previewTexture.height);
    }

    Vector2? previewBox;

    // The picture keeps its shape inside the box the scene gave the preview: a wide window's score
    // picture was squeezed into a square.
    Vector2 FitInBox(RectTransform rt, int width, int height)
    {
        var box = previewBox ??= rt.sizeDelta;
        float scale = MathF.Min(box.X / Math.Max(1, width), box.Y / Math.Max(1, height));
        return new Vector2(width * scale, height * scale);
    }

    static bool IsPicture(string path) => Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";
}
