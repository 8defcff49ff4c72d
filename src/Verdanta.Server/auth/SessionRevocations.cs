using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Verdanta.Server.Fanout;
using Verdanta.Server.Storage;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Auth;

/// <summary>
/// Sign-out everywhere: an operator revokes every session of a player issued up to now, without
/// touching the server's key. The time lives in storage (sessions_revoked/UID, server ms; no player
/// reads or writes it), every instance learns it from the change feed, refuses older tokens from then
/// on and closes the player's open connections.
/// </summary>
public sealed class SessionRevocations : IDisposable
{
    public const string Collection = "sessions_revoked";

    private readonly ITreeStore _store;
    private readonly TimeProvider _clock;
    private readonly IDisposable _subscription;
    private readonly ConcurrentDictionary<string, long> _revoked = new();

    public SessionRevocations(ITreeStore store, IChangeFeed feed, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        _subscription = feed.SubscribeQuick(OnCommit);
    }

    /// <summary>Called with the user id whose sessions were just revoked (open connections go).</summary>
    public event Action<string>? Revoked;

    public void Dispose() => _subscription.Dispose();

    public async Task LoadAsync(CancellationToken ct)
    {
        var all = await _store.ReadAsync(TreePath.Of(Collection), ct);
        if (all.Value is not JsonObject byUser) return;
        foreach (var (uid, at) in byUser)
        {
            if (Json.TryGetInt64(at, out var ms)) _revoked[uid] = ms;
        }
    }

    /// <summary>Whether a session issued at the time (server ms) still counts.</summary>
    public bool Holds(string uid, long issuedMs) => !_revoked.TryGetValue(uid, out var at) || issuedMs > at;

    /// <summary>Revokes every session of the player issued until now.</summary>
    public async Task RevokeAsync(string uid, CancellationToken ct)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        await _store.UpdateAsync(tx =>
        {
            tx.Set(TreePath.Of(Collection, uid), JsonValue.Create(now));
            return true;
        }, ct);
        Apply(uid, now);
    }

    private void OnCommit(TreeCommit commit)
    {
        for (var i = 0; i < commit.Docs.Count; i++)
        {
            var doc = commit.Docs[i];
            if (doc.P1 != Collection || doc.P2.Length == 0 || doc.Json is null) continue;
            if (Json.TryGetInt64(Json.Parse(doc.Json), out var ms)) Apply(doc.P2, ms);
        }
    }

    private void Apply(string uid, long ms)
    {
        var changed = false;
        _revoked.AddOrUpdate(uid, _ =>
        {
            changed = true;
            return ms;
        }, (_, old) =>
        {
            changed = ms > old;
            return Math.Max(old, ms);
        });
        if (changed) Revoked?.Invoke(uid);
    }
}
