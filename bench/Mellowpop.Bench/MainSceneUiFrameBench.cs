using BenchmarkDotNet.Attributes;
using Mellowpop.Content;
using Mellowpop.Engine;
using Mellowpop.Screens;

namespace Mellowpop.Bench;

/// <summary>
/// A headless frame of the main scene with every screen, pop-up and the dialogue layer built,
/// after start-up: once at rest and once with the wait pop-up spinning over the home screen.
/// </summary>
[MemoryDiagnoser]
public class MainSceneUiFrameBench
{
    EngineHost host = null!;

    [Params(false, true)]
    public bool waitShown;

    /// <summary>With the application root (offline): the navigation bar, the section screens and the catalogue.</summary>
    [Params(false, true)]
    public bool navBar;

    [GlobalSetup]
    public void Setup()
    {
        Quiet.FreshEngine();
        host = new EngineHost(new HeadlessBackend());
        if (navBar) AppStartup.AttachToMainScene(new LaunchOptions { Offline = true });
        Scenes.Start();
        host.StepSeconds(8f); // intro, load, stand-in login, overlay faded out
        if (waitShown)
        {
            StartupScreens.instance!.ShowWaitScreen(0);
            host.StepSeconds(1f);
        }
        host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        AppStartup.DetachFromMainScene();
        EngineLoop.ResetAll();
    }

    [Benchmark(Description = "Main scene UI frame")]
    public void Frame() => host.Step();
}
