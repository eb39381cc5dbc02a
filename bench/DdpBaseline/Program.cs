/*
 * Runs a loopback WebSocket server that gives canned DDP replies, as a baseline for the
 * transport's cost. The top-level code binds Kestrel, prints the port and waits for shutdown. Each
 * accepted socket is handed to Connection.RunAsync, which gathers a message, has Read pick out its
 * "msg" and "id", and has Write build the reply. Connections share only the constant "connected"
 * bytes; buffers belong to one connection.
 */
using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// The ceiling of the WebSocket stack alone: Kestrel and its WebSockets as the campaign server uses
// them, answering every DDP method at once with "result" (null) and "updated". No storage, no rules.
// dotnet DdpBaseline.dll [--port N]   (prints "Listening on http://127.0.0.1:PORT")
var port = args.Length > 1 && args[0] == "--port" ? int.Parse(args[1]) : 0;
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
builder.Logging.ClearProviders();
builder.WebHost.UseKestrel(k =>
{
    k.Listen(IPAddress.Loopback, port);
    k.AddServerHeader = false;
});
var app = builder.Build();
// A zero interval turns keep-alive frames off, so they add no traffic to a measurement.
app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
app.Run(async context =>
{
    if (!context.WebSockets.IsWebSocketRequest)
    {
        context.Response.StatusCode = 200;
        return;
    }
    using var socket = await context.WebSockets.AcceptWebSocketAsync();
    // The request must stay open while the socket is in use, so the handler awaits the whole
    // conversation.
    await Connection.RunAsync(socket);
});
// The server must have started before its address is read: with port 0 the real number is known
// only after binding.
await app.StartAsync();
var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Select(a => new Uri(a).Port).First();
Console.WriteLine($"Listening on http://127.0.0.1:{bound}");
await app.WaitForShutdownAsync();

internal static class Connection
{
    private static readonly byte[] Connected = """{"msg":"connected","session":"baseline"}"""u8.ToArray();

    public static async Task RunAsync(WebSocket socket)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        var reply = new ArrayBufferWriter<byte>(256);
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var total = 0;
                ValueWebSocketReceiveResult r;
                // One message can arrive in several pieces, so each receive writes after the bytes
                // already held. Pieces of 1000 and 500 bytes leave total at 1500.
                do
                {
                    r = await socket.ReceiveAsync(buffer.AsMemory(total), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    total += r.Count;
                } while (!r.EndOfMessage && total < buffer.Length);
                var (msg, id) = Read(buffer.AsSpan(0, total));
                // Other message kinds, and a method without a string id, get no reply.
                switch (msg)
                {
                    case "connect":
                        await socket.SendAsync(Connected, WebSocketMessageType.Text, true, CancellationToken.None);
                        break;
                    case "ping":
                        // The writer appends, so it is cleared before each reply. Each send is
                        // awaited first, because WrittenMemory points into the same buffer.
                        reply.Clear();
                        Write(reply, "pong", id);
                        await socket.SendAsync(reply.WrittenMemory, WebSocketMessageType.Text, true, CancellationToken.None);
                        break;
                    case "method" when id is not null:
                        reply.Clear();
                        Write(reply, "result", id);
                        await socket.SendAsync(reply.WrittenMemory, WebSocketMessageType.Text, true, CancellationToken.None);
                        reply.Clear();
                        Write(reply, "updated", id);
                        await socket.SendAsync(reply.WrittenMemory, WebSocketMessageType.Text, true, CancellationToken.None);
                        break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or JsonException or IOException or OperationCanceledException) { }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>
    /// Reads only the top-level properties and skips nested values, so
    /// {"msg":"method","id":"7","params":[{"id":"x"}]} gives ("method", "7"). If a name is
    /// repeated, the last string wins. Malformed JSON throws JsonException, which RunAsync catches,
    /// ending the connection.
    /// </summary>
    private static (string? Msg, string? Id) Read(ReadOnlySpan<byte> frame)
    {
        var reader = new Utf8JsonReader(frame);
        string? msg = null, id = null;
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return (null, null);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // Both names are tested before the next Read, which moves the reader from the property
            // name to its value.
            var isMsg = reader.ValueTextEquals("msg"u8);
            var isId = reader.ValueTextEquals("id"u8);
            reader.Read();
            if (isMsg && reader.TokenType == JsonTokenType.String) msg = reader.GetString();
            else if (isId && reader.TokenType == JsonTokenType.String) id = reader.GetString();
            else reader.Skip();
        }
        return (msg, id);
    }

    /// <summary>
    /// For id "7", "result" gives {"msg":"result","id":"7","result":null} and "updated" gives
    /// {"msg":"updated","methods":["7"]}. A "pong" without an id leaves that property out.
    /// </summary>
    private static void Write(IBufferWriter<byte> to, string msg, string? id)
    {
        // Disposing the JSON writer flushes it, so the reply is complete in the buffer once this
        // method returns.
        using var w = new Utf8JsonWriter(to);
        w.WriteStartObject();
        w.WriteString("msg"u8, msg);
        if (msg == "updated")
        {
            w.WriteStartArray("methods"u8);
            w.WriteStringValue(id);
            w.WriteEndArray();
        }
        else
        {
            if (id is not null) w.WriteString("id"u8, id);
            if (msg == "result") w.WriteNull("result"u8);
        }
        w.WriteEndObject();
    }
}
