using System.Net;
using System.Net.Sockets;

namespace Verdanta.Online.Tests.Match;

/// <summary>
/// A loopback relay between one client and the server whose two directions can be held: bytes sent
/// while a direction is closed wait in order and go on when it opens. Holding the way down keeps a
/// device's answers and changes from it while its requests still reach the server; holding the way
/// up keeps its requests in flight.
/// </summary>
public sealed class LinkGate : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private readonly Task _accepting;

    public LinkGate(string targetUrl)
    {
        _target = new Uri(targetUrl);
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _accepting = AcceptAsync();
    }

    public string Url { get; }

    /// <summary>Client to server.</summary>
    public Valve Up { get; } = new();

    /// <summary>Server to client.</summary>
    public Valve Down { get; } = new();

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var server = new TcpClient();
                try
                {
                    await server.ConnectAsync(_target.Host, _target.Port, _stop.Token);
                }
                catch (SocketException)
                {
                    client.Dispose();
                    server.Dispose();
                    continue;
                }
                lock (_open) _open.AddRange([client, server]);
                _ = RelayAsync(client, server, Up);
                _ = RelayAsync(server, client, Down);
            }
        }
        // Disposal stops the listener while this loop may be between two accepts: the next accept then
        // finds it stopped ("Not listening") rather than cancelled.
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
        }
    }

    private async Task RelayAsync(TcpClient from, TcpClient to, Valve valve)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            var source = from.GetStream();
            var sink = to.GetStream();
            while (true)
            {
                int n = await source.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                await valve.WhenOpen.WaitAsync(_stop.Token);
                await sink.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
        }
        from.Dispose();
        to.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        Up.Open();
        Down.Open();
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
        }
        await _accepting;
    }

    public sealed class Valve
    {
        private TaskCompletionSource _open = Opened();

        private static TaskCompletionSource Opened()
        {
            var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            t.SetResult();
            return t;
        }

        public Task WhenOpen => Volatile.Read(ref _open).Task;

        public void Close()
        {
            if (_open.Task.IsCompleted) Volatile.Write(ref _open, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        }

        public void Open() => Volatile.Read(ref _open).TrySetResult();
    }
}
