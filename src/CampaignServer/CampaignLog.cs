/*
 * Gives each server event one structured log line, with the connection number tying the lines of a
 * session together. Lines that name a user pass the id through Short first.
 */
using Mellowpop.CampaignServer.Sessions;
using Microsoft.Extensions.Logging;

namespace Mellowpop.CampaignServer;

/// <summary>The server's log lines. A user id is written only as a short prefix, never in full.</summary>
internal sealed class CampaignLog(ILogger logger)
{
    public ILogger Logger => logger;

    /// <summary>
    /// Null or empty gives "-", up to four characters stay as they are, and "abcdefgh" becomes
    /// "abcd…".
    /// </summary>
    public static string Short(string? userId) => string.IsNullOrEmpty(userId) ? "-" : userId.Length <= 4 ? userId : userId[..4] + "…";

    public void Opened(DdpSession s) => logger.LogInformation("conn {Conn} open from {Remote}", s.Number, s.Remote);

    public void Closed(DdpSession s) => logger.LogInformation("conn {Conn} closed (user {User})", s.Number, Short(s.UserId));

    public void Login(DdpSession s, string? userId, string outcome) =>
        logger.LogInformation("conn {Conn} login {User} {Outcome}", s.Number, Short(userId), outcome);

    public void Method(DdpSession s, string method, double ms, string outcome)
    {
        // Checking the level first saves cutting the strings on every call when Information is
        // off. Method names are cut to 40 characters, which bounds the line.
        if (logger.IsEnabled(LogLevel.Information))
            logger.LogInformation("conn {Conn} method {Method} user {User} {Ms:F2} ms {Outcome}",
                s.Number, method.Length > 40 ? method[..40] + "…" : method, Short(s.UserId), ms, outcome);
    }

    public void FrameTooBig(DdpSession s) => logger.LogWarning("conn {Conn} sent a frame over the limit; closing", s.Number);

    public void Expired(int count) => logger.LogInformation("expired {Count} transaction(s)", count);

    public void Failure(Exception e, string what) => logger.LogError(e, "{What} failed", what);
}
