using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests.Support;

/// <summary>Every event of a query's four kinds, in arrival order, each checked to arrive inside a frame.</summary>
public sealed class Recorder
{
    private readonly Pump _pump;

    public Recorder(Pump pump, Query query, bool children = true)
    {
        _pump = pump;
        Query = query;
        query.ValueChanged += OnValue;
        if (!children) return;
        query.ChildAdded += OnAdded;
        query.ChildChanged += OnChanged;
        query.ChildRemoved += OnRemoved;
    }

    public Query Query { get; }

    /// <summary>"value {json}", "added KEY after PREV {json}", "changed KEY {json}", "removed KEY".</summary>
    public List<string> Events { get; } = [];

    public List<DatabaseError> Errors { get; } = [];

    public string? LastValue { get; private set; }

    public void Detach()
    {
        Query.ValueChanged -= OnValue;
        Query.ChildAdded -= OnAdded;
        Query.ChildChanged -= OnChanged;
        Query.ChildRemoved -= OnRemoved;
    }

    public void Clear() => Events.Clear();

    private void OnValue(object? sender, ValueChangedEventArgs e)
    {
        _pump.Called();
        Assert.Same(Query, sender);
        if (e.DatabaseError is { } error)
        {
            Errors.Add(error);
            return;
        }
        LastValue = e.Snapshot.GetRawJsonValue();
        Events.Add("value " + LastValue);
    }

    private void OnAdded(object? sender, ChildChangedEventArgs e) => Child("added", e);

    private void OnChanged(object? sender, ChildChangedEventArgs e) => Child("changed", e);

    private void OnRemoved(object? sender, ChildChangedEventArgs e) => Child("removed", e);

    private void Child(string kind, ChildChangedEventArgs e)
    {
        _pump.Called();
        if (e.DatabaseError is { } error)
        {
            Errors.Add(error);
            return;
        }
        Events.Add(kind switch
        {
            "added" => $"added {e.Snapshot.Key} after {e.PreviousChildName ?? "-"} {e.Snapshot.GetRawJsonValue()}",
            "changed" => $"changed {e.Snapshot.Key} {e.Snapshot.GetRawJsonValue()}",
            _ => $"removed {e.Snapshot.Key}",
        });
    }
}
