namespace Mellowpop.Ddp.Client;

/// <summary>Errors the client itself ends a call with; their <c>errorType</c> is <see cref="ErrorType"/>.</summary>
public static class DdpClientErrors
{
    public const string ErrorType = "DDP.ClientError";

    /// <summary>The call was made while the client had no connection.</summary>
    public const int NotConnected = 503;

    /// <summary>The connection dropped (or the client was closed) before the answer arrived.</summary>
    public const int ConnectionLost = 504;

    /// <summary>The server's answer could not be read as the type the caller asked for.</summary>
    public const int BadResult = 502;

    /// <summary>A resume login was asked for without a stored token.</summary>
    public const int NoToken = 401;

    // A double, so that DdpError.Code reads it like a parsed number.
    public static DdpError Make(int code, string reason) =>
        new(System.Text.Json.Nodes.JsonValue.Create((double)code), reason, ErrorType, null, $"{reason} [{code}]");
}
