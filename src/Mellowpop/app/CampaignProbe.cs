using System.Net;
using System.Text;
using Mellowpop.CampaignServer;

namespace Mellowpop;

/// <summary>Asks a loopback port which campaign's server answers there, by its HTTP greeting.</summary>
public static class CampaignProbe
{
    const int MaxBytes = 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1);

    // The probe must reach the port itself, never a proxy configured for the user.
    // A fresh connection each time: a kept-alive one can still reach a host that is shutting down.
    static readonly HttpClient http = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }) { Timeout = Timeout, DefaultRequestHeaders = { ConnectionClose = true } };

    /// <summary>The campaign id of the server on the port, or null when none answers or something else does.</summary>
    public static async Task<string?> CampaignIdAtAsync(int port, CancellationToken ct = default)
    {
        try
        {
            using var response = await http.GetAsync($"http://{EmbeddedCampaign.Host}:{port}/", HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK) return null;
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var buffer = new byte[MaxBytes];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = await body.ReadAsync(buffer.AsMemory(read), ct).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
            }
            return Greeting.CampaignIdOf(Encoding.UTF8.GetString(buffer, 0, read));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }
}
