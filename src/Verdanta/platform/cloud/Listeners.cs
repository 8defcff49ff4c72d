using System.Text.Json;

namespace Verdanta.Platform.Cloud;

/// <summary>
/// The watched queries of one database, kept on the main thread only: connection events, listen
/// answers and Changed messages are posted there. Each query with handlers holds one server listen
/// and the snapshot it last delivered; a new snapshot is compared with it to raise child-removed,
/// child-added, child-changed and then value events. After a reconnect every query listens again and
/// its fresh snapshot goes through the same comparison.
/// </summary>
internal sealed class Listeners
{
    private const int MaxEarlyPerListen = 256;

    private readonly CloudLink _link;
    private readonly Dictionary<Query, Watch> _watches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Watch> _byId = new(StringComparer.Ordinal);
    // Messages for a listen whose answer is still on its way: a snapshot, or a patch entry.
    private readonly Dictionary<string, List<(bool Patch, JsonElement Message)>> _early = new(StringComparer.Ordinal);
    private int _generation;

    private sealed class Watch(Query query)
    {
        public readonly Query Query = query;
        public DataSnapshot? Held;
        public string? ServerId;
        public int Epoch;
        public readonly HashSet<Delegate> AwaitingFirst = new(ReferenceEqualityComparer.Instance);
    }

    public Listeners(CloudLink link)
    {
        _link = link;
        link.Connected += gen => MainThread.Post(() => OnConnected(gen));
        link.Disconnected += gen => MainThread.Post(() => OnDisconnected(gen));
        link.Changed += (gen, id, snapshot) => MainThread.Post(() => OnChanged(gen, id, snapshot));
        link.Patched += (gen, patches) => MainThread.Post(() => OnPatched(gen, patches));
    }

    public void HandlerAdded(Query query, Delegate handler)
    {
        if (_watches.TryGetValue(query, out var w))
        {
            // Already listening: this handler alone gets the current value, before any later change.
            if (w.Held is null) return;
            w.AwaitingFirst.Add(handler);
            MainThread.Post(() => DeliverFirst(w, handler));
            return;
        }
        w = new Watch(query);
        _watches[query] = w;
        if (_generation != 0) Listen(w, _generation);
    }

    public void HandlerRemoved(Query query, Delegate handler)
    {
        if (!_watches.TryGetValue(query, out var w)) return;
        if (!query.IsAttached(handler)) w.AwaitingFirst.Remove(handler);
        if (query.HasHandlers) return;
        Drop(w);
        if (w.ServerId is { } id && _generation != 0) _ = UnlistenAsync(id, _generation);
    }

    private void Drop(Watch w)
    {
        _watches.Remove(w.Query);
        w.Epoch++;
        if (w.ServerId is { } id) _byId.Remove(id);
        w.Held = null;
    }

    private void OnConnected(int gen)
    {
        _generation = gen;
        _byId.Clear();
        _early.Clear();
        foreach (var w in _watches.Values.ToList())
        {
            w.ServerId = null;
            Listen(w, gen);
        }
    }

    private void OnDisconnected(int gen)
    {
        if (_generation != gen) return;
        _generation = 0;
        _byId.Clear();
        _early.Clear();
        foreach (var w in _watches.Values) w.ServerId = null;
    }

    private void OnChanged(int gen, string id, JsonElement snapshot)
    {
        if (gen != _generation) return;
        if (_byId.TryGetValue(id, out var w))
        {
            Apply(w, snapshot);
            return;
        }
        KeepEarly(id, false, snapshot);
    }

    private void OnPatched(int gen, JsonElement patches)
    {
        if (gen != _generation) return;
        if (patches.ValueKind != JsonValueKind.Array)
        {
            Log.Error("cloud: a patch message was not understood");
            return;
        }
        foreach (var entry in patches.EnumerateArray())
        {
            var id = entry.ValueKind == JsonValueKind.Array && entry.GetArrayLength() > 0 && entry[0].ValueKind == JsonValueKind.String ? entry[0].GetString()! : null;
            if (id is null)
            {
                Log.Error("cloud: a patch without its listen id was not understood");
                continue;
            }
            if (_byId.TryGetValue(id, out var w)) ApplyPatch(w, entry);
            else KeepEarly(id, true, entry);
        }
    }

