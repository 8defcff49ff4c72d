using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Verdanta.Server.Auth;
using Verdanta.Server.Fanout;
using Verdanta.Server.Rules;
using Verdanta.Server.Storage;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Match;

/// <summary>
/// Creates matches from accepted invitations, judges moves and declares winners. Everything it
/// knows lives in the match records: each move is judged inside a storage transaction on the
/// stored record, so moves of one match are taken one at a time by every instance alike.
/// Bookkeeping members of a record (created_at, last_move_1, last_move_2) are server times in ms.
/// </summary>
public sealed class MatchService : IDisposable
{
    private readonly ITreeStore _store;
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;
    private readonly ILogger _log;
    private readonly IDisposable _subscription;
    private readonly ConcurrentDictionary<string, byte> _creating = new();
    private readonly ConcurrentDictionary<string, (string Invitee, string Inviter)> _retry = new();
    // Undecided matches and the server time of their last activity, kept in step with storage.
    private readonly ConcurrentDictionary<(MatchKind, string), long> _open = new();
    // The last committed text of each undecided match and its version, as the change feed brought them:
    // a move is judged on it without a read, and committed only if the record is still that version.
    // Each match keeps one buffer that every commit of its record is copied into: nothing a move
    // allocates lives on until the next move, so the collector's young pauses have little to copy.
    private readonly ConcurrentDictionary<(MatchKind, string), LatestRecord> _latest = new();

    // Buffers of decided matches, for the next matches to start: matches end and start all the time.
    private readonly ConcurrentQueue<byte[]> _spareTexts = new();
    // Every accepted move writes its record into one of these, and the change feed hands it back.
    private readonly Utf8Pool _records = new();
    private int _spareCount;
    private const int MaxSpareTexts = 4096;

    private sealed class LatestRecord(MatchService owner)
    {
        public byte[] Text = [];
        public int Length;
        public long Version;
        // The record as the last judge left it, with the text it wrote that into: once that text is
        // the committed one, the record stands for it (Parsed, of ParsedVersion), and the next move is
        // judged on a copy of it instead of a parse of the text.
        private byte[]? _judgedText;
        private MatchRecord? _judged;
        private MatchRecord? _parsed;
        private long _parsedVersion = -1;

        /// <summary>Notes the record a judge wrote into text (the pooled array it commits).</summary>
        public void Expect(byte[] text, MatchRecord judged)
        {
            lock (this)
            {
                _judged = judged.CopyTo(_judged);
                _judgedText = text;
            }
        }

        /// <summary>True when text (the very array) is what the last judge wrote: its record says what the text holds.</summary>
        public bool WasJudged(byte[] text, out bool decided, out long lastActivity)
        {
            lock (this)
            {
                (decided, lastActivity) = (false, 0);
                if (!ReferenceEquals(text, _judgedText) || _judged is not { } r) return false;
                decided = r.Winner is not null;
                lastActivity = r.LastActivity;
                return true;
            }
        }

        public void Set(byte[] text, long version)
        {
            lock (this)
            {
                if (Text.Length < text.Length) Text = owner.TakeSpare(text.Length) ?? new byte[Math.Max(text.Length, 2 * Text.Length)];
                text.CopyTo(Text, 0);
                Length = text.Length;
                Version = version;
                if (ReferenceEquals(text, _judgedText))
                {
                    (_parsed, _judged) = (_judged, _parsed);
                    _parsedVersion = version;
                    _judgedText = null;
                }
                else _parsedVersion = -1;
            }
        }

        /// <summary>The record to judge a move on, in this thread's own record (null: no complete record). Call under the lock.</summary>
        public MatchRecord? ForJudging(MatchKind kind) =>
            _parsedVersion == Version && _parsed is { } parsed && parsed.Kind == kind
                ? MatchRecord.CopyReused(parsed)
                : MatchRecord.ParseReused(Text.AsSpan(0, Length), kind);

