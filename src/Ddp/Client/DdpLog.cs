namespace Mellowpop.Ddp.Client;

public enum DdpLogLevel
{
    Debug,
    Error,
}

/// <summary>The client's logger: a delegate set by the owner; silent when none is set.</summary>
internal sealed class DdpLog(Action<DdpLogLevel, string>? sink)
{
    public void Debug(string line) => Write(DdpLogLevel.Debug, line);
    public void Error(string line) => Write(DdpLogLevel.Error, line);

    public void Write(DdpLogLevel level, string line)
    {
        if (sink is null) return;
        try
        {
            sink(level, line);
        }
        catch
        {
            // A failing logger must not take the client down.
        }
    }
}
