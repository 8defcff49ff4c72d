using System.Text.Json;

namespace Verdanta.Platform.Cloud;

/// <summary>
/// The watched queries of one database. Connection events, listen answers and Changed messages are
/// worked out as they arrive, under one lock: each query with handlers holds one server listen and
/// the snapshot it last delivered; a new snapshot is compared with it to raise child-removed,
/// child-added, child-changed and then value events. After a reconnect every query listens again and
/// its fresh snapshot goes through the same comparison. The events themselves are handed to the main
/// thread of the game that attached each handler, all the events of one message for one game as one
/// piece of work, so a game hears a change whole within one frame and never a change meant for another game.
/// </summary>
internal sealed class Listeners
{
    private const int MaxEarlyPerListen = 256;

    private readonly CloudLink _link;
    private readonly Lock _gate = new();
    private readonly Dictionary<Query, Watch> _watches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Watch> _byId = new(StringComparer.Ordinal);
    // Messages for a listen whose answer is still on its way: a snapshot, or a patch entry.
    private readonly Dictionary<string, List<(bool Patch, JsonElement Message)>> _early = new(StringComparer.Ordinal);
    private int _generation;

    private sealed class Watch(Query query, int order)
    {
        public readonly Query Query = query;
        public readonly int Order = order;
        public DataSnapshot? Held;
        public string? ServerId;
        public int Epoch;
        // A plain location inside another watched plain location holds no server listen of its own:
        // its values are taken from the watch above it (Over), whose messages carry its changes too.
        public Watch? Over;
        public readonly List<Watch> Under = [];
    }

    private int _nextOrder;
    // Listens given up for the watch above them: their late messages are let go.
    private readonly HashSet<string> _givenUp = new(StringComparer.Ordinal);

    /// <summary>
    /// What one message or one attach brings: the events and log lines, posted before the lock is
    /// released (one piece of work per game, in the order they were raised, so that what a later
    /// message brings is always posted after), and the listen and unlisten calls, which go out once
    /// it is released, from the calling thread, in the order they were asked for.
    /// </summary>
    private sealed class Delivery
    {
        private readonly List<(GameInstance Game, List<Action> Work)> _games = [];
        private List<Action>? _calls;

        public void Call(Action start) => (_calls ??= []).Add(start);

        public void Start()
        {
            if (_calls is null) return;
            foreach (var start in _calls) start();
        }

        public void Add(GameInstance game, Action work)
        {
            foreach (var (g, list) in _games)
            {
                if (!ReferenceEquals(g, game)) continue;
                list.Add(work);
                return;
            }
            _games.Add((game, [work]));
        }

        public void Send()
        {
            foreach (var (game, work) in _games)
            {
                game.Post(() =>
                {
                    foreach (var w in work) w();
                });
            }
        }
    }

    public Listeners(CloudLink link)
    {
        _link = link;
        link.Connected += OnConnected;
        link.Disconnected += OnDisconnected;
        link.Changed += OnChanged;
        link.Patched += OnPatched;
    }

    public void HandlerAdded(Query query, Delegate handler)
    {
        var game = GameInstance.Current;
        var delivery = new Delivery();
        lock (_gate)
        {
            foreach (var d in handler.GetInvocationList()) query.Homes.Add((d, game));
            if (_watches.TryGetValue(query, out var w))
            {
                // Already listening: this handler alone gets the value held now, and then every later
                // change (each posted after this, under the same lock).
                if (w.Held is not { } held) return;
                var epoch = w.Epoch;
                game.Post(() => DeliverFirst(w, epoch, handler, held));
                return;
            }
            w = new Watch(query, _nextOrder++);
            _watches[query] = w;
            if (OverOf(w) is { } over)
            {
                Nest(w, over, delivery);
                delivery.Send();
            }
            else if (_generation != 0) Listen(w, _generation, delivery);
        }
        delivery.Start();
    }

    public void HandlerRemoved(Query query, Delegate handler)
    {
        var delivery = new Delivery();
        lock (_gate)
        {
            if (!query.IsAttached(handler)) query.Homes.RemoveAll(h => h.Handler.Equals(handler));
            if (!_watches.TryGetValue(query, out var w)) return;
            if (query.HasHandlers) return;
            if (w.ServerId is { } id && _generation != 0) Unlisten(id, _generation, delivery);
            Drop(w, delivery);
        }
        delivery.Start();
    }

    private void Drop(Watch w, Delivery delivery)
    {
        _watches.Remove(w.Query);
        w.Epoch++;
        if (w.ServerId is { } id) _byId.Remove(id);
        w.ServerId = null;
        w.Held = null;
        w.Over?.Under.Remove(w);
        w.Over = null;
        // The watches inside it listen on their own again; the values they hold stay, so their
        // fresh snapshots raise events for what differs only.
        foreach (var under in w.Under)
        {
            under.Over = null;
            if (_generation != 0) Listen(under, _generation, delivery);
        }
        w.Under.Clear();
    }

