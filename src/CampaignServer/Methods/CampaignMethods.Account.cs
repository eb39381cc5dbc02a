/*
 * Logs connections in and out and creates users, as handlers that take a CallContext and return
 * the JSON result. A client with no user calls CreateUserApp, then Login with the id it got; later
 * it can send the token from Login instead. Store changes belong to the call's transaction, while
 * the session's UserId and TokenHash change only in after-commit actions, so a call that does not
 * commit leaves the session's login as it was. Failed logins and new users are counted in windows
 * kept on the session.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Sessions;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Methods;

internal sealed partial class CampaignMethods
{
    public const int MaxFailedLoginsPerMinute = 10;
    public const int MaxUsersPerConnectionPerMinute = 5;
    public const int MaxTokensPerUser = 10;
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(90);
    private const string LoggedOutByServer = "You've been logged out by the server. Please log in again.";

    /// <summary>
    /// Takes one object holding either "resume" (a token) or "appUser" (a user id); "resume" wins
    /// when both are present. Resuming hands back the same token with its stored expiry, so it does
    /// not prolong the token, while "appUser" issues a new one.
    /// </summary>
    private JsonNode? Login(CallContext ctx)
    {
        var s = ctx.Session;
        ctx.Args.Expect(1);
        if (ctx.Args[0] is not JsonObject request) throw MethodError.BadArguments();
        // Checked before any lookup: after ten failures within the window even a valid token or id
        // is refused.
        if (s.FailedLogins.Count(ctx.Now) >= MaxFailedLoginsPerMinute) throw MethodError.TooManyRequests();

        string userId, token, type;
        long expires;
        if (request.ContainsKey("resume"))
        {
            type = "resume";
            token = request["resume"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
            var found = token.Length is > 0 and <= 256 ? ctx.Store.FindToken(HashToken(token), ctx.NowMs) : null;
            if (found is null || !ctx.Store.UserExists(found.Value.UserId))
                throw FailedLogin(s, ctx, null, new MethodError(403, LoggedOutByServer));
            (userId, expires) = found.Value;
        }
        else
        {
            type = "appUser";
            var id = request["appUser"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
            if (id.Length is 0 or > 64 || !ctx.Store.UserExists(id))
                throw FailedLogin(s, ctx, id, MethodError.UserNotFound());
            userId = id;
            token = NewToken();
            expires = (ctx.Now + TokenLifetime).ToUnixTimeMilliseconds();
            ctx.Store.InsertToken(HashToken(token), userId, expires);
            // Every login on every device adds a token; older ones go so the table does not grow without end.
            ctx.Store.DropOldTokens(userId, MaxTokensPerUser, ctx.NowMs);
        }

        var user = ctx.Store.GetUser(userId)!;
        var transactions = ctx.Store.TransactionsOf(userId);
        var tokenHash = HashToken(token);
        // The documents go out before the result; the result itself is sent by Call after this.
        LoggingIn(userId, +1);
        // The user and transactions were read inside the transaction and are captured here, so
        // what is published matches the state this call committed.
        ctx.AfterCommit(() =>
        {
            s.UserId = userId;
            s.TokenHash = tokenHash;
            _publisher.LoggedIn(s, user, transactions);
            LoggingIn(userId, -1);
            Log.Login(s, userId, "ok");
        });
        return new JsonObject
        {
            ["id"] = userId,
            ["token"] = token,
            ["tokenExpires"] = Ejson.Date(DateTimeOffset.FromUnixTimeMilliseconds(expires)),
            ["type"] = type,
        };
    }

    /// <summary>
    /// Records the failure but returns the error instead of throwing it, so the caller's own throw
    /// shows the compiler that the branch ends there.
    /// </summary>
    private MethodError FailedLogin(DdpSession s, CallContext ctx, string? userId, MethodError error)
    {
        s.FailedLogins.Add(ctx.Now);
        Log.Login(s, userId, "refused");
        return error;
    }

    private JsonNode? Logout(CallContext ctx)
    {
        _ = ctx.UserId;
        ctx.Args.Expect(0);
        var s = ctx.Session;
        // Deletes only the token this session logged in with; the user's tokens from other logins
        // stay.
        if (s.TokenHash is { } hash) ctx.Store.DeleteToken(hash);
        ctx.AfterCommit(() =>
        {
            _publisher.LoggedOut(s);
            s.UserId = null;
            s.TokenHash = null;
        });
        return null;
    }

    private JsonNode? CreateUserApp(CallContext ctx)
    {
        ctx.Args.Expect(0);
        var s = ctx.Session;
        if (s.CreatedUsers.Count(ctx.Now) >= MaxUsersPerConnectionPerMinute) throw MethodError.TooManyRequests();
        // Counted before the user is made, so a call that fails further on still uses up one of
        // the five.
        s.CreatedUsers.Add(ctx.Now);

        string id;
        do id = DdpId.New(); while (ctx.Store.UserExists(id));
        var user = new UserRecord { Id = id, Username = id };
        var granted = new JsonArray();
        foreach (var giftId in Seed.StartingGift)
        {
            if (!BuildingsById.TryGetValue(giftId, out var b)) continue;
            user.Add(b.Id, 1);
            // The reply numbers buildings from 1 (Index 0 is sent as 1), whereas RedeemCode
            // replies with the plain Index.
            granted.Add(b.Index + 1);
        }
        ctx.Store.InsertUser(user, ctx.NowMs);
        return new JsonObject { ["userId"] = id, ["buildings"] = granted };
    }

    private static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>Only a hash of a resume token is stored, so a copy of the file logs nobody in.</summary>
    internal static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
