/*
 * Logs in to a campaign server as a given user and places buildings one call at a time. Every step
 * starts a request and then waits in Until, which pumps the client until the answer is in. The
 * first error or refusal stops the run with an exception, leaving earlier placements in place.
 */
using System.Numerics;
using Mellowpop.Content.City;
using Mellowpop.Ddp.Client;
using Mellowpop.Server;

namespace Mellowpop.Bench.WindowFps;

/// <summary>Places free buildings of the catalogue on the open lots of the town, through the server.</summary>
static class Town
{
    public static async Task PlaceAsync(string url, string user, int count)
    {
        using var client = new DdpClient(new DdpClientOptions { ReconnectJitter = 0 });
        client.Connect(url);
        await Until(client, () => client.Connected && !client.IsResyncing);
        var login = client.LoginWith(new Usertest { appUser = user }).ExecuteAsync();
        await Until(client, () => login.IsDone);
        if (login.Error != null) throw new InvalidOperationException("login: " + login.Error);
        var free = client.GetCollection<BuildingCollection>(ServerCollections.Buildings).Find().Fetch().Where(b => b.free).Select(b => b._id).ToArray();
        var lots = Lots().ToArray();
        if (free.Length == 0 || lots.Length == 0) throw new InvalidOperationException("No free buildings or no open lots.");
        for (int i = 0; i < count; i++)
        {
            // Steps seven lots at a time to spread the buildings: with 100 lots, i = 14 takes lot
            // 98 and i = 15 lot 5.
            var (c, r) = lots[i * 7 % lots.Length];
            // Gives the cell's centre with the town centred on the origin: for 10 cells of 4
            // units, column 0 lies at 2 - 20 = -18.
            var pos = new Vector3((c + 0.5f) * CityPlan.CellSize - CityPlan.Size * CityPlan.CellSize / 2, 0, (r + 0.5f) * CityPlan.CellSize - CityPlan.Size * CityPlan.CellSize / 2);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i % 4 * MathF.PI / 2);
            var call = client.Call<int>(ServerMethods.updateUserBuilding, free[i % free.Length], pos, rot).ExecuteAsync();
            await Until(client, () => call.IsDone);
            if (call.Error != null || call.Result < 0) throw new InvalidOperationException($"placing building {i}: {call.Error?.ToString() ?? "refused"}");
        }
    }

    static IEnumerable<(int c, int r)> Lots()
    {
        for (int r = 0; r < CityPlan.Size; r++)
            for (int c = 0; c < CityPlan.Size; c++)
                if (CityPlan.CellAt(c, r) == CityCell.Lot) yield return (c, r);
    }

    /// <summary>
    /// Each wait has its own 30 s limit, and the condition is checked before the deadline.
    /// </summary>
    static async Task Until(DdpClient client, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The server did not answer.");
            client.Pump();
            await client.WaitForMessagesAsync(TimeSpan.FromMilliseconds(20));
        }
    }
}
