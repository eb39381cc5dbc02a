using Mellowpop.Ddp;

namespace Mellowpop.Server;

/// <summary>Why a server call failed: the server's (or the client's) code, reason and error type.</summary>
public sealed class ResultError
{
    /// <summary>The DDP error value; filled by the login calls only.</summary>
    public DdpError? error;
    public int code;
    public string reason = "";
    public string typeError = "";

    public override string ToString() => $"{code} {reason} ({typeError})";
}

/// <summary>Why <see cref="ConnectionManager.Connect"/> failed: only ever "the probe found no server".</summary>
public sealed class LoginError
{
    public bool hasConnection;
    public DdpError? error;
}
