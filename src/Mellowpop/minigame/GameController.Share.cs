using System.Globalization;
using Mellowpop.Engine;

namespace MiniGame;

public sealed partial class GameController
{
    public const string ScreenshotFile = "minigame_screenshot.png";
    public const string ShareSubject = "Mellowpop";

    /// <summary>The score picture where the window cannot be captured (the headless host).</summary>
    public Func<int, Texture2D>? scoreCard;

    /// <summary>Where the last shared picture went; the share panel shows it.</summary>
    public event Action<string>? scoreShared;

    public string ScreenshotPath => Path.Combine(Application.persistentDataPath, ScreenshotFile);

    /// <summary>The line that goes with the picture; "{0}" is the score. Scene data.</summary>
    public string shareText = "{0}";

    void OnShare(GameEvent _)
    {
        int shown = score;
        ScreenShot.Take(gameCamera, new Rect(0, 0, Input.screenWidth, Input.screenHeight), picture => Save(picture, shown), () => scoreCard?.Invoke(shown));
    }

    // A real PNG under the .png name: viewers and share targets trust the extension.
    void Save(Texture2D picture, int shownScore)
    {
        var path = ScreenshotPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, picture.EncodeToPNG());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the score picture: " + e.Message);
            return;
        }
        Log.Debug("Score picture saved");
        scoreShared?.Invoke(path);
        // The line leaves the app (mail, clipboard), so it is put in the current language here.
        var line = Mellowpop.AppLanguage.Localize(string.Format(CultureInfo.InvariantCulture, shareText, shownScore));
        NativeShare.ShareFile(path, ShareSubject, line);
        RaiseSharePanel();
    }

    Transform? raisedLayer;
    int raisedFrom;

    // The summary stays open under the share panel, so the panel's layer goes over the dialogues until it hides.
    void RaiseSharePanel()
    {
        if (raisedLayer != null || app.sharePanel is not { isShown: true } panel || dialogueManager == null) return;
        if (panel.transform.parent is not { } layer) return;
        raisedLayer = layer;
        raisedFrom = layer.GetSiblingIndex();
        dialogueManager.KeepOnTop = false;
        layer.SetAsLastSibling();
    }

    void LowerSharePanel()
    {
        // Only once it has faded out: lowered while fading it would drop under the summary.
        if (raisedLayer == null || app.sharePanel is { } panel && (panel.isShown || panel.sceneObject.activeInHierarchy && panel.canvas is { alpha: > 0.01f })) return;
        raisedLayer.SetSiblingIndex(raisedFrom);
        raisedLayer = null;
        if (dialogueManager != null) dialogueManager.KeepOnTop = true;
    }
}