    private static bool IsInside(Watch inner, Watch outer)
    {
        if (inner.Query.Criteria is not null || outer.Query.Criteria is not null) return false;
        var (a, b) = (inner.Query.Segments, outer.Query.Segments);
        if (a.Length <= b.Length) return false;
        for (var i = 0; i < b.Length; i++)
        {
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        }
        return true;
    }

    // The outermost watch with a value that a new watch lies inside, if any.
    private Watch? OverOf(Watch w)
    {
        Watch? best = null;
        foreach (var o in _watches.Values)
        {
            if (o == w || o.Over is not null || o.Held is null || !IsInside(w, o)) continue;
            if (best is null || o.Query.Segments.Length < best.Query.Segments.Length) best = o;
        }
        return best;
    }

    // The part of the outer watch's value at the inner watch's location.
    private static DataSnapshot Inside(DataSnapshot outer, Watch outerWatch, Watch inner)
    {
        var value = outer.Value;
        var segments = inner.Query.Segments;
        for (var i = outerWatch.Query.Segments.Length; i < segments.Length && value.ValueKind != JsonValueKind.Undefined; i++)
            value = value.ValueKind == JsonValueKind.Object && value.TryGetProperty(segments[i], out var child) ? child : default;
        return new DataSnapshot(segments.LastOrDefault(), value.ValueKind == JsonValueKind.Null ? default : value);
    }

    private void Nest(Watch w, Watch over, Delivery delivery)
    {
        w.Over = over;
        over.Under.Add(w);
        over.Under.Sort((x, y) => x.Order.CompareTo(y.Order));
        Take(w, Inside(over.Held!, over, w), delivery);
    }

    // A watch that has its value: the watches inside it that listen on their own give their
    // listens up and take their values from it from now on.
    private void Adopt(Watch over, Delivery delivery)
    {
        if (over.Over is not null || over.Query.Criteria is not null || over.Held is null) return;
        foreach (var w in _watches.Values.Where(x => x != over && x.Over is null && IsInside(x, over)).OrderBy(x => x.Order).ToList())
        {
            if (w.ServerId is { } id)
            {
                _byId.Remove(id);
                _early.Remove(id);
                _givenUp.Add(id);
                if (_generation != 0) Unlisten(id, _generation, delivery);
                w.ServerId = null;
            }
            // Whatever was inside it moves up with it.
            foreach (var under in w.Under) under.Over = null;
            var moved = w.Under.ToList();
            w.Under.Clear();
            Nest(w, over, delivery);
            foreach (var under in moved)
            {
                under.Over = over;
                over.Under.Add(under);
            }
            over.Under.Sort((x, y) => x.Order.CompareTo(y.Order));
        }
    }

    private void OnConnected(int gen)
    {
        var delivery = new Delivery();
        lock (_gate)
        {
            _generation = gen;
            _byId.Clear();
            _early.Clear();
            _givenUp.Clear();
            foreach (var w in _watches.Values.ToList())
            {
                w.ServerId = null;
                if (w.Over is null) Listen(w, gen, delivery);
            }
        }
        delivery.Start();
    }

    private void OnDisconnected(int gen)
    {
        lock (_gate)
        {
            if (_generation != gen) return;
            _generation = 0;
            _byId.Clear();
            _early.Clear();
            _givenUp.Clear();
            foreach (var w in _watches.Values) w.ServerId = null;
        }
    }

    private void OnChanged(int gen, string id, JsonElement snapshot)
    {
        var delivery = new Delivery();
        lock (_gate)
        {
            if (gen != _generation) return;
            if (_byId.TryGetValue(id, out var w)) Apply(w, snapshot, delivery);
            else KeepEarly(id, false, snapshot);
            delivery.Send();
        }
    }

    private void OnPatched(int gen, JsonElement patches)
    {
        if (patches.ValueKind != JsonValueKind.Array)
        {
            Log.Error("cloud: a patch message was not understood");
            return;
        }
        var delivery = new Delivery();
        lock (_gate)
        {
            if (gen != _generation) return;
            foreach (var entry in patches.EnumerateArray())
            {
                var id = entry.ValueKind == JsonValueKind.Array && entry.GetArrayLength() > 0 && entry[0].ValueKind == JsonValueKind.String ? entry[0].GetString()! : null;
                if (id is null)
                {
                    Log.Error("cloud: a patch without its listen id was not understood");
                    continue;
                }
                if (_byId.TryGetValue(id, out var w)) ApplyPatch(w, entry, delivery);
                else KeepEarly(id, true, entry);
            }
            delivery.Send();
        }
    }

