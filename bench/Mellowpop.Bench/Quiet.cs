using Mellowpop.Engine;

namespace Mellowpop.Bench;

static class Quiet
{
    /// <summary>A fresh engine with the console log off.</summary>
    public static void FreshEngine()
    {
        Log.ToConsole = false;
        EngineLoop.ResetAll();
    }
}
