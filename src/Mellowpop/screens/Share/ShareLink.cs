namespace Mellowpop.Screens;

/// <summary>
/// Share links: the web form (the share-link base address, "?t=" and the transaction id), the
/// app's own form (mellowpop://share?t=ID), and reading the id back out of either.
/// </summary>
public static class ShareLink
{
    public const string Scheme = "mellowpop";
    public const string Key = "t";
    /// <summary>Transaction ids are server ids: 17 characters of this alphabet.</summary>
    public const string IdAlphabet = "23456789ABCDEFGHJKLMNPQRSTWXYZabcdefghijkmnopqrstuvwxyz";
    public const int IdLength = 17;

    /// <summary>The web link for a transaction: base address, "?t=", id.</summary>
    public static string Compose(string baseAddress, string transactionId) =>
        baseAddress.TrimEnd('/') + "?" + Key + "=" + Uri.EscapeDataString(transactionId);

    /// <summary>The link that opens the app itself.</summary>
    public static string AppLink(string transactionId) => $"{Scheme}://share?{Key}={Uri.EscapeDataString(transactionId)}";

    public static bool IsTransactionId(string? id) =>
        id is { Length: IdLength } && id.All(c => IdAlphabet.Contains(c));

    /// <summary>
    /// The transaction id of a link: the value of its <c>t</c> key (other keys are ignored) in the
    /// query up to a second "?" or a "#". Null with the reason when there is no such value or it is
    /// no transaction id.
    /// </summary>
    public static string? TransactionId(string? link, out string problem)
    {
        problem = "";
        link ??= "";
        int q = link.IndexOf('?');
        if (q < 0)
        {
            problem = "no query in the link";
            return null;
        }
        var query = link[(q + 1)..];
        int end = query.IndexOfAny(['?', '#']);
        if (end >= 0) query = query[..end];
        string? value = null;
        foreach (var pair in query.Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq < 0 || pair[..eq] != Key) continue;
            value = Decode(pair[(eq + 1)..]);
            break;
        }
        if (value == null)
        {
            problem = "no " + Key + " in the link's query";
            return null;
        }
        if (!IsTransactionId(value))
        {
            problem = "the link's " + Key + " is no transaction id";
            return null;
        }
        return value;
    }

    static string Decode(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }

    /// <summary>The web form of the base address for a DDP address: ws(s)://host:port/websocket → http(s)://host:port.</summary>
    public static string BaseFromServer(string connectionUrl)
    {
        if (!Uri.TryCreate(connectionUrl, UriKind.Absolute, out var uri)) return "";
        var scheme = uri.Scheme == "wss" ? "https" : "http";
        return $"{scheme}://{uri.Authority}";
    }
}
