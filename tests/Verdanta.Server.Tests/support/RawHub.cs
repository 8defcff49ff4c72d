using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Verdanta.Server.Tests.Support;

/// <summary>
/// The hub spoken frame by frame over a plain WebSocket, for what a well-behaved SignalR client never
/// sends: arguments with escapes it would not write, streaming invocations, unknown methods.
/// </summary>
public sealed class RawHub : IAsyncDisposable
{
    private const char Separator = '\u001e';
    private readonly ClientWebSocket _socket = new();
    private readonly StringBuilder _pending = new();
    private int _next;

    public static async Task<RawHub> ConnectAsync(Uri server, string token)
    {
        var hub = new RawHub();
        var ws = new UriBuilder(server) { Scheme = server.Scheme == "https" ? "wss" : "ws", Path = IDbHub.Path, Query = "access_token=" + Uri.EscapeDataString(token) }.Uri;
        using var timeout = new CancellationTokenSource(Player.Patience);
        await hub._socket.ConnectAsync(ws, timeout.Token);
        await hub.SendAsync("""{"protocol":"json","version":1}""");
        var handshake = await hub.ReceiveAsync();
        Assert.Equal("{}", handshake);
        return hub;
    }

    /// <summary>Sends one invocation (type 1, or 4 for a streaming one) with its arguments as raw JSON text; the error of its completion, or null.</summary>
    public async Task<string?> InvokeAsync(string target, string argumentsJson, bool streaming = false)
    {
        var id = (++_next).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await SendAsync($$"""{"type":{{(streaming ? 4 : 1)}},"invocationId":"{{id}}","target":"{{target}}","arguments":{{argumentsJson}}}""");
        while (true)
        {
            using var doc = JsonDocument.Parse(await ReceiveAsync());
            var root = doc.RootElement;
            if (root.GetProperty("type").GetInt32() != 3 || root.GetProperty("invocationId").GetString() != id) continue;
            return root.TryGetProperty("error", out var error) ? error.GetString() : null;
        }
    }

    /// <summary>Sends an invocation without reading anything; its id, or null for one sent without an id (no answer wanted).</summary>
    public async Task<string?> SendInvocationAsync(string target, string argumentsJson, bool answered = true)
    {
        if (!answered)
        {
            await SendAsync($$"""{"type":1,"target":"{{target}}","arguments":{{argumentsJson}}}""");
            return null;
        }
        var id = (++_next).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await SendAsync($$"""{"type":1,"invocationId":"{{id}}","target":"{{target}}","arguments":{{argumentsJson}}}""");
        return id;
    }

    /// <summary>
    /// The hub messages of the next WebSocket message, in order: what the server wrote out together.
    /// Not mixed with <see cref="InvokeAsync"/>, which reads frame by frame.
    /// </summary>
    public async Task<List<JsonElement>> ReceiveMessageAsync()
    {
        Assert.Equal(0, _pending.Length);
        var buffer = new byte[16 * 1024];
        using var bytes = new MemoryStream();
        using var timeout = new CancellationTokenSource(Player.Patience);
        while (true)
        {
            var got = await _socket.ReceiveAsync(buffer, timeout.Token);
            if (got.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("the server closed the connection");
            bytes.Write(buffer, 0, got.Count);
            if (got.EndOfMessage) break;
        }
        var frames = Encoding.UTF8.GetString(bytes.ToArray()).Split(Separator, StringSplitOptions.RemoveEmptyEntries);
        return [.. frames.Select(f => JsonDocument.Parse(f).RootElement.Clone())];
    }

    private Task SendAsync(string frame) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(frame + Separator), WebSocketMessageType.Text, true, CancellationToken.None);

    private async Task<string> ReceiveAsync()
    {
        var buffer = new byte[16 * 1024];
        using var timeout = new CancellationTokenSource(Player.Patience);
        while (true)
        {
            var text = _pending.ToString();
            var end = text.IndexOf(Separator);
            if (end >= 0)
            {
                _pending.Remove(0, end + 1);
                return text[..end];
            }
            var got = await _socket.ReceiveAsync(buffer, timeout.Token);
            if (got.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("the server closed the connection");
            _pending.Append(Encoding.UTF8.GetString(buffer, 0, got.Count));
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open) await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        _socket.Dispose();
    }
}
