/*
 * Fetches the share link page over plain HTTP and checks its status, text and escaping for
 * pending, used, withdrawn and unknown gifts. The gifts are made through DDP clients on the same
 * server, so each page reflects a stored transaction, and Share and Get do the two halves of that
 * work. One test calls LandingPage.Render directly, because it needs a building name that contains
 * markup. User ids must not appear in a page, since whoever has the link can open it.
 */
using System.Net;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Tests.Support;

namespace Mellowpop.CampaignServer.Tests;

/// <summary>The page a share link opens in a browser.</summary>
public class LandingPageTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    /// <summary>
    /// GetAsync has buffered the body by the time it returns, so callers can still read the
    /// response headers after the HttpClient is disposed.
    /// </summary>
    private async Task<(HttpStatusCode status, string html, HttpResponseMessage response)> Get(string pathAndQuery)
    {
        using var http = new HttpClient();
        var response = await http.GetAsync(Server.Server.Url + pathAndQuery);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>
    /// Shares one copy of the first starting gift building from a new user. The sender comes back
    /// still connected, and the caller has to dispose it.
    /// </summary>
    private async Task<(TestDdpClient sender, string txId, string building)> Share()
    {
        var a = await Server.NewUserClientAsync();
        var id = Server.Core.Seed.StartingGift[0];
        // shareBuilding answers with the transaction id, which is the value of t in the link. The
        // same offer is built twice because a JSON node can have only one parent.
        var txId = (string)(await a.CallOkAsync("shareBuilding", TradeTests.Offer((id, 1)), TradeTests.Transfer(a.UserId!, TradeTests.Offer((id, 1)))))!;
        return (a, txId, Server.Core.BuildingsById[id].Name);
    }

    [Theory]
    [InlineData("/?t={0}")]
    [InlineData("/share?t={0}")]
    [InlineData("/share?utm=x&t={0}")]
    public async Task A_pending_gift_shows_its_buildings_and_opens_in_the_app_without_naming_the_sender(string path)
    {
        var (sender, txId, building) = await Share();
        await using var _ = sender;

        var (status, html, response) = await Get(string.Format(path, txId));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        Assert.Contains("Stigao ti je poklon!", html);
        // The building name is encoded before the comparison, as the page does, so a name with
        // special characters still matches.
        Assert.Contains(WebUtility.HtmlEncode(building) + " <b>×1</b>", html);
        Assert.Contains($"href=\"mellowpop://share?t={txId}\"", html);
        Assert.DoesNotContain(sender.UserId!, html);
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Fact]
    public async Task A_used_and_a_withdrawn_gift_say_so_and_offer_nothing_to_open()
    {
        var (sender, txId, _) = await Share();
        await using var s = sender;
        await using var receiver = await Server.NewUserClientAsync();
        // Confirming with true as another user takes the gift; the owner confirming with false,
        // below, withdraws it.
        Assert.True((bool)(await receiver.CallOkAsync("confirmTransaction", txId, true))!);
        var (withdrawer, withdrawn, _) = await Share();
        await using var w = withdrawer;
        Assert.True((bool)(await withdrawer.CallOkAsync("confirmTransaction", withdrawn, false))!);

        var used = await Get("/?t=" + txId);
        var gone = await Get("/share?t=" + withdrawn);

        // Both gifts answer 410 Gone, and only the text tells a used one from a withdrawn one.
        Assert.Equal(HttpStatusCode.Gone, used.status);
        Assert.Contains("Ovaj poklon je već preuzet", used.html);
        Assert.Equal(HttpStatusCode.Gone, gone.status);
        Assert.Contains("Ovaj poklon više ne važi", gone.html);
        // The app link must be gone too, or the page would invite the visitor to open a gift that
        // can no longer be taken.
        foreach (var html in new[] { used.html, gone.html })
        {
            Assert.DoesNotContain("mellowpop://", html);
            Assert.DoesNotContain(sender.UserId!, html);
            Assert.DoesNotContain(receiver.UserId!, html);
            Assert.DoesNotContain(withdrawer.UserId!, html);
        }
    }

    [Theory]
    [InlineData("/?t=Hk7sQ2mPzR9xYbW4c", "Hk7sQ2mPzR9xYbW4c")]
    [InlineData("/share", "")]
    [InlineData("/share?t=%3Cscript%3Ealert(%22x%22)%3C%2Fscript%3E", "&lt;script&gt;alert(&quot;x&quot;)&lt;/script&gt;")]
    [InlineData("/?t=%22%3E%3Cimg%20src%3Dx%20onerror%3Dalert(1)%3E", "&quot;&gt;&lt;img src=x onerror=alert(1)&gt;")]
    public async Task An_unknown_or_malformed_id_finds_no_gift_and_is_shown_escaped(string path, string shown)
    {
        // The id is URL-decoded first and then HTML-escaped: %3Cscript%3E becomes <script> and is
        // shown as &lt;script&gt;. Without t, /share looks up an empty id and shows empty code
        // tags.
        var (status, html, _) = await Get(path);

        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Contains("Poklon nije pronađen", html);
        Assert.Contains($"<code>{shown}</code>", html);
        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("<img", html);
    }

    [Fact]
    public async Task An_exchange_between_two_users_has_no_page()
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        var id = Server.Core.Seed.StartingGift[0];
        Assert.True((bool)(await a.CallOkAsync("transferBuilding", TradeTests.Offer((id, 1)), TradeTests.Transfer(b.UserId!, TradeTests.Offer((id, 1)))))!);
        // The initiator sees the new exchange in its own Transactions, and as a new user it has
        // just this one.
        var txId = a.Ids("Transactions").Single();

        var (status, html, _) = await Get("/?t=" + txId);

        // An exchange id gets the same 404 as an unknown id, though the transaction exists,
        // because the page serves share links alone.
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.DoesNotContain(a.UserId!, html);
        Assert.DoesNotContain(b.UserId!, html);
    }

    [Fact]
    public void Building_names_are_escaped_too()
    {
        var evil = new BuildingInfo { Id = "b1", Index = 0, Name = "<b onclick=x>Kula</b>", Free = false };
        // The largest possible ExpiresAt keeps the gift from counting as expired at any time it is
        // compared with.
        var t = new TransactionRecord { Id = "Hk7sQ2mPzR9xYbW4c", Initiator = "u", IsShareLink = true, InitiatorTrade = [new("b1", 2)], ExpiresAt = long.MaxValue };

        var (status, html) = LandingPage.Render(t.Id, t, new Dictionary<string, BuildingInfo> { ["b1"] = evil }, 0);

        Assert.Equal(200, status);
        // The name is escaped while the page's own tags around the count stay markup.
        Assert.Contains("&lt;b onclick=x&gt;Kula&lt;/b&gt; <b>×2</b>", html);
    }

    [Fact]
    public async Task The_root_without_t_is_still_the_greeting()
    {
        // A query without t leaves the root page as it is; /share without t answers 404 instead.
        var (status, html, _) = await Get("/?x=1");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Greeting.Text(Server.Server.CampaignId), html);
    }
}