    // The listen's own answer is still on its way: keep the change until it arrives.
    private void KeepEarly(string id, bool patch, JsonElement message)
    {
        if (!_early.TryGetValue(id, out var list)) _early[id] = list = [];
        if (list.Count < MaxEarlyPerListen) list.Add((patch, message));
    }

    private void ApplyPatch(Watch w, JsonElement entry)
    {
        if (w.Held is not { } held) return;
        DataSnapshot next;
        try
        {
            next = new DataSnapshot(held.Key, Patches.Apply(held.Value, entry));
        }
        catch (JsonException)
        {
            Log.Error($"cloud: a patch of {w.Query} was not understood");
            return;
        }
        Apply(w, next);
    }

    private void Listen(Watch w, int gen)
    {
        var epoch = w.Epoch;
        var query = w.Query;
        object?[] args = [query.Path, query.Criteria is null ? null : JsonSerializer.SerializeToElement(query.Criteria)];
        _ = ListenAsync(w, gen, epoch, args);
    }

    private async Task ListenAsync(Watch w, int gen, int epoch, object?[] args)
    {
        try
        {
            var answer = await _link.InvokeAsync(nameof(IDbHub.Listen), args, gen).ConfigureAwait(false);
            var id = answer.GetProperty("id").GetString()!;
            var snapshot = answer.GetProperty("snapshot").Clone();
            MainThread.Post(() => OnListening(w, gen, epoch, id, snapshot));
        }
        catch (CloudException e) when (e.Error.FromServer)
        {
            MainThread.Post(() => OnRefused(w, epoch, e.Error));
        }
        catch (CloudException)
        {
            // The connection went away; the next connection listens again.
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or JsonException)
        {
            Log.Error($"cloud: the answer to listening at {w.Query} was not understood");
        }
    }

    private void OnListening(Watch w, int gen, int epoch, string id, JsonElement snapshot)
    {
        if (w.Epoch != epoch || !_watches.ContainsKey(w.Query))
        {
            if (gen == _generation) _ = UnlistenAsync(id, gen);
            return;
        }
        if (gen != _generation) return;
        w.ServerId = id;
        _byId[id] = w;
        Apply(w, snapshot);
        if (_early.Remove(id, out var later))
        {
            foreach (var (patch, message) in later)
            {
                if (w.Epoch != epoch) break;
                if (patch) ApplyPatch(w, message);
                else Apply(w, message);
            }
        }
    }

    private void OnRefused(Watch w, int epoch, DatabaseError error)
    {
        if (w.Epoch != epoch || !_watches.ContainsKey(w.Query)) return;
        Log.Error($"cloud: listening at {w.Query} refused: {error.Message}");
        Drop(w);
        var empty = new DataSnapshot(w.Query.Segments.LastOrDefault(), default);
        var q = w.Query;
        Raise(q, Kind.Value, new ValueChangedEventArgs(empty, error), null);
        var childArgs = new ChildChangedEventArgs(empty, null, error);
        Raise(q, Kind.Added, childArgs, null);
        Raise(q, Kind.Changed, childArgs, null);
        Raise(q, Kind.Removed, childArgs, null);
    }

    private async Task UnlistenAsync(string id, int gen)
    {
        try
        {
            await _link.InvokeAsync(nameof(IDbHub.Unlisten), [id], gen).ConfigureAwait(false);
        }
        catch (CloudException)
        {
            // A closed connection forgets its listeners anyway.
        }
    }