        /// <summary>Hands the buffer on; a judge that still holds this record then finds no text and reads the stored one.</summary>
        public void Release()
        {
            byte[] text;
            lock (this)
            {
                (text, Text, Length) = (Text, [], 0);
                (_parsedVersion, _judgedText) = (-1, null);
            }
            owner.GiveSpare(text);
        }
    }

    private byte[]? TakeSpare(int length)
    {
        if (!_spareTexts.TryDequeue(out var spare)) return null;
        Interlocked.Decrement(ref _spareCount);
        return spare.Length >= length ? spare : null;
    }

    private void GiveSpare(byte[] text)
    {
        if (text.Length == 0 || Interlocked.Increment(ref _spareCount) > MaxSpareTexts)
        {
            if (text.Length > 0) Interlocked.Decrement(ref _spareCount);
            return;
        }
        _spareTexts.Enqueue(text);
    }

    private void Forget((MatchKind, string) key)
    {
        if (_latest.TryRemove(key, out var gone)) gone.Release();
    }

    public MatchService(ITreeStore store, IChangeFeed feed, TimeProvider clock, MatchSettings settings, ILogger<MatchService> log)
    {
        _store = store;
        _clock = clock;
        _settings = settings;
        _log = log;
        _subscription = feed.SubscribeQuick(OnCommit);
    }

    public void Dispose() => _subscription.Dispose();

    /// <summary>The undecided matches, as storage last told this instance.</summary>
    internal IEnumerable<(MatchKind Kind, string Id)> OpenMatches => _open.Keys;

    /// <summary>The undecided matches with the server time of their last activity (creation or accepted move).</summary>
    internal IEnumerable<(MatchKind Kind, string Id, long LastActivity)> OpenMatchActivity => _open.Select(static o => (o.Key.Item1, o.Key.Item2, o.Value));

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Picks up what a stop may have left: accepted invitations without a match, undecided matches.</summary>
    public async Task RecoverAsync(CancellationToken ct)
    {
        var invitations = await _store.ReadAsync(TreePath.Of(DataPaths.Invitations), ct);
        if (invitations.Value is JsonObject all)
        {
            foreach (var (invitee, doc) in all) ScanInvitations(invitee, doc);
        }
        foreach (var kind in new[] { MatchKind.Dash, MatchKind.Hunt })
        {
            var matches = await _store.ReadAsync(TreePath.Of(DataPaths.Collection(kind)), ct);
            if (matches.Value is not JsonObject records) continue;
            foreach (var (id, rec) in records) Track(kind, id, rec);
        }
    }

    private void OnCommit(TreeCommit commit)
    {
        for (var i = 0; i < commit.Docs.Count; i++)
        {
            var doc = commit.Docs[i];
            if (doc.P2.Length == 0) continue;
            switch (doc.P1)
            {
                case DataPaths.Invitations when doc.Json is not null:
                    ScanInvitations(doc.P2, Json.Parse(doc.Json));
                    break;
                case DataPaths.Dash:
                    Track(MatchKind.Dash, doc.P2, doc.Utf8, commit.Seq);
                    break;
                case DataPaths.Hunt:
                    Track(MatchKind.Hunt, doc.P2, doc.Utf8, commit.Seq);
                    break;
            }
        }
    }

    private void Track(MatchKind kind, string id, JsonNode? record)
    {
        if (record is not JsonObject rec || rec.ContainsKey("winner")) _open.TryRemove((kind, id), out _);
        else _open[(kind, id)] = LastActivity(rec);
    }

    // Every move commits its record: what the sweep and the next judge need of it is kept.
    private void Track(MatchKind kind, string id, byte[]? json, long version)
    {
        if (json is null)
        {
            _open.TryRemove((kind, id), out _);
            Forget((kind, id));
            return;
        }
        // A move's own record needs no reading: its judge said what it holds.
        _latest.TryGetValue((kind, id), out var latest);
        if ((latest is null || !latest.WasJudged(json, out var decided, out var last)) && !Scan(json, out decided, out last))
        {
            // Not a record: nothing is judged on it, and the sweep has no time to go by.
            Forget((kind, id));
            return;
        }
        if (decided)
        {
            _open.TryRemove((kind, id), out _);
            Forget((kind, id));
        }
        else
        {
            _open[(kind, id)] = last;
            (latest ?? _latest.GetOrAdd((kind, id), static (_, owner) => new LatestRecord(owner), this)).Set(json, version);
        }
    }

