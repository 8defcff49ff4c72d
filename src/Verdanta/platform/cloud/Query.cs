using System.Text.Json.Nodes;

namespace Verdanta.Platform.Cloud;

/// <summary>
/// A location, or its children ordered by one child with inclusive bounds and a limit. Read it once
/// with <see cref="GetValueAsync"/>, or watch it: the first handler attached starts listening, the
/// last one detached stops. Every event is raised on the main thread of the game that attached the
/// handler; a newly attached handler gets the current value first. Attach and detach handlers on the main thread.
/// </summary>
public class Query
{
    private EventHandler<ValueChangedEventArgs>? _valueChanged;
    private EventHandler<ChildChangedEventArgs>? _childAdded;
    private EventHandler<ChildChangedEventArgs>? _childChanged;
    private EventHandler<ChildChangedEventArgs>? _childRemoved;

    /// <summary>The game each attached handler was attached in, where its events are raised; kept by the database's listeners, under their lock.</summary>
    internal readonly List<(Delegate Handler, GameInstance Game)> Homes = [];

    internal Query(CloudDatabase database, string[] segments, JsonObject? criteria)
    {
        Database = database;
        Segments = segments;
        Criteria = criteria;
    }

    public CloudDatabase Database { get; }

    internal string[] Segments { get; }

    /// <summary>The query object of the protocol, or null for a plain location.</summary>
    internal JsonObject? Criteria { get; }

    internal string Path => string.Join('/', Segments);

    /// <summary>The location this query reads.</summary>
    public DatabaseReference Reference => new(Database, Segments);

    public Query OrderByChild(string path) => With("orderByChild", JsonValue.Create(path));

    public Query StartAt(string? value) => With("startAt", value is null ? null : JsonValue.Create(value));

    public Query StartAt(double value) => With("startAt", JsonValue.Create(value));

    public Query StartAt(long value) => With("startAt", JsonValue.Create(value));

    public Query StartAt(bool value) => With("startAt", JsonValue.Create(value));

    public Query EndAt(string? value) => With("endAt", value is null ? null : JsonValue.Create(value));

    public Query EndAt(double value) => With("endAt", JsonValue.Create(value));

    public Query EndAt(long value) => With("endAt", JsonValue.Create(value));

    public Query EndAt(bool value) => With("endAt", JsonValue.Create(value));

    public Query LimitToFirst(int limit) => With("limitToFirst", JsonValue.Create(limit));

    public Query LimitToLast(int limit) => With("limitToLast", JsonValue.Create(limit));

    private Query With(string member, JsonNode? value)
    {
        var criteria = Criteria is null ? new JsonObject() : (JsonObject)Criteria.DeepClone();
        criteria[member] = value;
        return new Query(Database, Segments, criteria);
    }

    /// <summary>Reads the location (or the query's children) once.</summary>
    public Task<DataSnapshot> GetValueAsync() => Database.GetAsync(this);

    public event EventHandler<ValueChangedEventArgs>? ValueChanged
    {
        add
        {
            if (value is null) return;
            _valueChanged += value;
            Database.Listeners.HandlerAdded(this, value);
        }
        remove
        {
            if (value is null) return;
            _valueChanged -= value;
            Database.Listeners.HandlerRemoved(this, value);
        }
    }

    public event EventHandler<ChildChangedEventArgs>? ChildAdded
    {
        add
        {
            if (value is null) return;
            _childAdded += value;
            Database.Listeners.HandlerAdded(this, value);
        }
        remove
        {
            if (value is null) return;
            _childAdded -= value;
            Database.Listeners.HandlerRemoved(this, value);
        }
    }

    public event EventHandler<ChildChangedEventArgs>? ChildChanged
    {
        add
        {
            if (value is null) return;
            _childChanged += value;
            Database.Listeners.HandlerAdded(this, value);
        }
        remove
        {
            if (value is null) return;
            _childChanged -= value;
            Database.Listeners.HandlerRemoved(this, value);
        }
    }

    public event EventHandler<ChildChangedEventArgs>? ChildRemoved
    {
        add
        {
            if (value is null) return;
            _childRemoved += value;
            Database.Listeners.HandlerAdded(this, value);
        }
        remove
        {
            if (value is null) return;
            _childRemoved -= value;
            Database.Listeners.HandlerRemoved(this, value);
        }
    }

    internal bool HasHandlers => _valueChanged is not null || _childAdded is not null || _childChanged is not null || _childRemoved is not null;

    internal bool HasChildHandlers => _childAdded is not null || _childChanged is not null || _childRemoved is not null;

    internal EventHandler<ValueChangedEventArgs>? ValueHandlers => _valueChanged;
    internal EventHandler<ChildChangedEventArgs>? ChildAddedHandlers => _childAdded;
    internal EventHandler<ChildChangedEventArgs>? ChildChangedHandlers => _childChanged;
    internal EventHandler<ChildChangedEventArgs>? ChildRemovedHandlers => _childRemoved;

    internal bool IsAttached(Delegate handler) =>
        Contains(_valueChanged, handler) || Contains(_childAdded, handler) || Contains(_childChanged, handler) || Contains(_childRemoved, handler);

    private static bool Contains(Delegate? list, Delegate handler) => list is not null && Array.IndexOf(list.GetInvocationList(), handler) >= 0;

    public override string ToString() => Criteria is null ? "/" + Path : $"/{Path} {Criteria.ToJsonString()}";
}