    private void DeliverFirst(Watch w, Delegate handler)
    {
        if (!w.AwaitingFirst.Remove(handler) || w.Held is null || !_watches.ContainsKey(w.Query)) return;
        var q = w.Query;
        var held = w.Held;
        if (handler is EventHandler<ValueChangedEventArgs> value && Contains(q.ValueHandlers, handler))
            Invoke(q, value, new ValueChangedEventArgs(held));
        if (handler is EventHandler<ChildChangedEventArgs> child && Contains(q.ChildAddedHandlers, handler))
        {
            string? previous = null;
            foreach (var c in held.Children)
            {
                Invoke(q, child, new ChildChangedEventArgs(c, previous));
                previous = c.Key;
            }
        }
    }

    private void Apply(Watch w, JsonElement wire)
    {
        DataSnapshot next;
        try
        {
            next = DataSnapshot.FromWire(w.Query.Segments.LastOrDefault(), wire);
        }
        catch (JsonException)
        {
            Log.Error($"cloud: a snapshot of {w.Query} was not understood");
            return;
        }
        Apply(w, next);
    }

    // A new value, whether it came whole or was rebuilt from a patch: the events are worked out alike.
    private void Apply(Watch w, DataSnapshot next)
    {
        var old = w.Held;
        w.Held = next;
        var q = w.Query;
        var skip = w.AwaitingFirst;
        var epoch = w.Epoch;
        if (old is null)
        {
            string? previous = null;
            foreach (var c in next.Children)
            {
                if (w.Epoch != epoch) return;
                Raise(q, Kind.Added, new ChildChangedEventArgs(c, previous), skip);
                previous = c.Key;
            }
            if (w.Epoch == epoch) Raise(q, Kind.Value, new ValueChangedEventArgs(next), skip);
            return;
        }
        if (q.HasChildHandlers)
        {
            var before = old.Children.ToDictionary(c => c.Key!, StringComparer.Ordinal);
            var after = new HashSet<string>(next.Children.Select(c => c.Key!), StringComparer.Ordinal);
            foreach (var c in old.Children)
            {
                if (w.Epoch != epoch) return;
                if (!after.Contains(c.Key!)) Raise(q, Kind.Removed, new ChildChangedEventArgs(c, null), skip);
            }
            var changed = new List<ChildChangedEventArgs>();
            string? previous = null;
            foreach (var c in next.Children)
            {
                if (w.Epoch != epoch) return;
                if (!before.TryGetValue(c.Key!, out var was)) Raise(q, Kind.Added, new ChildChangedEventArgs(c, previous), skip);
                else if (!JsonElement.DeepEquals(was.Value, c.Value)) changed.Add(new ChildChangedEventArgs(c, previous));
                previous = c.Key;
            }
            foreach (var args in changed)
            {
                if (w.Epoch != epoch) return;
                Raise(q, Kind.Changed, args, skip);
            }
        }
        if (w.Epoch != epoch) return;
        if (old.Exists != next.Exists || (next.Exists && !JsonElement.DeepEquals(old.Value, next.Value)))
            Raise(q, Kind.Value, new ValueChangedEventArgs(next), skip);
    }

    private static bool Contains(Delegate? list, Delegate handler) => list is not null && Array.IndexOf(list.GetInvocationList(), handler) >= 0;

    private enum Kind { Value, Added, Changed, Removed }

    private static Delegate? Current(Query q, Kind kind) => kind switch
    {
        Kind.Value => q.ValueHandlers,
        Kind.Added => q.ChildAddedHandlers,
        Kind.Changed => q.ChildChangedHandlers,
        _ => q.ChildRemovedHandlers,
    };

    /// <summary>
    /// Each handler on its own: one that throws is logged and the others still run; one detached by
    /// an earlier handler of the same event is not called.
    /// </summary>
    private static void Raise<T>(Query q, Kind kind, T args, HashSet<Delegate>? skip)
    {
        var handlers = Current(q, kind);
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            if (skip is not null && skip.Contains(d)) continue;
            if (!Contains(Current(q, kind), d)) continue;
            Invoke(q, (EventHandler<T>)d, args);
        }
    }

    private static void Invoke<T>(Query q, EventHandler<T> handler, T args)
    {
        try
        {
            handler(q, args);
        }
        catch (Exception e)
        {
            Log.Error($"cloud: a listener of {q} failed: {e}");
        }
    }
}
