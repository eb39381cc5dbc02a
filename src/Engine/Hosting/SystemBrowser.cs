using System.Diagnostics;

namespace Mellowpop.Engine;

/// <summary>Opens web addresses in the user's browser with xdg-open.</summary>
public static class SystemBrowser
{
    /// <summary>
    /// Only absolute http, https and mailto addresses are opened: xdg-open would also open local
    /// files and launchers, which an address from a server must never reach.
    /// </summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);

    public static void Open(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Error($"Not opening '{url}': only http, https and mailto addresses are opened.");
            return;
        }
        try
        {
            // The address is one argument to the program; no shell ever sees it.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(new Uri(url).AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Error($"Could not open the browser for {url}: {e.Message}");
        }
    }
}
