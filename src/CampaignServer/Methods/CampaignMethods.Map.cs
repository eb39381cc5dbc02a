/*
 * Changes a user's map and progress: redeeming codes, placing, moving and removing buildings, and
 * recording fill, score and threshold rewards. The handlers share one pattern: require a login,
 * check the arguments, load the user, change the record and pass it to Save, with refusals leaving
 * before Save. Owned copies and placed buildings balance each other, since placing a building that
 * is not free takes a copy and removing it gives one back. Placed buildings are addressed by their
 * position in UsedBuildings, which shifts when an earlier one is removed.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Sessions;

namespace Mellowpop.CampaignServer.Methods;

internal sealed partial class CampaignMethods
{
    public const int MaxFailedCodesPerUser = 10;
    public static readonly TimeSpan FailedCodeWindow = TimeSpan.FromMinutes(10);
    /// <summary>
    /// Failed code attempts by user id, held in memory only. Keying by user rather than session
    /// means that reconnecting does not reset the count, but a server restart does.
    /// </summary>
    private readonly Dictionary<string, SlidingWindow> _failedCodes = new(StringComparer.Ordinal);

    private JsonNode? RedeemCode(CallContext ctx)
    {
        var userId = ctx.UserId;
        var code = ctx.Args.Expect(1).String(0);
        if (!_failedCodes.TryGetValue(userId, out var failures))
            _failedCodes[userId] = failures = new SlidingWindow(FailedCodeWindow);
        if (failures.Count(ctx.Now) >= MaxFailedCodesPerUser) throw MethodError.TooManyRequests();

        var normalized = CodeFormat.Normalize(code);
        var grants = normalized.Length > 0 ? ctx.Store.GetUnusedCode(normalized) : null;
        // A code that MarkCodeUsed declines counts as a failure just like an unknown one, and both
        // get the same answer.
        if (grants is null || !ctx.Store.MarkCodeUsed(normalized, userId, ctx.NowMs))
        {
            failures.Add(ctx.Now);
            throw new MethodError(404, "Invalid code");
        }
        // Drops the window created above when it holds no failures, so successful users leave no
        // entry behind. Earlier failures still inside the window are kept: a good code does not
        // clear them.
        if (failures.IsEmpty(ctx.Now)) _failedCodes.Remove(userId);

        var user = LoadUser(ctx);
        var indexes = new JsonArray();
        foreach (var id in grants)
        {
            // Ids missing from the catalogue are skipped; the code is used up all the same.
            if (!BuildingsById.TryGetValue(id, out var b)) continue;
            user.Add(b.Id, 1);
            indexes.Add(b.Index);
        }
        Save(ctx, user);
        return indexes;
    }

    /// <summary>Forgets the failure windows that have emptied.</summary>
    public void PruneCodeFailures()
    {
        lock (_gate)
        {
            var now = Now;
            // Dictionary allows Remove during enumeration in current .NET, so no copy of the keys
            // is needed.
            foreach (var (user, window) in _failedCodes)
                if (window.IsEmpty(now)) _failedCodes.Remove(user);
        }
    }

    /// <summary>
    /// Returns the number of placed buildings after adding, or -1 when refused. With three already
    /// placed it returns 4, and the new building's index is 3.
    /// </summary>
    private JsonNode? UpdateUserBuilding(CallContext ctx)
    {
        _ = ctx.UserId;
        var args = ctx.Args.Expect(3);
        var id = args.String(0);
        var position = args.Vector(1);
        var rotation = args.Quaternion(2);
        var user = LoadUser(ctx);
        if (!BuildingsById.TryGetValue(id, out var b) || user.UsedBuildings.Count >= Settings.MaxPlacedBuildings) return -1;
        // Comes after the other checks because TryTake already removes the copy; free buildings
        // skip it and need no copy.
        if (!b.Free && !user.TryTake(id, 1)) return -1;
        user.UsedBuildings.Add(new PlacedBuilding(id, position, rotation, false));
        Save(ctx, user);
        return user.UsedBuildings.Count;
    }

    private JsonNode? UpdatedPlacedBuilding(CallContext ctx)
    {
        _ = ctx.UserId;
        var args = ctx.Args.Expect(4);
        var index = args.Int(0);
        var id = args.String(1);
        var position = args.Vector(2);
        var rotation = args.Quaternion(3);
        var user = LoadUser(ctx);
        if (index < 0 || index >= user.UsedBuildings.Count) return false;
        var entry = user.UsedBuildings[index];
        // The id must match the entry at that index. If index 1 was removed, the old index 2 is
        // now 1, and a client still using the old number is refused unless the same kind of
        // building stands there.
        if (entry.Id != id || entry.Locked) return false;
        user.UsedBuildings[index] = entry with { Position = position, Rotation = rotation };
        Save(ctx, user);
        return true;
    }

    private JsonNode? RemovePlacedBuilding(CallContext ctx)
    {
        _ = ctx.UserId;
        var index = ctx.Args.Expect(1).Int(0);
        var user = LoadUser(ctx);
        if (index < 0 || index >= user.UsedBuildings.Count) throw new MethodError(404, "No such building");
        var entry = user.UsedBuildings[index];
        if (entry.Locked) throw new MethodError(403, "Locked");
        user.UsedBuildings.RemoveAt(index);
        // A building no longer in the catalogue was not free when placed, so its copy comes back.
        if (!(BuildingsById.TryGetValue(entry.Id, out var b) && b.Free)) user.Add(entry.Id, 1);
        Save(ctx, user);
        return true;
    }

    private JsonNode? TargetReached(CallContext ctx)
    {
        _ = ctx.UserId;
        var percent = ctx.Args.Expect(1).Number(0);
        if (percent is < 0 or > 100) throw MethodError.BadArguments();
        var user = LoadUser(ctx);
        ctx.Store.SetLastFill(user.Id, percent);
        // The flags are only ever set here, so a later, lower percentage leaves them standing; 100
        // sets both.
        if (percent >= 50) user.Reached50 = true;
        if (percent >= 100) user.Reached100 = true;
        Save(ctx, user);
        return null;
    }

    private JsonNode? UpdateUserScore(CallContext ctx)
    {
        _ = ctx.UserId;
        var score = ctx.Args.Expect(1).Int(0);
        if (score < 0 || score > Settings.MaxScore) throw MethodError.BadArguments();
        var user = LoadUser(ctx);
        user.LastScore = score;
        // The high score never drops: 300 after a best of 500 stores 300 as LastScore and returns
        // 500.
        user.Highscore = Math.Max(user.Highscore, score);
        Save(ctx, user);
        return user.Highscore;
    }

    /// <summary>
    /// Gives a random building from Awarded the first time a user reports a score that reaches a
    /// threshold; otherwise returns null and changes nothing.
    /// </summary>
    private JsonNode? ThresholdReached(CallContext ctx)
    {
        _ = ctx.UserId;
        var args = ctx.Args.Expect(2);
        var score = args.Int(0);
        var index = args.Int(1);
        // The Awarded check also protects the draw below, as GetInt32 throws for an upper bound of
        // 0.
        if (score < 0 || score > Settings.MaxScore || Awarded.Count == 0) return null;
        if (Seed.Config["reward_thresholds"] is not JsonArray rewards || index < 0 || index >= rewards.Count) return null;
        if (rewards[index] is not JsonObject threshold) return null;
        var from = (int?)threshold["scoreFrom"] ?? 0;
        var to = (int?)threshold["scoreTo"] ?? 0;
        // A missing bound reads as 0, and an entry with both at 0 gives no reward. The score is
        // compared with scoreFrom only.
        if ((from == 0 && to == 0) || score < from) return null;
        var user = LoadUser(ctx);
        if (user.ThresholdIndexes.Contains(index)) return null;
        var won = Awarded[RandomNumberGenerator.GetInt32(Awarded.Count)];
        user.Add(won.Id, 1);
        // Remembers the position in reward_thresholds, so reordering that list changes which
        // rewards existing users count as having received.
        user.ThresholdIndexes.Add(index);
        Save(ctx, user);
        return won.ToDocument();
    }
}
