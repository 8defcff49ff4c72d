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
/// </summary>
public sealed class MatchPresence
{
    public const string Collection = "match_presence";

    private readonly ITreeStore _store;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _grace;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, int> _connections = new();
    private readonly long _startedAt;

    public MatchPresence(ITreeStore store, TimeProvider clock, TimeSpan grace, ILogger<MatchPresence> log)
    {
        _store = store;
        _clock = clock;
        _grace = grace;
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
        foreach (var id in matchIds)
        {
            if (MatchIds.Players(id) is not { } p) continue;
            if (IsConnectedHere(p.P1)) here.Add(p.P1);
            if (IsConnectedHere(p.P2)) here.Add(p.P2);
        }
        if (here.Count == 0) return;
        var now = Now;
        try
        {
            await _store.UpdateAsync(tx =>
            {
                foreach (var uid in here) tx.Set(TreePath.Of(Collection, uid), JsonValue.Create(now));
                return true;
            }, ct);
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
        foreach (var (kind, id, last) in open)
        {
            ct.ThrowIfCancellationRequested();
            if (MatchIds.Players(id) is not { } p) continue;
            // A transaction only for a match whose player looks gone; it judges again on what it reads.
            if (now - Math.Max(last, _startedAt) < grace) continue;
            if (IsConnectedHere(p.P1) && IsConnectedHere(p.P2)) continue;
            try
            {
                if (!await LooksGoneAsync(p.P1, now, grace, ct) && !await LooksGoneAsync(p.P2, now, grace, ct)) continue;
                if (await DecideAsync(kind, id)) decided++;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning("A match whose player left could not be ended: {Error}", e.GetType().Name);
            }
        }
        return decided;
    }

    private async Task<bool> LooksGoneAsync(string uid, long now, long grace, CancellationToken ct)
    {
        if (IsConnectedHere(uid)) return false;
        var read = await _store.ReadAsync(TreePath.Of(Collection, uid), ct);
        return !Json.TryGetInt64(read.Value, out var stamped) || now - stamped >= grace;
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
