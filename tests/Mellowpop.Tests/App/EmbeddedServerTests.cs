/*
 * Checks that EmbeddedServer.ResolveAsync hosts a server on the wanted port, reuses one that
 * already runs there, or moves to a free port when something else holds it. EmbeddedServer keeps
 * its running server in static state, so both calls in the first test see the same one and Dispose
 * has to stop it after each test.
 */
using System.Net;
using System.Net.Sockets;
using Mellowpop.Engine;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.App;

public sealed class EmbeddedServerTests : EngineTest
{
    readonly string dataDir = Directory.CreateTempSubdirectory("mellowpop-embedded-").FullName;

    /// <summary>
    /// Binding to port 0 lets the system choose a free port, which is read and then released for
    /// the server to take. Nothing reserves it in between.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public override void Dispose()
    {
        // Stopped first because the server's database lies in the folder deleted below, and
        // because the static server would otherwise outlive the test.
        EmbeddedServer.Stop();
        base.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_first_instance_hosts_the_server_with_its_database_in_the_data_folder_and_a_second_uses_it()
    {
        var port = FreePort();
        var url = await EmbeddedServer.ResolveAsync(dataDir, port);
        Assert.Equal($"ws://127.0.0.1:{port}/websocket", url);
        Assert.NotNull(EmbeddedServer.Running);
        Assert.True(File.Exists(Path.Combine(dataDir, EmbeddedServer.DatabaseFileName)));

        // The second call names a different data folder, so a missing database file there shows
        // that the running server was reused and no new one was set up.
        var other = Directory.CreateTempSubdirectory("mellowpop-embedded-other-").FullName;
        var hosted = EmbeddedServer.Running;
        Assert.Equal(url, await EmbeddedServer.ResolveAsync(other, port));
        Assert.Same(hosted, EmbeddedServer.Running);
        Assert.False(File.Exists(Path.Combine(other, EmbeddedServer.DatabaseFileName)));
        Directory.Delete(other, true);
    }

    [Fact]
    public async Task A_port_taken_by_something_else_moves_the_server_to_a_free_port()
    {
        var squatter = new TcpListener(IPAddress.Loopback, 0);
        // This listener accepts the port but never answers, so it cannot be taken for a campaign
        // server.
        squatter.Start();
        try
        {
            var port = ((IPEndPoint)squatter.LocalEndpoint).Port;
            var url = await EmbeddedServer.ResolveAsync(dataDir, port);
            Assert.NotEqual($"ws://127.0.0.1:{port}/websocket", url);
            Assert.Equal(EmbeddedServer.Running!.WebSocketUrl, url);
            Assert.Contains(errors, e => e.Contains($"Port {port} is taken"));
        }
        finally
        {
            squatter.Stop();
        }
    }
}