    // The listen's own answer is still on its way: keep the change until it arrives.
    private void KeepEarly(string id, bool patch, JsonElement message)
    {
        if (_givenUp.Contains(id)) return;
        if (!_early.TryGetValue(id, out var list)) _early[id] = list = [];
        if (list.Count < MaxEarlyPerListen) list.Add((patch, message));
    }

    private void ApplyPatch(Watch w, JsonElement entry, Delivery delivery)
    {
        if (w.Held is not { } held) return;
        DataSnapshot next;
        try
        {
            next = new DataSnapshot(held.Key, Patches.Apply(held.Value, entry));
        }
        catch (JsonException)
        {
            LogTo(w, $"cloud: a patch of {w.Query} was not understood", delivery);
            return;
        }
        Apply(w, next, delivery);
    }

    // A fault of one query goes to the log of a game that listens to it.
    private static void LogTo(Watch w, string message, Delivery delivery)
    {
        if (w.Query.Homes.Count == 0) Log.Error(message);
        else delivery.Add(w.Query.Homes[0].Game, () => Log.Error(message));
    }

    private void Listen(Watch w, int gen, Delivery delivery)
    {
        var epoch = w.Epoch;
        var query = w.Query;
        object?[] args = [query.Path, query.Criteria is null ? null : JsonSerializer.SerializeToElement(query.Criteria)];
        delivery.Call(() => _ = ListenAsync(w, gen, epoch, args));
    }

    private void Unlisten(string id, int gen, Delivery delivery) => delivery.Call(() => _ = UnlistenAsync(id, gen));

    private async Task ListenAsync(Watch w, int gen, int epoch, object?[] args)
    {
        var delivery = new Delivery();
        try
        {
            var answer = await _link.InvokeAsync(nameof(IDbHub.Listen), args, gen).ConfigureAwait(false);
            var id = answer.GetProperty("id").GetString()!;
            var snapshot = answer.GetProperty("snapshot").Clone();
            lock (_gate)
            {
                OnListening(w, gen, epoch, id, snapshot, delivery);
                delivery.Send();
            }
        }
        catch (CloudException e) when (e.Error.FromServer)
        {
            lock (_gate)
            {
                OnRefused(w, epoch, e.Error, delivery);
                delivery.Send();
            }
        }
        catch (CloudException)
        {
            // The connection went away; the next connection listens again.
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or JsonException)
        {
            lock (_gate)
            {
                LogTo(w, $"cloud: the answer to listening at {w.Query} was not understood", delivery);
                delivery.Send();
            }
        }
        delivery.Start();
    }

    private void OnListening(Watch w, int gen, int epoch, string id, JsonElement snapshot, Delivery delivery)
    {
        if (w.Epoch != epoch || !_watches.ContainsKey(w.Query))
        {
            if (gen == _generation) Unlisten(id, gen, delivery);
            return;
        }
        if (gen != _generation) return;
        if (w.Over is not null)
        {
            // Taken inside another watch meanwhile: this listen is not needed.
            _early.Remove(id);
            _givenUp.Add(id);
            Unlisten(id, gen, delivery);
            return;
        }
        w.ServerId = id;
        _byId[id] = w;
        Apply(w, snapshot, delivery);
        if (_early.Remove(id, out var later))
        {
            foreach (var (patch, message) in later)
            {
                if (w.Epoch != epoch) break;
                if (patch) ApplyPatch(w, message, delivery);
                else Apply(w, message, delivery);
            }
        }
        // Only now, with every message so far taken, is its value as new as theirs.
        if (w.Epoch == epoch) Adopt(w, delivery);
    }

