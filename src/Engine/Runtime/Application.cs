namespace Mellowpop.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the running application and requests to the host.</summary>
public static class Application
{
    static string? dataPath;

    public static int targetFrameRate { get; set; } = 60;
    public static bool quitRequested { get; private set; }
    public static event Action? quitting;

    /// <summary>Per-user data folder (XDG data home unless set from the command line).</summary>
    public static string persistentDataPath
    {
        get => dataPath ??= DefaultDataPath();
        set => dataPath = Path.GetFullPath(value);
    }

    /// <summary>The link the application was launched with, or empty.</summary>
    public static string absoluteURL { get; set; } = "";
    /// <summary>Raised when a link arrives while running.</summary>
    public static event Action<string>? deepLinkActivated;

    /// <summary>Opens an address in the system browser; hosts replace it, tests record it.</summary>
    public static Action<string> OpenUrlHandler { get; set; } = _ => { };

    /// <summary>Supplies the reachability answer: the desktop's network interfaces unless replaced (tests script it).</summary>
    public static Func<NetworkReachability> ReachabilityProvider { get; set; } = DesktopReachability.Current;

    public static NetworkReachability internetReachability => ReachabilityProvider();

    public static void OpenURL(string url) => OpenUrlHandler(url);

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        try { quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "quitting"); }
    }

    /// <summary>Delivers a link to the running app (second launch, URL handler).</summary>
    public static void ActivateDeepLink(string url)
    {
        absoluteURL = url;
        try { deepLinkActivated?.Invoke(url); }
        catch (Exception e) { Log.Exception(e, "deepLinkActivated"); }
    }

    static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "Mellowpop");
    }

    internal static void Reset()
    {
        quitRequested = false;
        quitting = null;
        deepLinkActivated = null;
        absoluteURL = "";
        targetFrameRate = 60;
        OpenUrlHandler = _ => { };
        ReachabilityProvider = DesktopReachability.Current;
        DesktopReachability.Reset();
    }
}
