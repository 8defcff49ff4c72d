using System.Net.WebSockets;
using System.Runtime.CompilerServices;

namespace Verdanta.Bench.Load;

/// <summary>A client WebSocket that counts the message bytes it sends and receives (frame headers aside),
/// the messages it receives, and the received bytes by the kind of hub message (JSON or MessagePack).</summary>
internal sealed class CountingWebSocket(WebSocket inner) : WebSocket
{
    public static long Sent, Received, MessagesReceived;

    public enum Kind { Answer, Patched, Changed, Other }

    /// <summary>Received bytes by <see cref="Kind"/> (answers are completions: of moves, listens and every other call).</summary>
    public static readonly long[] ReceivedByKind = new long[4];

    // A message that came in several parts is counted as Other.
    private bool _inMessage;

    private void Take(ReadOnlySpan<byte> data, bool end, WebSocketMessageType type)
    {
        Interlocked.Add(ref Received, data.Length);
        if (end) Interlocked.Increment(ref MessagesReceived);
        // SignalR waits for data with a read of no bytes first.
        if (data.Length == 0 && !end) return;
        if (_inMessage || !end)
        {
            _inMessage = !end;
            Interlocked.Add(ref ReceivedByKind[(int)Kind.Other], data.Length);
            return;
        }
        if (type == WebSocketMessageType.Text) TakeJson(data);
        else TakeMessagePack(data);
    }

    private static void TakeJson(ReadOnlySpan<byte> data)
    {
        // Messages end with the record separator.
        while (data.Length > 0)
        {
            var end = data.IndexOf((byte)0x1e);
            var message = end < 0 ? data : data[..(end + 1)];
            var kind = message.IndexOf("\"type\":3"u8) >= 0 ? Kind.Answer
                : message.IndexOf("\"target\":\"Patched\""u8) >= 0 ? Kind.Patched
                : message.IndexOf("\"target\":\"Changed\""u8) >= 0 ? Kind.Changed
                : Kind.Other;
            Interlocked.Add(ref ReceivedByKind[(int)kind], message.Length);
            data = data[message.Length..];
        }
    }

    private static void TakeMessagePack(ReadOnlySpan<byte> data)
    {
        // Messages are prefixed by their length (7 bits a byte, low first): [type, headers, id, target, ...].
        while (data.Length > 0)
        {
            int length = 0, shift = 0, at = 0;
            while (at < data.Length && at < 5)
            {
                var b = data[at++];
                length |= (b & 0x7f) << shift;
                shift += 7;
                if ((b & 0x80) == 0) break;
            }
            var size = Math.Min(data.Length, at + length);
            var body = data[at..size];
            var kind = Kind.Other;
            if (body.Length > 1 && body[1] == 3) kind = Kind.Answer;
            else if (body.Length > 5 && body[1] == 1 && body[2] == 0x80 && body[3] == 0xc0 && (body[4] & 0xe0) == 0xa0)
            {
                var target = body.Slice(5, Math.Min(body[4] & 0x1f, body.Length - 5));
                kind = target.SequenceEqual("Patched"u8) ? Kind.Patched : target.SequenceEqual("Changed"u8) ? Kind.Changed : Kind.Other;
            }
            Interlocked.Add(ref ReceivedByKind[(int)kind], size);
            data = data[size..];
        }
    }

    public override WebSocketCloseStatus? CloseStatus => inner.CloseStatus;
    public override string? CloseStatusDescription => inner.CloseStatusDescription;
    public override WebSocketState State => inner.State;
    public override string? SubProtocol => inner.SubProtocol;

    public override void Abort() => inner.Abort();

    public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
        inner.CloseAsync(closeStatus, statusDescription, cancellationToken);

    public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
        inner.CloseOutputAsync(closeStatus, statusDescription, cancellationToken);

    public override void Dispose() => inner.Dispose();

    public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken)
    {
        var r = await inner.ReceiveAsync(buffer, cancellationToken);
        Take(buffer.AsSpan(0, r.Count), r.EndOfMessage, r.MessageType);
        return r;
    }

    // The receive loop of every connection waits here for each message: its state is kept in a pooled box
    // instead of a new one per message that did not complete at once.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public override async ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        var r = await inner.ReceiveAsync(buffer, cancellationToken);
        Take(buffer.Span[..r.Count], r.EndOfMessage, r.MessageType);
        return r;
    }

    public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        Interlocked.Add(ref Sent, buffer.Count);
        return inner.SendAsync(buffer, messageType, endOfMessage, cancellationToken);
    }

    public override ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        Interlocked.Add(ref Sent, buffer.Length);
        return inner.SendAsync(buffer, messageType, endOfMessage, cancellationToken);
    }

    public override ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, WebSocketMessageFlags messageFlags, CancellationToken cancellationToken)
    {
        Interlocked.Add(ref Sent, buffer.Length);
        return inner.SendAsync(buffer, messageType, messageFlags, cancellationToken);
    }
}
