using BenchmarkDotNet.Attributes;
using Mellowpop.Content;
using Mellowpop.Content.Tutorial;
using Mellowpop.Engine;

namespace Mellowpop.Bench;

/// <summary>
/// What the tutorials cost: building both into the main scene (paid by every start) and drawing
/// each step video's frames (paid once, the first time the video plays).
/// </summary>
[MemoryDiagnoser]
public class TutorialBench
{
    EngineHost host = null!;
    RectTransform canvas = null!;

    [IterationSetup(Target = nameof(Build))]
    public void FreshCanvas()
    {
        Quiet.FreshEngine();
        host = new EngineHost(new HeadlessBackend());
        canvas = Ui.Canvas("Canvas").root;
    }

    [IterationCleanup(Target = nameof(Build))]
    public void Cleanup()
    {
        host.Dispose();
        EngineLoop.ResetAll();
    }

    [Benchmark(Description = "Build the first-run and section tutorials")]
    [InvocationCount(1)]
    public object Build()
    {
        var icons = new Sprite[29];
        for (int i = 0; i < icons.Length; i++) icons[i] = Sprite.Create(new Texture2D(4, 4));
        FirstRunTutorial.Build(canvas);
        return SectionTutorial.Build(canvas, icons);
    }

    [Benchmark(Description = "Draw the code video (60 frames)")]
    public object CodeVideo() => TutorialVideos.Code();

    [Benchmark(Description = "Draw the map video (60 frames)")]
    public object MapVideo() => TutorialVideos.Map();
}