    private void OnRefused(Watch w, int epoch, DatabaseError error, Delivery delivery)
    {
        if (w.Epoch != epoch || !_watches.ContainsKey(w.Query)) return;
        LogTo(w, $"cloud: listening at {w.Query} refused: {error.Message}", delivery);
        Drop(w, delivery);
        var empty = new DataSnapshot(w.Query.Segments.LastOrDefault(), default);
        var q = w.Query;
        // The listen is gone, so these events are told to every handler attached when it went, whatever has dropped the watch since.
        Raise(q, Kind.Value, new ValueChangedEventArgs(empty, error), null, delivery);
        var childArgs = new ChildChangedEventArgs(empty, null, error);
        Raise(q, Kind.Added, childArgs, null, delivery);
        Raise(q, Kind.Changed, childArgs, null, delivery);
        Raise(q, Kind.Removed, childArgs, null, delivery);
        // Each handler hears of its refusal once: those told now are cancelled, and a handler
        // attached later makes a listen of its own whose answer goes to it alone.
        q.Homes.Clear();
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

    // On the main thread of the handler's game.
    private void DeliverFirst(Watch w, int epoch, Delegate handler, DataSnapshot held)
    {
        lock (_gate)
        {
            if (w.Epoch != epoch || !_watches.ContainsKey(w.Query)) return;
        }
        var q = w.Query;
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

    private void Apply(Watch w, JsonElement wire, Delivery delivery)
    {
        DataSnapshot next;
        try
        {
            next = DataSnapshot.FromWire(w.Query.Segments.LastOrDefault(), wire);
        }
        catch (JsonException)
        {
            LogTo(w, $"cloud: a snapshot of {w.Query} was not understood", delivery);
            return;
        }
        Apply(w, next, delivery);
    }

    // A new value of a watch with a listen of its own, and of the watches inside it, in the order
    // they were made (the order in which their own listens' changes would come).
    private void Apply(Watch w, DataSnapshot next, Delivery delivery)
    {
        if (w.Under.Count == 0)
        {
            Take(w, next, delivery);
            return;
        }
        var family = w.Under.ToList();
        var at = family.FindIndex(x => x.Order > w.Order);
        family.Insert(at < 0 ? family.Count : at, w);
        var epoch = w.Epoch;
        foreach (var x in family)
        {
            if (w.Epoch != epoch) return;
            if (x == w) Take(w, next, delivery);
            else if (x.Over == w) Take(x, Inside(next, w, x), delivery);
        }
    }

    // A new value, whether it came whole, was rebuilt from a patch or taken from the watch above:
    // the events are worked out alike. Each is raised only while the watch lasts: a handler that
    // detaches the last handler ends the rest.
    private void Take(Watch w, DataSnapshot next, Delivery delivery)
    {
        var old = w.Held;
        w.Held = next;
        var q = w.Query;
        if (old is null)
        {
            string? previous = null;
            foreach (var c in next.Children)
            {
                Raise(q, Kind.Added, new ChildChangedEventArgs(c, previous), w, delivery);
                previous = c.Key;
            }
            Raise(q, Kind.Value, new ValueChangedEventArgs(next), w, delivery);
            return;
        }
        if (q.HasChildHandlers)
        {
            var before = old.Children.ToDictionary(c => c.Key!, StringComparer.Ordinal);
            var after = new HashSet<string>(next.Children.Select(c => c.Key!), StringComparer.Ordinal);
            foreach (var c in old.Children)
            {
                if (!after.Contains(c.Key!)) Raise(q, Kind.Removed, new ChildChangedEventArgs(c, null), w, delivery);
            }
            var changed = new List<ChildChangedEventArgs>();
            string? previous = null;
            foreach (var c in next.Children)
            {
                if (!before.TryGetValue(c.Key!, out var was)) Raise(q, Kind.Added, new ChildChangedEventArgs(c, previous), w, delivery);
                else if (!JsonElement.DeepEquals(was.Value, c.Value)) changed.Add(new ChildChangedEventArgs(c, previous));
                previous = c.Key;
            }
            foreach (var args in changed) Raise(q, Kind.Changed, args, w, delivery);
        }
        if (old.Exists != next.Exists || (next.Exists && !JsonElement.DeepEquals(old.Value, next.Value)))
            Raise(q, Kind.Value, new ValueChangedEventArgs(next), w, delivery);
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

    private static GameInstance? HomeOf(Query q, Delegate handler)
    {
        foreach (var (d, game) in q.Homes)
        {
            if (ReferenceEquals(d, handler)) return game;
        }
        return null;
    }

    /// <summary>
    /// Each handler on its own, in its own game: one that throws is logged and the others still run;
    /// one detached by an earlier handler of the same event is not called, nor one whose watch
    /// (<paramref name="watch"/>, when given) has ended by the time its turn comes. A handler attached
    /// in no game we know of yet (its attach is on its way to the lock) hears the current value first instead.
    /// </summary>
    private void Raise<T>(Query q, Kind kind, T args, Watch? watch, Delivery delivery)
    {
        var handlers = Current(q, kind);
        if (handlers is null) return;
        int epoch = watch?.Epoch ?? 0;
        foreach (var d in handlers.GetInvocationList())
        {
            if (HomeOf(q, d) is not { } game) continue;
            var handler = (EventHandler<T>)d;
            delivery.Add(game, () =>
            {
                if (watch is not null)
                {
                    lock (_gate)
                    {
                        if (watch.Epoch != epoch) return;
                    }
                }
                if (!Contains(Current(q, kind), d)) return;
                Invoke(q, handler, args);
            });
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
