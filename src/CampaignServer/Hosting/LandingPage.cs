using System.Net;
using System.Text;
using Mellowpop.CampaignServer.Domain;
using Microsoft.AspNetCore.Http;

namespace Mellowpop.CampaignServer;

/// <summary>
/// The page a share link opens in a browser: what the gift holds and a button that opens it in
/// the app (mellowpop://share?t=ID). It names the buildings only: never the sender, whose user id
/// is also their login. Everything shown is HTML-escaped.
/// </summary>
internal static class LandingPage
{
    public const string Key = "t";
    public const string AppScheme = "mellowpop";

    /// <summary>"/?t=..." and "/share?t=..." (and "/share" alone, which finds nothing); "/" alone stays the greeting.</summary>
    public static bool Wants(HttpRequest request) =>
        request.Path == "/share" || request.Path == "/share/" || (request.Path == "/" && request.Query.ContainsKey(Key));

    public static async Task WriteAsync(HttpContext context, CampaignCore core)
    {
        var id = context.Request.Query[Key].FirstOrDefault() ?? "";
        var t = IsTransactionId(id) ? core.Read(s => s.GetTransaction(id)) : null;
        var (status, html) = Render(id, t, core.BuildingsById, core.Connections.Now.ToUnixTimeMilliseconds());
        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        await context.Response.WriteAsync(html);
    }

    static bool IsTransactionId(string id) =>
        id.Length == 17 && id.All(c => "23456789ABCDEFGHJKLMNPQRSTWXYZabcdefghijkmnopqrstuvwxyz".Contains(c));

    /// <summary>The status code and page for a link's id and its transaction (null: none that a link may show).</summary>
    public static (int status, string html) Render(string id, TransactionRecord? t, IReadOnlyDictionary<string, BuildingInfo> buildings, long nowMs)
    {
        // Exchanges between two named users are nobody else's business: only share links have a page.
        if (t is not { IsShareLink: true })
            return (404, Page("Poklon nije pronađen", "Poklon nije pronađen",
                $"<p>Link <code>{Html(id)}</code> ne vodi ni do jednog poklona. Proveri da li je ceo link kopiran.</p>"));
        var list = Contents(t, buildings);
        if (t.Status == TransactionStatus.Finished)
            return (410, Page("Poklon je preuzet", "Ovaj poklon je već preuzet", $"<p>Poklon je otvoren u aplikaciji i zgrade su stigle novom vlasniku.</p>{list}"));
        if (t.Status != TransactionStatus.Pending || t.ExpiresAt <= nowMs)
            return (410, Page("Poklon više ne važi", "Ovaj poklon više ne važi", $"<p>Link je istekao ili ga je pošiljalac povukao, pa su zgrade vraćene.</p>{list}"));
        var open = $"{AppScheme}://share?{Key}={Uri.EscapeDataString(t.Id)}";
        return (200, Page("Stigao ti je poklon", "Stigao ti je poklon!",
            $"<p>Prijatelj ti šalje zgrade za tvoj grad:</p>{list}"
            + $"<p><a class=\"open\" href=\"{Html(open)}\">OTVORI U APLIKACIJI</a></p>"
            + "<p class=\"small\">Zgrade stižu čim otvoriš link u aplikaciji Mellowpop. Nemaš je? Instaliraj je pa ponovo otvori ovaj link.</p>"));
    }

    static string Contents(TransactionRecord t, IReadOnlyDictionary<string, BuildingInfo> buildings)
    {
        var sb = new StringBuilder("<ul>");
        foreach (var c in t.InitiatorTrade)
        {
            var name = buildings.TryGetValue(c.Id, out var b) ? b.Name : "zgrada";
            sb.Append("<li>").Append(Html(name)).Append(" <b>×").Append(c.Count).Append("</b></li>");
        }
        return sb.Append("</ul>").ToString();
    }

    static string Html(string s) => WebUtility.HtmlEncode(s);

    static string Page(string title, string heading, string body) => $$"""
        <!DOCTYPE html>
        <html lang="sr">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Mellowpop – {{Html(title)}}</title>
        <style>
        body { margin: 0; font-family: sans-serif; background: #1F6FE0; color: #1C2140; }
        main { max-width: 30rem; margin: 3rem auto; padding: 2rem; background: #fff; border-radius: 1.5rem; text-align: center; }
        h1 { color: #E8323C; font-size: 1.6rem; }
        ul { list-style: none; padding: 0; } li { margin: .3rem 0; }
        a.open { display: inline-block; padding: .9rem 1.6rem; background: #E8323C; color: #fff; border-radius: 2rem; text-decoration: none; font-weight: bold; }
        .small { color: #5B6185; font-size: .9rem; } code { word-break: break-all; }
        </style>
        </head>
        <body><main>
        <h1>{{Html(heading)}}</h1>
        {{body}}
        </main></body>
        </html>
        """;
}
