using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests.Support;

/// <summary>A game client signed in through the development provider, with its own session file.</summary>
public sealed class Player : IAsyncDisposable
{
    private Player(CloudServices cloud, CloudUser user, string sessionFile)
    {
        Cloud = cloud;
        User = user;
        SessionFile = sessionFile;
    }

    public CloudServices Cloud { get; }

    public CloudUser User { get; }

    public string Uid => User.UserId;

    public string Email => User.Email;

    public string SessionFile { get; }

    public CloudDatabase Db => Cloud.Database;

    public DatabaseReference Ref(string path) => Cloud.Database.GetReference(path);

    public static string NewEmail(string name) => $"{name}.{Guid.NewGuid().ToString("N")[..8]}@example.com";

    public static async Task<Player> SignInAsync(OnlineServer server, Pump pump, string email, bool createRecord = true, bool persist = false, CloudOptions? options = null)
    {
        var sessionFile = Path.Combine(TempDir.Make(), "session.json");
        var cloud = new CloudServices(server.Url, sessionFile, options ?? new CloudOptions { ForwardAnalytics = false });
        var user = await pump.Value(cloud.DevSignInAsync(email, persist));
        var player = new Player(cloud, user, sessionFile);
        if (createRecord) await pump.Done(player.Ref("users/" + user.UserId).SetRawJsonValueAsync(RecordJson(user.Email)));
        return player;
    }

    public static string RecordJson(string email) =>
        $"{{\"email\":\"{email}\",\"avatar\":\"12\",\"hint_points\":5,\"win_points\":0,\"connected\":0}}";

    public async ValueTask DisposeAsync() => await Cloud.DisposeAsync();
}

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
