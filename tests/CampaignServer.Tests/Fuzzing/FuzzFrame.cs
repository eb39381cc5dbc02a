using System.Net.WebSockets;
using System.Text;

namespace Mellowpop.CampaignServer.Tests.Fuzzing;

/// <summary>One WebSocket message as the fuzzer sends it: bytes, frame type, and how it is split into frames.</summary>
internal sealed record FuzzFrame(byte[] Bytes, WebSocketMessageType Type, int[] Fragments, string Mutations)
{
    /// <summary>A readable form for reports: invalid UTF-8 as \xNN, long frames shortened.</summary>
    public string Describe(int max = 240)
    {
        var text = new StringBuilder();
        var i = 0;
        while (i < Bytes.Length && text.Length < max)
        {
            var status = System.Text.Rune.DecodeFromUtf8(Bytes.AsSpan(i), out var rune, out var used);
            if (status == System.Buffers.OperationStatus.Done && !Rune.IsControl(rune)) text.Append(rune.ToString());
            else if (status == System.Buffers.OperationStatus.Done) text.Append($"\\u{rune.Value:x4}");
            else
            {
                text.Append($"\\x{Bytes[i]:x2}");
                used = 1;
            }
            i += used;
        }
        if (i < Bytes.Length) text.Append($"… ({Bytes.Length} bytes)");
        var split = Fragments.Length > 0 ? $", frames {string.Join("+", Fragments)}+rest" : "";
        var kind = Type == WebSocketMessageType.Binary ? "binary" : "text";
        return $"{kind}{split} [{Mutations}] {text}";
    }
}
