using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Verdanta.Server.Storage;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Match;

/// <summary>
/// Ends a match for the player who stays when the other has been gone longer than the grace: no
/// connection to any instance (a closed game, or one whose connection timed out for want of
/// heartbeats). The stayer wins once, with win_points raised in the same transaction as winner, and
/// the record says who left (`left`).
///
/// Every instance counts its own hub connections per player and, on each sweep tick, stamps the
/// server time under match_presence/UID for the players of open matches who are connected to it.
/// The holder of the sweep lease judges by those stamps, so a player connected to another
/// instance is never taken for gone. A player never stamped counts from the match's creation or
/// the instance's start, whichever is later, so a restart gives everybody the grace to come back.
///
/// A stamp from another instance is only as fresh as that instance's last tick, and its ticks run
/// on a schedule of their own (a slow tick, a clock step on the judge). So a player who looks gone
/// is first only suspected: each instance also counts its ticks in storage (sweep_ticks/INSTANCE),
/// and the match is ended only once every other instance has ticked twice since, and the player
/// still looks gone, with the same stamp. An instance that does not tick for the instance timeout
/// counts as stopped (its players come back through another one) and its count is removed.
/// </summary>
public sealed class MatchPresence
{
    public const string Collection = "match_presence";
    public const string TicksCollection = "sweep_ticks";
    internal const int StampsPerCommit = 200;

    private readonly ITreeStore _store;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _grace;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, int> _connections = new();
    private readonly long _startedAt;
    private readonly string _instance = Guid.NewGuid().ToString("N");
    private readonly TimeSpan _instanceTimeout;
    private long _ticks;
    // The judge's suspects: the stamp each looked gone with, the other instances' tick counts then,
    // and when (this process's monotonic ms). Only the sweeping instance touches it.
    private readonly Dictionary<string, Suspicion> _suspects = new(StringComparer.Ordinal);

    private sealed record Suspicion(long? Stamp, Dictionary<string, long> Ticks, long Since);

    private readonly bool _clustered;

