using BenchmarkDotNet.Attributes;
using Mellowpop.Content;
using Mellowpop.Engine;
using Mellowpop.Map;
using Mellowpop.Server;

namespace Mellowpop.Bench;

/// <summary>
/// The wallet pop-up over the main scene (offline, the whole catalogue): showing it, refreshing it
/// after a wallet recount, and a frame with it up and nothing moving.
/// </summary>
[MemoryDiagnoser]
public class InventoryPopUpBench
{
    EngineHost host = null!;
    InventoryPopUp popUp = null!;

    [GlobalSetup]
    public void Setup()
    {
        Quiet.FreshEngine();
        host = new EngineHost(new HeadlessBackend());
        AppStartup.AttachToMainScene(new LaunchOptions { Offline = true });
        Scenes.Start();
        host.StepSeconds(8f);
        var app = App.core;
        app.eGalleryType = EGalleryType.AWARDED;
        popUp = app.inventoryScreen!;
        popUp.Show(null);
        host.StepSeconds(1f);
        Console.Error.WriteLine($"// wallet strip: {popUp.inventoryItems.Count} types");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        AppStartup.DetachFromMainScene();
        EngineLoop.ResetAll();
    }

    [Benchmark(Description = "Refresh after a wallet recount")]
    public void Refresh() => popUp.UpdateInventoryData();

    [Benchmark(Description = "Show (hidden at once after)")]
    public void Show()
    {
        popUp.Show(null);
        popUp.HideInstant();
    }

    [Benchmark(Description = "Frame with the wallet up, at rest")]
    public void FrameAtRest() => host.Step();
}
