using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

/// <summary>
/// Switches between screens by hiding the one left and then showing the next, and records each
/// switch so that back can undo it. Persistent screens stay on screen and are never the one left.
/// </summary>
public partial class ScreenManager : Component
{
    public Stack<IUICommand> commandBuffer = new();
    public Queue<IScreen> historyQue = new();
    public IUICommand? lastCommand;
    public List<IScreen> screens = new();
    public Dictionary<string, ScreenBase> screenRoute = new();
    public ScreenBase[] uiScreens = Array.Empty<ScreenBase>();
    public ScreenFlowData? screenData;
    public IScreen? currentScreen;
    public IScreen? previousScreen;

    protected override void Awake() => Initialize();

    protected override void Start()
    {
        if (screens.Count == 0) return;
        var first = screens[0];
        if (!first.interactable) SwitchToScreen(null, first);
    }

    /// <summary>Registers the screens, initialises them and hides all that are not persistent.</summary>
    public void Initialize()
    {
        foreach (var s in uiScreens)
        {
            s.parentManager = this;
            Log.Debug(s.name);
            // A duplicate name is a configuration error and stops start-up here.
            screenRoute.Add(s.name, s);
            screens.Add(s);
        }
        foreach (var s in screens)
            if (s is IInitializable init) init.Init();
        HideAllScreens();
    }

    public void HideAllScreens()
    {
        foreach (var s in screens)
            if (!s.persistant) s.HideInstant();
    }

    public void SwitchToScreenByName(IScreen? fromScreen, string nextScreen)
    {
        if (screenRoute.TryGetValue(nextScreen, out var to)) SwitchToScreen(fromScreen, to);
        else Log.Debug("NoSuchScreen");
    }

    public void SwitchToScreen(IScreen? fromScreen, IScreen? toScreen)
    {
        if (toScreen == null) return;
        if (toScreen == currentScreen)
        {
            string n = NameOf(toScreen);
            Log.Debug("They be the same " + n + n);
            return;
        }
        if (fromScreen == null || fromScreen.persistant)
        {
            Log.Debug("From is null");
            fromScreen = currentScreen;
        }
        currentScreen = toScreen;
        previousScreen = fromScreen;
        var command = new SwitchScreenCommand(toScreen, fromScreen, this);
        if (previousScreen != null && previousScreen.addToBuffer)
        {
            historyQue.Enqueue(previousScreen);
            commandBuffer.Push(command);
        }
        command.Execute();
        Log.Debug("/---------------------------------/");
    }

    /// <summary>Back: undoes the newest recorded switch without waiting for one still animating.</summary>
    public void ReturnToPreviousScreen()
    {
        if (historyQue.Count == 0) return;
        previousScreen = historyQue.Dequeue();
        if (commandBuffer.Count == 0) return;
        lastCommand = commandBuffer.Pop();
        lastCommand.Unexecute();
        if (lastCommand is SwitchScreenCommand sw) currentScreen = sw.prevScreen;
        lastCommand = null;
    }

    internal static string NameOf(IScreen screen) => screen is Component c ? c.name : screen.ToString() ?? "";
}
