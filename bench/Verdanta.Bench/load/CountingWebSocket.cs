using System.Net.WebSockets;

namespace Verdanta.Bench.Load;

/// <summary>A client WebSocket that counts the message bytes it sends and receives (frame headers aside) and the messages it receives.</summary>
internal sealed class CountingWebSocket(WebSocket inner) : WebSocket
{
    public static long Sent, Received, MessagesReceived;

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
        Interlocked.Add(ref Received, r.Count);
        if (r.EndOfMessage) Interlocked.Increment(ref MessagesReceived);
        return r;
    }

    public override async ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        var r = await inner.ReceiveAsync(buffer, cancellationToken);
        Interlocked.Add(ref Received, r.Count);
        if (r.EndOfMessage) Interlocked.Increment(ref MessagesReceived);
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
