using Mellowpop.Engine;

namespace Mellowpop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var host = new EngineHost(new HeadlessBackend(paced: true));
        host.Run(args.Length > 0 && int.TryParse(args[^1], out var n) ? n : 60);
        return 0;
    }
}
