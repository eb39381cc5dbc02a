using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Methods;

/// <summary>A refusal that goes back to the caller as a Meteor.Error; everything written so far is rolled back.</summary>
internal sealed class MethodError(int code, string reason) : Exception(reason)
{
    public int Code { get; } = code;
    public string Reason { get; } = reason;

    public DdpError ToDdpError() => DdpError.Of(Code, Reason);

    public static MethodError BadArguments() => new(400, "Bad arguments");
    public static MethodError NotLoggedIn() => new(401, "Not logged in");
    public static MethodError TooManyRequests() => new(429, "Too many requests");
    public static MethodError UserNotFound() => new(403, "User not found");
}
