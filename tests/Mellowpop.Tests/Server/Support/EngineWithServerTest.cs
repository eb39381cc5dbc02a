using System.Diagnostics;
using Mellowpop.Engine;
using Mellowpop.Server;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Server.Support;

/// <summary>
/// A headless engine with its data folder in a temp directory, stepped at most as fast as real
/// time while waiting for the server, so network waits never look like timeouts to the engine clock.
/// </summary>
public abstract class EngineWithServerTest : EngineTest
{
    protected readonly string dataDir = Directory.CreateTempSubdirectory("mellowpop-app-").FullName;
    protected EngineWithServerTest() : base(1f / 60f) => Application.persistentDataPath = dataDir;

    protected int Count(string line)
    {
        lock (logLines) return logLines.Count(l => l == line);
    }

    protected List<string> Lines()
    {
        lock (logLines) return logLines.ToList();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    protected async Task StepUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        var engineStart = Time.unscaledTime;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"Timed out waiting for {what}.\n{string.Join('\n', Lines())}");
            if (Time.unscaledTime - engineStart < clock.Elapsed.TotalSeconds) host.Step();
            else await WaitForIo();
        }
    }

    static async Task WaitForIo()
    {
        // Messages wake the wait at once; web requests are polled.
        var manager = ConnectionManager.core;
        await manager.client.WaitForMessagesAsync(TimeSpan.FromMilliseconds(3));
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
