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

    void OnShare(GameEvent _)
    {
        int shown = score;
        ScreenShot.Take(gameCamera, new Rect(0, 0, Input.screenWidth, Input.screenHeight), picture => Save(picture), () => scoreCard?.Invoke(shown));
    }

    // A real PNG under the .png name: viewers and share targets trust the extension.
    void Save(Texture2D picture)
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
    }
}
