using Mellowpop.CampaignServer.Sessions;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Methods;

/// <summary>A method call waiting for its batch, then for that batch's commit, then for its answer to go out.</summary>
internal sealed class QueuedCall(DdpSession session, MethodMessage message, long started)
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public DdpSession Session => session;
    public MethodMessage Message => message;
    public long Started => started;

    /// <summary>When its batch's commit returned (<see cref="System.Diagnostics.Stopwatch"/> ticks).</summary>
    public long Committed { get; set; }

    /// <summary>Set when the call succeeded: what it wrote and what runs once it is committed.</summary>
    public CallContext? Context { get; set; }
    public ResultMessage? Result { get; set; }
    public string Outcome { get; set; } = "";

    /// <summary>Completes once the answer is queued on the connection.</summary>
    public Task Done => _done.Task;

    public void Complete() => _done.TrySetResult();

    /// <summary>Answers the call with a server error, whatever it had done (its batch was rolled back).</summary>
    public void FailWithServerError()
    {
        Context = null;
        Result = ResultMessage.Failure(message.Id, DdpError.Of(500, "Internal server error"));
        Outcome = "error 500";
    }

    public void Clear()
    {
        Context = null;
        Result = null;
        Outcome = "";
    }
}