    // Reads the few top-level members without building the whole tree; false when the text is no JSON object.
    private static bool Scan(byte[] json, out bool decided, out long last)
    {
        (decided, last) = (false, 0);
        try
        {
            var reader = new Utf8JsonReader(json);
            reader.Read();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var winner = reader.ValueTextEquals("winner"u8);
                var time = reader.ValueTextEquals("created_at"u8) || reader.ValueTextEquals("last_move_1"u8) || reader.ValueTextEquals("last_move_2"u8);
                reader.Read();
                if (winner) decided = true;
                else if (time && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var t)) last = Math.Max(last, t);
                reader.Skip();
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static long LastActivity(JsonObject rec)
    {
        Json.TryGetInt64(rec["created_at"], out var created);
        Json.TryGetInt64(rec["last_move_1"], out var m1);
        Json.TryGetInt64(rec["last_move_2"], out var m2);
        return Math.Max(created, Math.Max(m1, m2));
    }

    private void ScanInvitations(string invitee, JsonNode? doc)
    {
        if (doc is not JsonObject byInviter) return;
        foreach (var (inviter, inv) in byInviter)
        {
            if (Json.TryGetInt64(Json.GetAt(inv, [DataPaths.Status]), out var status) && status == 2)
            {
                var key = invitee + "/" + inviter;
                if (_creating.TryAdd(key, 0)) _ = Task.Run(() => CreateAsync(invitee, inviter, key));
            }
        }
    }

    private async Task CreateAsync(string invitee, string inviter, string key)
    {
        var invitation = TreePath.Of(DataPaths.Invitations, invitee, inviter);
        while (true)
        {
            var ran = await CreateOnceAsync(invitee, inviter, invitation);
            _creating.TryRemove(key, out _);
            if (!ran)
            {
                // Storage refused the transaction: the next sweep tries again, rather than a loop here.
                _retry[key] = (invitee, inviter);
                return;
            }
            // A new acceptance of the same pair may have been committed while this one was finishing,
            // and passed over because the key was still taken: look once more.
            try
            {
                var now = await _store.ReadAsync(invitation);
                if (!Json.TryGetInt64(Json.GetAt(now.Value, [DataPaths.Status]), out var status) || status != 2) return;
            }
            catch (Exception e)
            {
                _log.LogError(e, "An accepted invitation could not be read again");
                _retry[key] = (invitee, inviter);
                return;
            }
            if (!_creating.TryAdd(key, 0)) return;
        }
    }

    /// <summary>Accepted invitations whose promotion storage refused, waiting for the next sweep.</summary>
    internal int PromotionsToRetry => _retry.Count;

    /// <summary>
    /// Tries again the promotions that storage refused (every instance, every sweep tick). The
    /// transaction checks the status, so a match another instance made meanwhile is left alone.
    /// </summary>
    public async Task RetryPromotionsAsync()
    {
        foreach (var (key, (invitee, inviter)) in _retry)
        {
            if (!_retry.TryRemove(key, out _)) continue;
            if (_creating.TryAdd(key, 0)) await CreateAsync(invitee, inviter, key);
        }
    }

    // False when storage refused the transaction; true when it ran (whether or not a match was made).
    private async Task<bool> CreateOnceAsync(string invitee, string inviter, TreePath invitation)
    {
        try
        {
            var kind = MatchKind.Dash;
            for (var attempt = 0; attempt < 3; attempt++)
            {
                // Boards are filled outside the transaction so the writer is held only for the check and the write.
                var board = Boards.New(kind);
                var made = await _store.UpdateAsync(tx =>
                {
                    var inv = tx.Get(invitation);
                    if (!Json.TryGetInt64(Json.GetAt(inv, [DataPaths.Status]), out var status) || status != 2) return (Done: true, Kind: kind);
                    Json.TryGetInt64(Json.GetAt(inv, [DataPaths.Mode]), out var mode);
                    var wanted = mode == 0 ? MatchKind.Dash : MatchKind.Hunt;
                    if (wanted != kind) return (Done: false, Kind: wanted);
                    tx.Set(TreePath.Of(AccessRules.InvitationSentCollection, invitee, inviter), null);
                    if (AccessRules.HasLiveMatch(tx, invitee, inviter))
                    {
                        // The rules refuse such an acceptance; one that got in anyway (stored before they
                        // did) must not replace the match being played: it ends as declined.
                        tx.Set(invitation.Child(DataPaths.Status), JsonValue.Create(0L));
                        return (Done: true, Kind: kind);
                    }
                    // A new match of the pair replaces what a decided earlier one left under the same id.
                    tx.SetDocument(TreePath.Of(DataPaths.Collection(kind), MatchIds.MatchId(invitee, inviter)), MatchRecord.Start(kind, board, Now).ToUtf8());
                    tx.Set(invitation.Child(DataPaths.Status), JsonValue.Create(3L));
                    return (Done: true, Kind: kind);
                });
                if (made.Done) return true;
                kind = made.Kind;
            }
            return true;
        }
        catch (Exception e)
        {
            _log.LogError(e, "A match could not be created");
            return false;
        }
    }

    /// <summary>Judges one move (read from the wire by the hub) for the caller; true when it was accepted and applied.</summary>
    public Task<bool> MoveAsync(Caller caller, MatchKind kind, Move move, bool shortAnswer = false)
    {
        var (rows, cols) = Boards.Size(kind);
        if (move.player is not (1 or 2)) throw new TreeError(ErrorCodes.InvalidArgument, "player is 1 or 2.");
        if (!InBoard(move.src_row, move.src_col, rows, cols) || !InBoard(move.dst_row, move.dst_col, rows, cols))
            throw new TreeError(ErrorCodes.InvalidArgument, $"Cells lie on the {rows} x {cols} board, counted from 0.");
        if (move.src_row == move.dst_row && move.src_col == move.dst_col)
            throw new TreeError(ErrorCodes.InvalidArgument, "A move names two different cells.");
        if (!TreePath.IsValidKey(move.match_id)) throw new TreeError(ErrorCodes.InvalidArgument, "match_id is not a match id.");
        var number = MatchIds.NumberIn(move.match_id, caller.Uid);
        if (number == 0) throw new TreeError(ErrorCodes.PermissionDenied, "The caller is not a player of this match.");
        if (number != move.player) throw new TreeError(ErrorCodes.PermissionDenied, "The move names the other player.");
        var path = TreePath.Of(DataPaths.Collection(kind), move.match_id);
        return JudgeAsync(caller, kind, number, move, path, Now, shortAnswer);
    }

    // Judged outside the writer, on the record as the change feed last brought it, and committed only
    // if the stored record is still that version (a row version check). The kept record is noted on
    // the writer's thread before a batch is answered, so a player's next move finds its own last one
    // there; a record that moved on in between (the other player's move) is judged again in the
    // writer on the stored record. Only an acceptance is taken from the kept text: a refusal is final
    // only while that text is still the stored record. Either way the move is one update and one
    // await, the hub's: no state machine of its own for every move.
    private Task<bool> JudgeAsync(Caller caller, MatchKind kind, int number, Move move, TreePath path, long now, bool shortAnswer)
    {
        if (!_latest.TryGetValue((kind, move.match_id), out var latest)) return JudgeReadAsync(caller, kind, number, move, path, now);
        long version;
        MatchRecord? rec;
        // The record is this thread's own until the next parse: it is used up before anything is queued.
        lock (latest)
        {
            version = latest.Version;
            rec = latest.ForJudging(kind);
        }
        var stale = (service: this, kind, number, move, caller, path, now, version);
        if (rec is null || !Apply(rec, number, move, caller, now))
        {
            // A lookup of the version in the writer, with no read of the record while it is the one judged.
            return Update(stale, static (tx, s) =>
                tx.VersionOf(s.path) != s.version && s.service.JudgeStored(tx, s.kind, s.number, s.move, s.caller, s.path, s.now), shortAnswer);
        }
        var json = rec.ToUtf8(_records);
        latest.Expect(json, rec);
        // What the commit needs travels as its state: no closure per move.
        return Update((stale, json, winner: rec.Winner, pool: _records), static (tx, s) =>
        {
            var (service, kind, number, move, caller, path, now, version) = s.stale;
            // The judged array is not stored then: it is left to the collector rather than given back.
            if (tx.VersionOf(path) != version) return service.JudgeStored(tx, kind, number, move, caller, path, now);
            if (s.winner is not null) RaiseWinPoints(tx, s.winner);
            tx.SetDocument(path, s.json, s.pool);
            return true;
        }, shortAnswer);
    }

    private Task<bool> Update<TState>(TState state, Func<ITreeTransaction, TState, bool> update, bool shortAnswer) =>
        shortAnswer ? _store.UpdateWithShortAnswerAsync(state, update) : _store.UpdateWithAsync(state, update);

    // Without a kept record (this instance has not seen the match since it started): judged on a read,
    // committed if the record is still that version, else read and judged again; a refusal is final.
    private async Task<bool> JudgeReadAsync(Caller caller, MatchKind kind, int number, Move move, TreePath path, long now)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var read = await _store.ReadAsync(path);
            var text = read.DocumentText ?? throw new TreeError(ErrorCodes.InvalidArgument, "There is no such match.");
            var rec = MatchRecord.ParseReused(System.Text.Encoding.UTF8.GetBytes(text), kind);
            if (rec is null || !Apply(rec, number, move, caller, now)) return false;
            var json = rec.ToUtf8(_records);
            var committed = await _store.UpdateWithAsync((path, version: read.Version, json, winner: rec.Winner, pool: _records), static (tx, s) =>
            {
                if (tx.VersionOf(s.path) != s.version) return false;
                if (s.winner is not null) RaiseWinPoints(tx, s.winner);
                tx.SetDocument(s.path, s.json, s.pool);
                return true;
            });
            if (committed) return true;
        }
        return await _store.UpdateWithAsync((service: this, kind, number, move, caller, path, now),
            static (tx, s) => s.service.JudgeStored(tx, s.kind, s.number, s.move, s.caller, s.path, s.now));
    }

    // Judged on the stored record inside the writer's transaction, and committed there when accepted.
    private bool JudgeStored(ITreeTransaction tx, MatchKind kind, int number, Move move, Caller caller, TreePath path, long now)
    {
        if (tx.Get(path) is not JsonObject stored) throw new TreeError(ErrorCodes.InvalidArgument, "There is no such match.");
        if (MatchRecord.Parse(Json.Text(stored), kind) is not { } rec || !Apply(rec, number, move, caller, now)) return false;
        Commit(tx, path, rec.Winner, rec.ToUtf8());
        return true;
    }

    private static void Commit(ITreeTransaction tx, TreePath path, string? winner, byte[] json)
    {
        if (winner is not null) RaiseWinPoints(tx, winner);
        tx.SetDocument(path, json);
    }

    /// <summary>Judges the move on the record and, when accepted, applies it there (and names the winner when it ends the match).</summary>
    private bool Apply(MatchRecord rec, int number, Move move, Caller caller, long now)
    {
        if (rec.Winner is not null) return false;
        var cells = rec.Boards[rec.Kind == MatchKind.Dash ? number - 1 : 0];
        if (!Boards.Joinable(cells, rec.Kind, move.src_row, move.src_col, move.dst_row, move.dst_col)) return false;
        cells[move.src_row, move.src_col] = 0;
        cells[move.dst_row, move.dst_col] = 0;
        if (rec.Kind == MatchKind.Hunt)
        {
            if (number == 1) rec.Score1 += _settings.HuntPointsPerPair;
            else rec.Score2 += _settings.HuntPointsPerPair;
        }
        if (number == 1) rec.LastMove1 = now;
        else rec.LastMove2 = now;
        if (MatchRecord.Remaining(cells) == 0)
            rec.Winner = rec.Kind == MatchKind.Dash ? caller.Uid : HuntWinner(rec, move.match_id, tieGoesTo: number);
        else
        {
            // A board left without a pair is rebuilt here, in the move's own commit, so that a stuck
            // board never waits for a device; the device's own rebuild then finds nothing to do.
            Boards.MakePlayable(cells, rec.Kind);
        }
        return true;
    }

    private static bool InBoard(int r, int c, int rows, int cols) => r >= 0 && r < rows && c >= 0 && c < cols;

    private static string HuntWinner(MatchRecord rec, string matchId, int tieGoesTo)
    {
        var (p1, p2) = MatchIds.Players(matchId)!.Value;
        if (rec.Score1 != rec.Score2) return rec.Score1 > rec.Score2 ? p1 : p2;
        return tieGoesTo == 1 ? p1 : p2;
    }

    /// <summary>Adds winner and raises the winner's win_points in the same transaction.</summary>
    internal static void Declare(ITreeTransaction tx, JsonObject rec, string winner)
    {
        rec["winner"] = winner;
        RaiseWinPoints(tx, winner);
    }

    private static void RaiseWinPoints(ITreeTransaction tx, string winner)
    {
        if (winner.Length == 0) return;
        var user = TreePath.Of(DataPaths.Users, winner);
        if (tx.Get(user) is null) return;
        var wins = user.Child(DataPaths.WinPoints);
        Json.TryGetInt64(tx.Get(wins), out var w);
        tx.Set(wins, JsonValue.Create(w + 1));
    }

    /// <summary>Ends every match in which nobody has made an accepted move for the idle timeout.</summary>
    public async Task<int> SweepAsync(CancellationToken ct = default)
    {
        var now = Now;
        var limit = (long)_settings.IdleTimeout.TotalMilliseconds;
        var decided = 0;
        foreach (var ((kind, id), last) in _open)
        {
            if (now - last < limit) continue;
            try
            {
                if (await DecideIdleAsync(kind, id, now, limit)) decided++;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning("An idle match could not be ended: {Error}", e.GetType().Name);
            }
        }
        return decided;
    }

    private Task<bool> DecideIdleAsync(MatchKind kind, string id, long now, long limit)
    {
        var path = TreePath.Of(DataPaths.Collection(kind), id);
        return _store.UpdateAsync(tx =>
        {
            if (tx.Get(path) is not JsonObject rec || rec.ContainsKey("winner")) return false;
            if (now - LastActivity(rec) < limit) return false;
            Declare(tx, rec, IdleWinner(kind, id, rec));
            tx.Set(path, rec);
            return true;
        });
    }

    /// <summary>
    /// The better standing wins (Dash: fewer tiles left on the own board; Hunt: the higher score);
    /// on equal standing the player whose last accepted move is the later one; a match in which
    /// nobody ever moved ends with an empty winner, and nobody's win_points go up.
    /// </summary>
    internal static string IdleWinner(MatchKind kind, string id, JsonObject rec)
    {
        if (MatchIds.Players(id) is not { } players) return "";
        Json.TryGetInt64(rec["last_move_1"], out var m1);
        Json.TryGetInt64(rec["last_move_2"], out var m2);
        if (m1 == 0 && m2 == 0) return "";
        long standing1, standing2;
        if (kind == MatchKind.Dash)
        {
            standing1 = -(Boards.Cells(rec["board_1"], kind) is { } b1 ? Boards.Remaining(b1) : int.MaxValue);
            standing2 = -(Boards.Cells(rec["board_2"], kind) is { } b2 ? Boards.Remaining(b2) : int.MaxValue);
        }
        else
        {
            Json.TryGetInt64(rec["score_1"], out standing1);
            Json.TryGetInt64(rec["score_2"], out standing2);
        }
        if (standing1 != standing2) return standing1 > standing2 ? players.P1 : players.P2;
        return m1 >= m2 ? players.P1 : players.P2;
    }
}