    /// <param name="clustered">other instances may share the storage: only then are ticks counted and waited for</param>
    public MatchPresence(ITreeStore store, TimeProvider clock, TimeSpan grace, TimeSpan instanceTimeout, bool clustered, ILogger<MatchPresence> log)
    {
        _clustered = clustered;
        _store = store;
        _clock = clock;
        _grace = grace;
        _instanceTimeout = instanceTimeout;
        _log = log;
        _startedAt = Now;
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public void Connected(string uid) => _connections.AddOrUpdate(uid, 1, static (_, n) => n + 1);

    public void Disconnected(string uid)
    {
        while (_connections.TryGetValue(uid, out var n))
        {
            if (n <= 1 ? _connections.TryRemove(new KeyValuePair<string, int>(uid, n)) : _connections.TryUpdate(uid, n - 1, n)) return;
        }
    }

    /// <summary>True while this instance holds a connection of the player.</summary>
    public bool IsConnectedHere(string uid) => _connections.ContainsKey(uid);

    /// <summary>Stamps the players of the given matches who are connected here (every instance, every tick).</summary>
    public async Task StampAsync(IEnumerable<string> matchIds, CancellationToken ct = default)
    {
        var here = new HashSet<string>(StringComparer.Ordinal);
        var open = false;
        foreach (var id in matchIds)
        {
            open = true;
            if (MatchIds.Players(id) is not { } p) continue;
            if (IsConnectedHere(p.P1)) here.Add(p.P1);
            if (IsConnectedHere(p.P2)) here.Add(p.P2);
        }
        // With no open match there is nobody to vouch for and nothing to judge: a quiet server writes nothing.
        if (!open || here.Count == 0 && !_clustered) return;
        var now = Now;
        var tick = _ticks + 1;
        var players = here.ToArray();
        try
        {
            // A few hundred stamps a commit, one commit after the other: thousands of players in one
            // commit held every move queued behind it for tens of milliseconds, each tick.
            var from = 0;
            do
            {
                var to = Math.Min(from + StampsPerCommit, players.Length);
                var first = from;
                await _store.UpdateAsync(tx =>
                {
                    for (var i = first; i < to; i++) tx.Set(TreePath.Of(Collection, players[i]), JsonValue.Create(now));
                    // With the last stamps, after the others were committed: a judge that sees this count sees them all.
                    if (_clustered && to == players.Length) tx.Set(TreePath.Of(TicksCollection, _instance), JsonValue.Create(tick));
                    return true;
                }, ct);
                from = to;
            }
            while (from < players.Length);
            _ticks = tick;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The sweeps of this tick go on; the next tick stamps again.
            _log.LogWarning("The players of open matches could not be stamped: {Error} {Message}", e.GetType().Name, e.Message);
        }
    }

    /// <summary>Ends the open matches that one player has left (the lease holder, every tick); returns how many.</summary>
    public async Task<int> SweepAsync(IEnumerable<(MatchKind Kind, string Id, long LastActivity)> open, CancellationToken ct = default)
    {
        var decided = 0;
        var now = Now;
        var grace = (long)_grace.TotalMilliseconds;
        var suspected = new HashSet<string>(StringComparer.Ordinal);
        Dictionary<string, long>? ticks = null;
        foreach (var (kind, id, last) in open)
        {
            ct.ThrowIfCancellationRequested();
            if (MatchIds.Players(id) is not { } p) continue;
            // A transaction only for a match whose player looks gone; it judges again on what it reads.
            if (now - Math.Max(last, _startedAt) < grace) continue;
            if (IsConnectedHere(p.P1) && IsConnectedHere(p.P2)) continue;
            try
            {
                var gone = false;
                foreach (var uid in new[] { p.P1, p.P2 })
                {
                    var (looksGone, stamp) = await LooksGoneAsync(uid, now, grace, ct);
                    if (!looksGone) continue;
                    suspected.Add(uid);
                    ticks ??= await OtherTicksAsync(ct);
                    if (Confirmed(uid, stamp, ticks)) gone = true;
                }
                if (gone && await DecideAsync(kind, id)) decided++;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning("A match whose player left could not be ended: {Error}", e.GetType().Name);
            }
        }
        foreach (var uid in _suspects.Keys.Where(u => !suspected.Contains(u)).ToList()) _suspects.Remove(uid);
        return decided;
    }

    // Whether the player looks gone, with the stamp it was judged on (null: never stamped).
    private async Task<(bool Gone, long? Stamp)> LooksGoneAsync(string uid, long now, long grace, CancellationToken ct)
    {
        if (IsConnectedHere(uid)) return (false, null);
        var read = await _store.ReadAsync(TreePath.Of(Collection, uid), ct);
        if (!Json.TryGetInt64(read.Value, out var stamped)) return (true, null);
        return (now - stamped >= grace, stamped);
    }

    /// <summary>
    /// Puts this instance's tick count in storage at start, so that a judge waits for its first
    /// ticks too: an instance that has not ticked yet has vouched for nobody.
    /// </summary>
    public async Task JoinAsync(CancellationToken ct)
    {
        if (!_clustered) return;
        try
        {
            await _store.UpdateAsync(tx =>
            {
                tx.Set(TreePath.Of(TicksCollection, _instance), JsonValue.Create(0L));
                return true;
            }, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The first tick with an open match writes it.
            _log.LogWarning("This instance's tick count could not be stored: {Error} {Message}", e.GetType().Name, e.Message);
        }
    }

    /// <summary>A clean stop takes this instance's tick count away, so that no judge waits for it.</summary>
    public async Task LeaveAsync()
    {
        if (!_clustered) return;
        try
        {
            await _store.UpdateAsync(tx =>
            {
                tx.Set(TreePath.Of(TicksCollection, _instance), null);
                return true;
            });
        }
        catch (Exception e)
        {
            // Best effort on the way out: a judge gives up waiting on a count that stops moving.
            _log.LogWarning("This instance's tick count could not be removed: {Error}", e.GetType().Name);
        }
    }

    private async Task<Dictionary<string, long>> OtherTicksAsync(CancellationToken ct)
    {
        var ticks = new Dictionary<string, long>(StringComparer.Ordinal);
        if (_clustered && (await _store.ReadAsync(TreePath.Of(TicksCollection), ct)).Value is JsonObject all)
        {
            foreach (var (instance, count) in all)
            {
                if (instance != _instance && Json.TryGetInt64(count, out var n)) ticks[instance] = n;
            }
        }
        return ticks;
    }

    /// <summary>
    /// True once the player has looked gone, with the same stamp, from before a full tick of every
    /// other instance: a tick begun after the suspicion would have stamped a connected player anew.
    /// </summary>
    private bool Confirmed(string uid, long? stamp, Dictionary<string, long> ticks)
    {
        var nowMs = Environment.TickCount64;
        if (!_suspects.TryGetValue(uid, out var s) || s.Stamp != stamp)
        {
            s = new Suspicion(stamp, new Dictionary<string, long>(ticks), nowMs);
            _suspects[uid] = s;
        }
        var waiting = s.Ticks.Where(t => !ticks.TryGetValue(t.Key, out var n) || n < t.Value + 2).Select(t => t.Key).ToList();
        if (waiting.Count == 0) return true;
        if (nowMs - s.Since < (long)_instanceTimeout.TotalMilliseconds) return false;
        // Those have stopped ticking: whatever players they had come back through another instance.
        _ = ForgetInstancesAsync(waiting);
        return true;
    }

    private async Task ForgetInstancesAsync(List<string> instances)
    {
        try
        {
            await _store.UpdateAsync(tx =>
            {
                foreach (var i in instances) tx.Set(TreePath.Of(TicksCollection, i), null);
                return true;
            });
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogWarning("The tick counts of stopped instances could not be removed: {Error}", e.GetType().Name);
        }
    }

    private Task<bool> DecideAsync(MatchKind kind, string id)
    {
        if (MatchIds.Players(id) is not { } players) return Task.FromResult(false);
        var path = TreePath.Of(DataPaths.Collection(kind), id);
        var now = Now;
        var grace = (long)_grace.TotalMilliseconds;
        return _store.UpdateAsync(tx =>
        {
            if (tx.Get(path) is not JsonObject rec || rec.ContainsKey("winner")) return false;
            Json.TryGetInt64(rec["created_at"], out var created);
            long Seen(string uid, string lastMove)
            {
                Json.TryGetInt64(tx.Get(TreePath.Of(Collection, uid)), out var stamped);
                Json.TryGetInt64(rec[lastMove], out var moved);
                var seen = Math.Max(Math.Max(stamped, moved), Math.Max(created, _startedAt));
                return IsConnectedHere(uid) ? now : seen;
            }
            bool gone1 = now - Seen(players.P1, "last_move_1") >= grace;
            bool gone2 = now - Seen(players.P2, "last_move_2") >= grace;
            // Both away: nobody is there to be told; the idle rule ends such a match.
            if (gone1 == gone2) return false;
            var (stayer, leaver) = gone1 ? (players.P2, players.P1) : (players.P1, players.P2);
            rec["left"] = leaver;
            MatchService.Declare(tx, rec, stayer);
            tx.Set(path, rec);
            return true;
        });
    }
}
