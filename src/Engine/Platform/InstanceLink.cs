using System.Net.Sockets;
using System.Text;

namespace Mellowpop.Engine;

/// <summary>
/// One running instance per data folder: a later launch hands its link to the running one over a
/// socket in the data folder (readable by the owner only) instead of opening a second window on the
/// same storage.
/// </summary>
public sealed class InstanceLink : IDisposable
{
    public const string SocketName = "instance.sock";
    const int MaxLinkLength = 4096;

    readonly Socket listener;
    readonly string path;
    readonly CancellationTokenSource stop = new();

    /// <summary>Raised on the socket's thread after each later launch's message was taken in or refused.</summary>
    internal event Action? Handled;

    InstanceLink(Socket listener, string path)
    {
        this.listener = listener;
        this.path = path;
    }

    /// <summary>
    /// Hands <paramref name="link"/> (may be empty) to the instance running on this data folder.
    /// False when none answers.
    /// </summary>
    public static bool TryForward(string dataFolder, string link)
    {
        var path = Path.Combine(dataFolder, SocketName);
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            s.Send(Encoding.UTF8.GetBytes(link + "\n"));
            s.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false; // a socket file left by an instance that died
        }
    }

    /// <summary>Listens for links from later launches; each arrives through <see cref="Application.ActivateDeepLink"/>.</summary>
    public static InstanceLink? Listen(string dataFolder)
    {
        var path = Path.Combine(dataFolder, SocketName);
        try
        {
            if (File.Exists(path)) File.Delete(path);
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Listen(4);
            var link = new InstanceLink(s, path);
            _ = Task.Run(link.AcceptLoop);
            return link;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Links from later launches cannot be received: " + e.Message);
            return null;
        }
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                try { await Receive(client); }
                finally { Handled?.Invoke(); }
            });
        }
    }

    async Task Receive(Socket client)
    {
        using (client)
        {
            var buffer = new byte[MaxLinkLength + 1];
            int n = 0;
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                while (n < buffer.Length)
                {
                    int r = await client.ReceiveAsync(buffer.AsMemory(n), SocketFlags.None, timeout.Token);
                    if (r == 0) break;
                    n += r;
                }
            }
            catch (Exception) { return; }
            if (n > MaxLinkLength)
            {
                Log.Error("A link from a later launch was too long and was ignored.");
                return;
            }
            var link = Encoding.UTF8.GetString(buffer, 0, n).Trim();
            if (link.Length == 0) return;
            if (!Uri.TryCreate(link, UriKind.Absolute, out _))
            {
                Log.Error("A link from a later launch was not an address and was ignored.");
                return;
            }
            MainThread.Post(() => Application.ActivateDeepLink(link));
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try { File.Delete(path); } catch (IOException) { }
    }
}
