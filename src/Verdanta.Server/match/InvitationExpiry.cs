using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Verdanta.Server.Fanout;
using Verdanta.Server.Rules;
using Verdanta.Server.Storage;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Match;

/// <summary>
/// Removes invitations that nobody answered in time. The rules note when each one was sent
/// (invitation_sent/INVITEE/INVITER, server ms); this keeps those times in step with storage and, on
/// every sweep, removes a record that is still at status 1 when its time is up.
/// </summary>
public sealed class InvitationExpiry : IDisposable
{
    private readonly ITreeStore _store;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _timeout;
    private readonly ILogger _log;
    private readonly IDisposable _subscription;
    // Per invited player, the send time of each pending invitation: one stored document each.
    private readonly ConcurrentDictionary<string, Dictionary<string, long>> _sent = new();

    public InvitationExpiry(ITreeStore store, IChangeFeed feed, TimeProvider clock, TimeSpan timeout, ILogger<InvitationExpiry> log)
    {
        _store = store;
        _clock = clock;
        _timeout = timeout;
        _log = log;
        _subscription = feed.SubscribeQuick(OnCommit);
    }

    public void Dispose() => _subscription.Dispose();

    private static TreePath SentPath(string invitee, string inviter) => TreePath.Of(AccessRules.InvitationSentCollection, invitee, inviter);

    /// <summary>Loads the send times; a pending invitation stored without one counts as sent now.</summary>
    public async Task RecoverAsync(CancellationToken ct)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        await _store.UpdateAsync(tx =>
        {
            if (tx.Get(TreePath.Of(DataPaths.Invitations)) is JsonObject all)
            {
                foreach (var (invitee, byInviter) in all)
                {
                    if (byInviter is not JsonObject records) continue;
                    foreach (var (inviter, inv) in records)
                    {
                        if (Json.TryGetInt64(Json.GetAt(inv, [DataPaths.Status]), out var status) && status == 1 && tx.Get(SentPath(invitee, inviter)) is null)
                            tx.Set(SentPath(invitee, inviter), JsonValue.Create(now));
                    }
                }
            }
            return true;
        }, ct);
        var stored = await _store.ReadAsync(TreePath.Of(AccessRules.InvitationSentCollection), ct);
        if (stored.Value is JsonObject sent)
        {
            foreach (var (invitee, doc) in sent) Track(invitee, doc);
        }
    }

    private void OnCommit(TreeCommit commit)
    {
        for (var i = 0; i < commit.Docs.Count; i++)
        {
            var doc = commit.Docs[i];
            if (doc.P1 == AccessRules.InvitationSentCollection && doc.P2.Length > 0) Track(doc.P2, doc.Json is null ? null : Json.Parse(doc.Json));
        }
    }

    private void Track(string invitee, JsonNode? doc)
    {
        var times = new Dictionary<string, long>();
        if (doc is JsonObject byInviter)
        {
            foreach (var (inviter, t) in byInviter)
            {
                if (Json.TryGetInt64(t, out var ms)) times[inviter] = ms;
            }
        }
        if (times.Count == 0) _sent.TryRemove(invitee, out _);
        else _sent[invitee] = times;
    }

    /// <summary>Removes every invitation still pending after the timeout; answers how many went.</summary>
    public async Task<int> SweepAsync(CancellationToken ct = default)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var limit = (long)_timeout.TotalMilliseconds;
        var removed = 0;
        var due = _sent.SelectMany(e => e.Value.Where(t => now - t.Value >= limit).Select(t => (Invitee: e.Key, Inviter: t.Key))).ToList();
        foreach (var (invitee, inviter) in due)
        {
            try
            {
                var gone = await _store.UpdateAsync(tx =>
                {
                    var at = SentPath(invitee, inviter);
                    // Sent again meanwhile: the new time decides.
                    if (!Json.TryGetInt64(tx.Get(at), out var stored) || now - stored < limit) return false;
                    tx.Set(at, null);
                    var record = TreePath.Of(DataPaths.Invitations, invitee, inviter);
                    if (!Json.TryGetInt64(Json.GetAt(tx.Get(record), [DataPaths.Status]), out var status) || status != 1) return false;
                    tx.Set(record, null);
                    return true;
                }, ct);
                if (gone) removed++;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning("A pending invitation could not be expired: {Error}", e.GetType().Name);
            }
        }
        return removed;
    }
}
