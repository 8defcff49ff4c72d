using System.Text.Json;

namespace Verdanta.Platform.Cloud;

/// <summary>
/// The game server's JSON tree, reached through one connection. Reads, writes and listeners by
/// path; a failed request ends its task with a <see cref="CloudException"/> and writes the error log.
/// </summary>
public sealed class CloudDatabase
{
    private const string InfoKey = ".info";
    private const string OffsetKey = "serverTimeOffset";
    private const int OffsetSamples = 3;

    private readonly CloudLink _link;
    private readonly CloudOptions _options;
    private long _offset;
    private int _offsetGeneration;
    private OffsetMeasurement? _onConnect;

    internal CloudDatabase(CloudLink link, CloudOptions options)
    {
        _link = link;
        _options = options;
        Listeners = new Listeners(link);
        RootReference = new DatabaseReference(this, []);
        link.Connected += gen => Volatile.Write(ref _onConnect, new OffsetMeasurement(gen, MeasureOffsetAsync(gen)));
    }

    internal Listeners Listeners { get; }

    public DatabaseReference RootReference { get; }

    public DatabaseReference GetReference(string path) => RootReference.Child(path);

    public bool IsConnected => _link.State == LinkState.Connected;

    /// <summary>Server clock minus device clock in ms, as last estimated (0 before the first estimate).</summary>
    public long ServerTimeOffset => Interlocked.Read(ref _offset);

    internal Task<DataSnapshot> GetAsync(Query q)
    {
        if (q.Criteria is null && q.Segments is [InfoKey, OffsetKey]) return ReadOffsetAsync();
        return Logged($"reading {q}", async () =>
        {
            object?[] args = [q.Path, q.Criteria is null ? null : JsonSerializer.SerializeToElement(q.Criteria)];
            var wire = await _link.InvokeAsync(nameof(IDbHub.Get), args).ConfigureAwait(false);
            try
            {
                return DataSnapshot.FromWire(q.Segments.LastOrDefault(), wire);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                throw new CloudException(DatabaseError.Local(ErrorCodes.Unavailable, "The game server's answer was not understood."));
            }
        });
    }

    internal Task SetAsync(DatabaseReference r, Func<JsonElement> value) =>
        Logged($"writing {r}", async () =>
        {
            await _link.InvokeAsync(nameof(IDbHub.Set), [r.Path, value()]).ConfigureAwait(false);
            return true;
        });

    internal Task RemoveAsync(DatabaseReference r) =>
        Logged($"removing {r}", async () =>
        {
            await _link.InvokeAsync(nameof(IDbHub.Remove), [r.Path]).ConfigureAwait(false);
            return true;
        });

    private async Task<DataSnapshot> ReadOffsetAsync()
    {
        var current = _link.Generation;
        // A connection measures the clock as soon as it is made: a read meanwhile waits for that
        // estimate rather than racing it with a second one, which could land after this read
        // returned and change the offset it had just given.
        if (current != 0 && Volatile.Read(ref _offsetGeneration) != current
            && Volatile.Read(ref _onConnect) is { } running && running.Generation == current)
            await Task.WhenAny(running.Measuring).ConfigureAwait(false);
        if (current == 0 || Volatile.Read(ref _offsetGeneration) != current)
            await Logged("reading .info/serverTimeOffset", () => MeasureOffsetAsync(null, throwOnFailure: true)).ConfigureAwait(false);
        return new DataSnapshot(OffsetKey, JsonSerializer.SerializeToElement(ServerTimeOffset));
    }

    /// <summary>
    /// Asks the server's clock a few times and keeps the answer with the shortest round trip, taking
    /// the server's reading to lie half-way through it.
    /// </summary>
    private async Task<bool> MeasureOffsetAsync(int? gen, bool throwOnFailure = false)
    {
        long bestTrip = long.MaxValue, best = 0;
        int? measuredOn = gen;
        try
        {
            for (int i = 0; i < OffsetSamples; i++)
            {
                long before = _options.Time.GetUtcNow().ToUnixTimeMilliseconds();
                var answer = await _link.InvokeAsync(nameof(IDbHub.ServerTime), [], gen).ConfigureAwait(false);
                long after = _options.Time.GetUtcNow().ToUnixTimeMilliseconds();
                if (answer.ValueKind != JsonValueKind.Number || !answer.TryGetInt64(out var server))
                    throw new CloudException(DatabaseError.Local(ErrorCodes.Unavailable, "The server's clock was not a number."));
                long trip = Math.Max(0, after - before);
                if (trip < bestTrip)
                {
                    bestTrip = trip;
                    best = server + trip / 2 - after;
                }
            }
            measuredOn ??= _link.Generation;
        }
        catch (CloudException)
        {
            if (throwOnFailure) throw;
            return false;
        }
        Interlocked.Exchange(ref _offset, best);
        Volatile.Write(ref _offsetGeneration, measuredOn ?? 0);
        return true;
    }

    private static async Task<T> Logged<T>(string what, Func<Task<T>> run)
    {
        try
        {
            return await run().ConfigureAwait(false);
        }
        catch (CloudException e)
        {
            Log.Error($"cloud: {what} failed: {e.Error.Message}");
            throw;
        }
    }

    private sealed record OffsetMeasurement(int Generation, Task<bool> Measuring);
}
