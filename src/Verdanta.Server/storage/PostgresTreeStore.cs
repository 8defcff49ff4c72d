using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;
using Verdanta.Server.Fanout;
using Verdanta.Server.Hosting;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Storage;

/// <summary>
/// The tree in PostgreSQL, shared by every instance that names the same database. Documents, the
/// query index and the commit number live in tables the store creates at start.
///
/// Each instance has one writer that takes queued updates in batches. An update first runs against
/// the documents as last committed, read without locks; then the batch takes the commit number's row
/// lock (the one lock every writer of the database takes first, so writers never deadlock), checks
/// that nothing it read has changed since, writes every document with its commit number and commits.
/// A batch whose reads went stale runs its updates again inside the lock, where nothing can change.
/// Commit numbers thus follow commit order across all instances, with no gaps.
/// </summary>
public sealed class PostgresTreeStore : ITreeStore, ICommitLog
{
    private const int MaxBatch = 256;
    private const long KeptCommits = 100_000;
    private const long MigrationLock = 0x56657264616e7461; // "Verdanta"

    private readonly NpgsqlDataSource _db;
    private readonly IChangeFeed _feed;
    private readonly ILogger _log;
    private readonly bool _keepLog;
    // A queue whose consumer sleeps at once when it runs dry: a blocking collection's spinning and yielding
    // before it sleeps cost the writer more than the wake-up it saves, once per batch.
    private readonly WaitQueue<IPendingUpdate> _queue = new();
    private readonly Thread _writerThread;
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private NpgsqlConnection? _writer;
    private long _batches;
    // The documents as the latest commits this instance knows of left them (its own and, through the
    // feed, everyone's): the first pass of a batch reads here before asking the database. A stale entry
    // only costs a second pass, since the check under the lock compares with what is stored.
    private readonly ConcurrentDictionary<(string, string), Known> _recent = new();
    private const int MaxRecent = 200_000;
    private long _remembered;
    private readonly IDisposable _following;

    public PostgresTreeStore(string connectionString, IChangeFeed feed, ILogger log, bool keepLog = false)
    {
        _feed = feed;
        _log = log;
        _keepLog = keepLog;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Prepared once per pooled connection: the same few statements run all day.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // Nothing here leaves state on a session (settings are SET LOCAL, locks end with their transaction), so a
        // connection handed back to the pool needs no reset: that was seven statements before every pooled read.
        builder.NoResetOnClose = true;
        _db = NpgsqlDataSource.Create(builder.ConnectionString);
        Migrate();
        _following = feed.Subscribe(Remember);
        _writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "tree writer" };
        _writerThread.Start();
    }

    /// <summary>
    /// A document as a commit left it (Version 0: removed), and that commit's number. Its text is kept as
    /// UTF-8 in a buffer of the entry's own that every later commit overwrites: a text made anew for each
    /// commit outlived the young generation (every instance keeps every match's latest record, and each is
    /// replaced about once a second), and the collector copied thousands of them in every young collection,
    /// with the instance stopped. A reader copies it out under the entry's lock.
    /// </summary>
    private sealed class Known
    {
        private byte[]? _utf8;
        private int _length = -1;
        private long _version;
        private long _seq = -1;

        /// <summary>Sets the document unless what is kept is from a newer commit; false if it was.</summary>
        public bool Set(ReadOnlySpan<byte> utf8, bool removed, long version, long seq)
        {
            lock (this)
            {
                if (_seq > seq) return false;
                _seq = seq;
                _version = version;
                if (removed)
                {
                    _length = -1;
                    return true;
                }
                if (_utf8 is null || _utf8.Length < utf8.Length) _utf8 = new byte[Math.Max(utf8.Length, (_utf8?.Length ?? 0) * 5 / 4)];
                utf8.CopyTo(_utf8);
                _length = utf8.Length;
                return true;
            }
        }

        /// <summary>False until something was set.</summary>
        public bool TryGet(out string? json, out long version)
        {
            lock (this)
            {
                json = _length < 0 ? null : System.Text.Encoding.UTF8.GetString(_utf8!, 0, _length);
                version = _version;
                return _seq >= 0;
            }
        }
    }

    // Own commits come here twice (at once from the writer, later through the feed): the newer commit wins.
    private void Remember(TreeCommit commit)
    {
        // Counting a concurrent dictionary takes every one of its locks: its size is looked at now and then only.
        if ((Interlocked.Increment(ref _remembered) & 1023) == 0 && _recent.Count > MaxRecent) _recent.Clear();
        foreach (var d in commit.Docs)
        {
            var known = _recent.GetOrAdd((d.P1, d.P2), static _ => new Known());
            var utf8 = d.Utf8;
            known.Set(utf8, utf8 is null, utf8 is null ? 0 : commit.Seq, commit.Seq);
        }
    }

    private void Migrate()
    {
        using var c = _db.OpenConnection();
        using var tx = c.BeginTransaction();
        // Instances starting together create the tables once.
        Exec(c, tx, $"SELECT pg_advisory_xact_lock({MigrationLock});");
        Exec(c, tx, """
            CREATE TABLE IF NOT EXISTS docs (p1 text COLLATE "C" NOT NULL, p2 text COLLATE "C" NOT NULL, value text NOT NULL, seq bigint NOT NULL, PRIMARY KEY (p1, p2));
            CREATE TABLE IF NOT EXISTS meta (name text PRIMARY KEY, value bigint NOT NULL);
            INSERT INTO meta (name, value) VALUES ('seq', 0), ('schema', 2) ON CONFLICT (name) DO NOTHING;
            CREATE TABLE IF NOT EXISTS idx (p1 text COLLATE "C" NOT NULL, field text COLLATE "C" NOT NULL, p2 text COLLATE "C" NOT NULL,
                rank smallint NOT NULL, num double precision NOT NULL, str bytea NOT NULL, k bytea NOT NULL, PRIMARY KEY (p1, p2, field));
            CREATE INDEX IF NOT EXISTS idx_order ON idx (p1, field, rank, num, str, k);
            CREATE TABLE IF NOT EXISTS changes (seq bigint PRIMARY KEY, body text NOT NULL);
            CREATE TABLE IF NOT EXISTS leases (name text PRIMARY KEY, holder text NOT NULL, expires bigint NOT NULL);
            CREATE TABLE IF NOT EXISTS claims (name text PRIMARY KEY, value text NOT NULL);
            CREATE TABLE IF NOT EXISTS flushes (pid integer PRIMARY KEY, n bigint NOT NULL);
            """);
        // Boards and the commit log's entries are large enough to be compressed, and every write compresses
        // them again while it holds the commit lock: LZ4 does that several times faster than the default.
        // A server built without it keeps the default.
        Exec(c, tx, """
            DO $$ BEGIN
                IF (SELECT attcompression FROM pg_attribute WHERE attrelid = 'docs'::regclass AND attname = 'value') <> 'l' THEN
                    ALTER TABLE docs ALTER COLUMN value SET COMPRESSION lz4;
                    ALTER TABLE changes ALTER COLUMN body SET COMPRESSION lz4;
                END IF;
            EXCEPTION WHEN feature_not_supported OR invalid_parameter_value THEN NULL;
            END $$;
            """);
        tx.Commit();
    }

    private static void Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    private TreeError Unavailable(Exception e, string what)
    {
        _log.LogError(e, "A storage {What} failed", what);
        return new TreeError(ErrorCodes.Unavailable, "The storage could not be reached.");
    }

    // ---- reads: one statement each, so the commit number and the rows come from one snapshot ----

    public async Task<TreeRead> ReadAsync(TreePath path, CancellationToken ct = default)
    {
        try
        {
            await using var cmd = _db.CreateCommand();
            if (path.Depth >= 2)
            {
                cmd.CommandText = "SELECT m.value, d.value, d.seq FROM meta m LEFT JOIN docs d ON d.p1 = $1 AND d.p2 = $2 WHERE m.name = 'seq'";
                cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = path[0] });
                cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = path[1] });
                await using var r = await cmd.ExecuteReaderAsync(ct);
                await r.ReadAsync(ct);
                var seq = r.GetInt64(0);
                return r.IsDBNull(1) ? new TreeRead(null, path, seq, 0) : new TreeRead(r.GetString(1), path, seq, r.GetInt64(2));
            }
            if (path.Depth == 1)
            {
                cmd.CommandText = "SELECT m.value, d.p2, d.value FROM meta m LEFT JOIN docs d ON d.p1 = $1 WHERE m.name = 'seq' ORDER BY d.p2";
                cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = path[0] });
                var (seq, rows) = await RowsAsync(cmd, 1, ct);
                return new TreeRead(Assemble(rows.Select(x => (x.P2, x.Value))), seq, seq);
            }
            cmd.CommandText = "SELECT m.value, d.p1, d.p2, d.value FROM meta m LEFT JOIN docs d ON true WHERE m.name = 'seq' ORDER BY d.p1, d.p2";
            var (rootSeq, all) = await RowsAsync(cmd, 2, ct);
            var root = new JsonObject();
            foreach (var group in all.GroupBy(x => x.P1))
            {
                var v = Assemble(group.Select(x => (x.P2, x.Value)));
                if (v is not null) root[group.Key] = v;
            }
            return new TreeRead(root.Count == 0 ? null : root, rootSeq, rootSeq);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException && e is not TreeError)
        {
            throw Unavailable(e, "read");
        }
    }

    private static async Task<(long Seq, List<(string P1, string P2, string Value)> Rows)> RowsAsync(NpgsqlCommand cmd, int keys, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        long seq = 0;
        var rows = new List<(string, string, string)>();
        while (await r.ReadAsync(ct))
        {
            seq = r.GetInt64(0);
            if (r.IsDBNull(keys)) continue;
            rows.Add(keys == 2 ? (r.GetString(1), r.GetString(2), r.GetString(3)) : ("", r.GetString(1), r.GetString(2)));
        }
        return (seq, rows);
    }

    private static JsonNode? Assemble(IEnumerable<(string P2, string Value)> rows)
    {
        JsonObject? obj = null;
        foreach (var (p2, value) in rows)
        {
            if (p2.Length == 0) return Json.Parse(value);
            obj ??= new JsonObject();
            obj[p2] = Json.Parse(value);
        }
        return obj;
    }

    public async Task<TreeRead> QueryAsync(TreePath path, TreeQuery query, CancellationToken ct = default)
    {
        if (TreeIndex.FieldFor(path, query) is not { } field) return await ReadAsync(path, ct);
        var dir = query.LimitToLast is not null ? "DESC" : "ASC";
        var start = IndexKey.Of(query.StartAt);
        var end = IndexKey.Of(query.EndAt);
        // A row comparison as the upper bound does not end an index scan: a search between two texts
        // would read every text after the start. With both bounds of one kind, the same range on single
        // columns (equal rank, then equal number or a range of numbers) gives the scan its end, so a
        // prefix search reads its k rows, not the rest of the index.
        var range = (query.HasStart ? "AND (i.rank, i.num, i.str) >= ($4, $5, $6) " : "") + (query.HasEnd ? "AND (i.rank, i.num, i.str) <= ($7, $8, $9)" : "");
        if (query.HasStart && query.HasEnd && start.Rank == end.Rank)
        {
            range = start.Num.Equals(end.Num)
                ? "AND i.rank = $4 AND i.num = $5 AND i.str >= $6 AND i.str <= $9"
                : "AND i.rank = $4 AND i.num >= $5 AND i.num <= $8 AND (i.num > $5 OR i.str >= $6) AND (i.num < $8 OR i.str <= $9)";
        }
        try
        {
            await using var cmd = _db.CreateCommand();
            cmd.CommandText = $"""
                SELECT m.value, (SELECT s.value FROM docs s WHERE s.p1 = $1 AND s.p2 = ''), q.p2, q.value
                FROM meta m LEFT JOIN LATERAL (
                    SELECT d.p2, d.value FROM idx i JOIN docs d ON d.p1 = i.p1 AND d.p2 = i.p2
                    WHERE i.p1 = $1 AND i.field = $2
                    {range}
                    ORDER BY i.rank {dir}, i.num {dir}, i.str {dir}, i.k {dir} LIMIT $3) q ON true
                WHERE m.name = 'seq'
                """;
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = path[0] });
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = field });
            var limit = query.LimitToFirst ?? query.LimitToLast;
            cmd.Parameters.Add(new NpgsqlParameter { Value = limit is int l ? (long)l : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bigint });
            foreach (var key in new[] { start, end })
            {
                // Parameters are numbered: a missing bound still holds its places.
                cmd.Parameters.Add(new NpgsqlParameter<short> { TypedValue = (short)key.Rank });
                cmd.Parameters.Add(new NpgsqlParameter<double> { TypedValue = key.Num });
                cmd.Parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = key.Str });
            }
            await using var r = await cmd.ExecuteReaderAsync(ct);
            long seq = 0;
            string? scalar = null;
            var rows = new List<(string, string)>();
            while (await r.ReadAsync(ct))
            {
                seq = r.GetInt64(0);
                if (!r.IsDBNull(1)) scalar = r.GetString(1);
                if (!r.IsDBNull(2)) rows.Add((r.GetString(2), r.GetString(3)));
            }
            // A value stored right under the collection hides its children.
            if (scalar is not null) return new TreeRead(Json.Parse(scalar), seq, seq);
            return new TreeRead(Assemble(rows), seq, seq);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException && e is not TreeError)
        {
            throw Unavailable(e, "query");
        }
    }

    public async Task PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var cmd = _db.CreateCommand("SELECT value FROM meta WHERE name = 'seq'");
            await cmd.ExecuteScalarAsync(ct);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw Unavailable(e, "ping");
        }
    }

    public async Task<bool> TryLeaseAsync(string name, string holder, TimeSpan ttl, CancellationToken ct = default)
    {
        try
        {
            // The database's clock, so that instances whose clocks differ still agree on expiry.
            await using var cmd = _db.CreateCommand("""
                WITH now AS (SELECT (extract(epoch FROM clock_timestamp()) * 1000)::bigint AS ms)
                INSERT INTO leases (name, holder, expires) SELECT $1, $2, now.ms + $3 FROM now
                ON CONFLICT (name) DO UPDATE SET holder = excluded.holder, expires = excluded.expires
                WHERE leases.holder = excluded.holder OR leases.expires < (SELECT ms FROM now)
                RETURNING holder
                """);
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = holder });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = (long)ttl.TotalMilliseconds });
            return await cmd.ExecuteScalarAsync(ct) as string == holder;
        }
        catch (NpgsqlException e)
        {
            throw Unavailable(e, "lease");
        }
    }

    public async Task<string> ClaimAsync(string name, string value, CancellationToken ct = default)
    {
        try
        {
            await using var cmd = _db.CreateCommand("""
                WITH put AS (INSERT INTO claims (name, value) VALUES ($1, $2) ON CONFLICT (name) DO NOTHING RETURNING value)
                SELECT value FROM put UNION ALL SELECT value FROM claims WHERE name = $1 LIMIT 1
                """);
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = value });
            return (string)(await cmd.ExecuteScalarAsync(ct))!;
        }
        catch (NpgsqlException e)
        {
            throw Unavailable(e, "claim");
        }
    }

    public async Task<long> LastSeqAsync(CancellationToken ct = default)
    {
        try
        {
            await using var cmd = _db.CreateCommand("SELECT value FROM meta WHERE name = 'seq'");
            return (long)(await cmd.ExecuteScalarAsync(ct))!;
        }
        catch (NpgsqlException e)
        {
            throw Unavailable(e, "read");
        }
    }

    public async Task<IReadOnlyList<TreeCommit>> CommitsAfterAsync(long seq, int max, CancellationToken ct = default)
    {
        try
        {
            await using var cmd = _db.CreateCommand("SELECT seq, body FROM changes WHERE seq > $1 ORDER BY seq LIMIT $2");
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = seq });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = max });
            var list = new List<TreeCommit>();
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                if (CommitCodec.Decode(r.GetString(1)) is { } c) list.Add(c with { Seq = r.GetInt64(0) });
            }
            return list;
        }
        catch (NpgsqlException e)
        {
            throw Unavailable(e, "read");
        }
    }

    // ---- writes ----

    public Task<T> UpdateAsync<T>(Func<ITreeTransaction, T> update, CancellationToken ct = default) =>
        Queue(new PendingUpdate<T>(update), ct);

    public Task<T> UpdateWithAsync<TState, T>(TState state, Func<ITreeTransaction, TState, T> update, CancellationToken ct = default) =>
        Queue(new PendingUpdate<TState, T>(state, update), ct);

    private Task<T> Queue<T>(PendingUpdateBase<T> op, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (!_queue.TryAdd(op)) throw new TreeError(ErrorCodes.Unavailable, "The server is stopping.");
        return op.Task;
    }

    private void WriteLoop()
    {
        try
        {
            var batch = new List<IPendingUpdate>();
            while (_queue.TakeBatch(batch, MaxBatch))
            {
                List<TreeCommit> commits;
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    _writer ??= _db.OpenConnection();
                    commits = WriteBatch(_writer, batch);
                }
                catch (Exception e)
                {
                    // Perhaps committed but not known to be on disk: the callers hear of a failure, and the other
                    // instances read the commits from the log should they be there.
                    _log.LogError(e, "A storage batch of {Count} updates failed", batch.Count);
                    _writer?.Dispose();
                    _writer = null;
                    var error = new TreeError(ErrorCodes.Unavailable, "The change could not be stored.");
                    foreach (var op in batch) op.Fail(error);
                    batch = [];
                    continue;
                }
                // On disk now: remembered, published and answered, in commit order.
                foreach (var c in commits) Remember(c);
                try
                {
                    _feed.PublishAll(commits);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "Commits of a batch of {Count} updates could not be handed to the change feed", batch.Count);
                }
                ServerMetrics.CommitDuration.Record(ServerMetrics.MsSince(started));
                ServerMetrics.Commits.Add(commits.Count);
                foreach (var op in batch) op.Complete();
                batch = [];
            }
        }
        finally
        {
            _writer?.Dispose();
            _writerDone.TrySetResult();
        }
    }

    private List<TreeCommit> WriteBatch(NpgsqlConnection c, List<IPendingUpdate> batch)
    {
        // First pass: against the last committed documents, without holding anything.
        var overlay = new Overlay(c, recordReads: true, _recent);
        var pending = Run(batch, overlay, out var answeredFromRecent);
        if (answeredFromRecent)
        {
            // An update refused or left unchanged on what this instance last heard is answered only on what is
            // stored: the check under the lock covers writes alone. What the first pass read comes again in one
            // query, not one query per document (a full batch of moves made hundreds of round trips here).
            var asStored = new Overlay(c, recordReads: true, null);
            asStored.Prefetch(overlay.DocsRead);
            overlay = asStored;
            pending = Run(batch, overlay, out _);
        }
        for (var attempt = 0; ; attempt++)
        {
            if (pending.Count == 0) return [];
            if (overlay.ReadKeyLists) break;
            var (committedFrom, now) = CommitIfCurrent(c, overlay, pending);
            if (committedFrom is long from)
                return pending.Select((docs, i) => new TreeCommit(from + i + 1, docs)).ToList();
            if (attempt == 1) break;
            // Another instance wrote what this batch read (two players of a match on two instances write
            // the same board). The refused attempt brought back what is stored now, read under the lock:
            // the batch runs again on that, still without holding the lock across a round trip.
            var again = new Overlay(c, recordReads: true, null);
            again.Fill(overlay.DocsRead, now!);
            overlay = again;
            pending = Run(batch, overlay, out _);
        }
        // Still stale, or a list of keys was read: the lock first, with what is stored now, then the writes.
        var (top, current, stored) = LockAndCheck(c, overlay, pending.Count);
        var fix = false;
        if (!current)
        {
            // Something read was changed by another instance meanwhile: again, inside the lock, on what the
            // lock's own round trip read.
            var locked = new Overlay(c, recordReads: false, null);
            locked.Fill(overlay.DocsRead, stored);
            var again = Run(batch, locked, out _);
            var start = top - pending.Count;
            fix = again.Count != pending.Count;
            overlay = locked;
            pending = again;
            top = start + again.Count;
        }
        var first = top - pending.Count;
        var commits = pending.Select((docs, i) => new TreeCommit(first + i + 1, docs)).ToList();
        // On a failure the caller drops the connection, which ends the transaction: nothing of it is kept.
        using var b = new NpgsqlBatch(c);
        if (fix) b.BatchCommands.Add(Command("UPDATE meta SET value = $1 WHERE name = 'seq'", top));
        AddWrites(b, overlay, pending, first, onlyIfCurrent: false);
        AddCommit(b);
        b.ExecuteNonQuery();
        return commits;
    }

    // The commit number's row lock is let go when the transaction ends, and a commit that waits for its
    // WAL to reach the disk would hold it through that flush: every writer of every instance would queue
    // behind one disk sync after another. So the batch's own COMMIT does not wait (its numbers are in
    // order and visible at once), and a durable commit right after it, in the same round trip but outside
    // the lock, waits for the disk: the WAL is written in order, so the batch's is on disk with it, before
    // anything of the batch is answered or published. (A transaction commits durably only if it wrote
    // something, so it bumps a row of its own connection's, which no one else ever waits on.)
    private static void AddBegin(NpgsqlBatch b)
    {
        b.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
        b.BatchCommands.Add(new NpgsqlBatchCommand("SET LOCAL synchronous_commit TO off"));
    }

    private void AddCommit(NpgsqlBatch b)
    {
        b.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        b.BatchCommands.Add(new NpgsqlBatchCommand("INSERT INTO flushes (pid, n) VALUES (pg_backend_pid(), 1) ON CONFLICT (pid) DO UPDATE SET n = flushes.n + 1"));
        // The log is pruned now and then, not on every batch, and after the commit: old entries never change,
        // so the delete holds up no other writer (under the lock it did, for every one of them).
        if (_keepLog && ++_batches % 1024 == 0)
            b.BatchCommands.Add(Command("DELETE FROM changes WHERE seq <= (SELECT value FROM meta WHERE name = 'seq') - $1", KeptCommits));
    }

    // One key's document by the primary key, for each key of a list. A plain join of a list with docs lets
    // the planner hash the list and scan every document (it did, under the commit lock, for each batch once
    // the table had grown past its statistics); a lateral subquery it may not flatten (OFFSET 0) is one
    // index probe per key whatever the estimates say.
    private static string DocByKey(string columns, string keys) =>
        $"SELECT {columns} FROM docs d WHERE d.p1 = {keys}.p1 AND d.p2 = {keys}.p2 OFFSET 0";

    private const string IsCurrent = "current_setting('verdanta.current') = 'true'";

    /// <summary>
    /// The usual case in one round trip: the lock, the check of what the first pass read, and only if
    /// nothing changed the writes, the new commit number and the commit. The lock is held for the
    /// database's own work alone, never across a round trip. Null when something read had changed:
    /// then nothing was written and no number taken, and Now holds the read documents as stored at
    /// the lock (those not there are left out).
    /// </summary>
    private (long? From, List<(string P1, string P2, string Value, long Seq)>? Now) CommitIfCurrent(NpgsqlConnection c, Overlay overlay, List<List<DocChange>> pending)
    {
        var docs = overlay.DocsRead.ToList();
        using var b = new NpgsqlBatch(c);
        AddBegin(b);
        b.BatchCommands.Add(new NpgsqlBatchCommand("SELECT value FROM meta WHERE name = 'seq' FOR UPDATE"));
        // Each statement runs on a snapshot taken after the lock: no other writer can commit in between.
        b.BatchCommands.Add(Command($"""
            SELECT set_config('verdanta.current', (NOT EXISTS (
                SELECT 1 FROM unnest($1::text[], $2::text[], $3::bigint[]) AS e(p1, p2, v)
                LEFT JOIN LATERAL ({DocByKey("seq", "e")}) d ON true WHERE coalesce(d.seq, 0) <> e.v))::text, true)
            """, docs.Select(k => k.Item1).ToArray(), docs.Select(k => k.Item2).ToArray(), docs.Select(overlay.VersionRead).ToArray()));
        AddWrites(b, overlay, pending, null, onlyIfCurrent: true);
        b.BatchCommands.Add(Command($"UPDATE meta SET value = value + $1 WHERE name = 'seq' AND {IsCurrent}", (long)pending.Count));
        b.BatchCommands.Add(Command($"""
            SELECT d.p1, d.p2, d.value, d.seq FROM unnest($1::text[], $2::text[]) AS k(p1, p2)
            CROSS JOIN LATERAL ({DocByKey("p1, p2, value, seq", "k")}) d WHERE NOT {IsCurrent}
            """, docs.Select(k => k.Item1).ToArray(), docs.Select(k => k.Item2).ToArray()));
        AddCommit(b);
        long start;
        bool current;
        var now = new List<(string, string, string, long)>();
        using (var r = b.ExecuteReader())
        {
            r.Read();
            start = r.GetInt64(0);
            r.NextResult();
            r.Read();
            current = r.GetString(0) == "true";
            while (r.NextResult())
            {
                // The documents as stored (rows only when the check failed).
                while (r.FieldCount == 4 && r.Read()) now.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
            }
        }
        return current ? (start, null) : (null, now);
    }

    // Takes the commit numbers' row lock (every writer's first lock, held to the commit) and checks what the first pass read.
    private static (long Top, bool Current, List<(string P1, string P2, string Value, long Seq)> Stored) LockAndCheck(NpgsqlConnection c, Overlay overlay, int count)
    {
        using var b = new NpgsqlBatch(c);
        AddBegin(b);
        var take = new NpgsqlBatchCommand("UPDATE meta SET value = value + $1 WHERE name = 'seq' RETURNING value");
        take.Parameters.Add(new NpgsqlParameter<long> { TypedValue = count });
        b.BatchCommands.Add(take);
        var docs = overlay.DocsRead.ToList();
        if (docs.Count > 0)
        {
            var check = new NpgsqlBatchCommand($"SELECT d.p1, d.p2, d.value, d.seq FROM unnest($1::text[], $2::text[]) AS k(p1, p2) CROSS JOIN LATERAL ({DocByKey("p1, p2, value, seq", "k")}) d");
            check.Parameters.Add(new NpgsqlParameter { Value = docs.Select(k => k.Item1).ToArray() });
            check.Parameters.Add(new NpgsqlParameter { Value = docs.Select(k => k.Item2).ToArray() });
            b.BatchCommands.Add(check);
        }
        long top;
        var now = new Dictionary<(string, string), long>();
        var stored = new List<(string, string, string, long)>();
        using (var r = b.ExecuteReader())
        {
            r.Read();
            top = r.GetInt64(0);
            if (docs.Count > 0 && r.NextResult())
            {
                while (r.Read())
                {
                    stored.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
                    now[(r.GetString(0), r.GetString(1))] = r.GetInt64(3);
                }
            }
        }
        return (top, overlay.VersionsMatch(now) && overlay.KeysStillCurrent(), stored);
    }

    private static List<List<DocChange>> Run(List<IPendingUpdate> batch, Overlay overlay, out bool answeredFromRecent)
    {
        answeredFromRecent = false;
        var pending = new List<List<DocChange>>();
        foreach (var op in batch)
        {
            var tx = new WriterTransaction(overlay);
            var hits = overlay.RecentHits;
            var ran = op.Run(tx);
            // Numbered within the batch (1, 2, ...); the batch learns its first number under the lock.
            var changes = ran ? tx.Flush(pending.Count + 1) : [];
            if (changes.Count > 0) pending.Add(changes);
            else if (overlay.RecentHits != hits) answeredFromRecent = true;
        }
        return pending;
    }

    // The batch's writes, numbered within the batch; the base number is first when known, else the stored one
    // (read under the lock before it moves on). onlyIfCurrent: written only when the check found nothing changed.
    private void AddWrites(NpgsqlBatch b, Overlay overlay, List<List<DocChange>> pending, long? first, bool onlyIfCurrent)
    {
        var upP1 = new List<string>();
        var upP2 = new List<string>();
        var upValue = new List<string>();
        var upSeq = new List<long>();
        var delP1 = new List<string>();
        var delP2 = new List<string>();
        var ixP1 = new List<string>();
        var ixField = new List<string>();
        var ixP2 = new List<string>();
        var ixRank = new List<short>();
        var ixNum = new List<double>();
        var ixStr = new List<byte[]>();
        var ixK = new List<byte[]>();
        var unP1 = new List<string>();
        var unP2 = new List<string>();
        foreach (var ((p1, p2), (json, number)) in overlay.Written)
        {
            if (json is null)
            {
                delP1.Add(p1);
                delP2.Add(p2);
            }
            else
            {
                upP1.Add(p1);
                upP2.Add(p2);
                upValue.Add(json);
                upSeq.Add(number);
            }
            if (p2.Length == 0 || !TreeIndex.IsIndexed(p1)) continue;
            unP1.Add(p1);
            unP2.Add(p2);
            if (json is null) continue;
            var k = IndexKey.Utf16(p2);
            foreach (var (field, key) in IndexKey.Children(p1, json))
            {
                ixP1.Add(p1);
                ixField.Add(field);
                ixP2.Add(p2);
                ixRank.Add((short)key.Rank);
                ixNum.Add(key.Num);
                ixStr.Add(key.Str);
                ixK.Add(k);
            }
        }
        var where = onlyIfCurrent ? "WHERE " + IsCurrent : "";
        var and = onlyIfCurrent ? "AND " + IsCurrent : "";
        var baseNumber = first is long f ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : "(SELECT value FROM meta WHERE name = 'seq')";
        if (upP1.Count > 0)
        {
            b.BatchCommands.Add(Command($"""
                INSERT INTO docs (p1, p2, value, seq) SELECT u.p1, u.p2, u.v, {baseNumber} + u.n
                FROM unnest($1::text[], $2::text[], $3::text[], $4::bigint[]) AS u(p1, p2, v, n) {where}
                ON CONFLICT (p1, p2) DO UPDATE SET value = excluded.value, seq = excluded.seq
                """, upP1.ToArray(), upP2.ToArray(), upValue.ToArray(), upSeq.ToArray()));
        }
        if (delP1.Count > 0)
            b.BatchCommands.Add(Command($"DELETE FROM docs WHERE ctid = ANY (ARRAY(SELECT d.ctid FROM unnest($1::text[], $2::text[]) AS k(p1, p2) CROSS JOIN LATERAL ({DocByKey("ctid", "k")}) d)) {and}", delP1.ToArray(), delP2.ToArray()));
        if (unP1.Count > 0)
            b.BatchCommands.Add(Command($"DELETE FROM idx WHERE ctid = ANY (ARRAY(SELECT i.ctid FROM unnest($1::text[], $2::text[]) AS k(p1, p2) CROSS JOIN LATERAL (SELECT ctid FROM idx i WHERE i.p1 = k.p1 AND i.p2 = k.p2 OFFSET 0) i)) {and}", unP1.ToArray(), unP2.ToArray()));
        if (ixP1.Count > 0)
        {
            b.BatchCommands.Add(Command($"""
                INSERT INTO idx (p1, field, p2, rank, num, str, k)
                SELECT * FROM unnest($1::text[], $2::text[], $3::text[], $4::smallint[], $5::float8[], $6::bytea[], $7::bytea[]) {where}
                """, ixP1.ToArray(), ixField.ToArray(), ixP2.ToArray(), ixRank.ToArray(), ixNum.ToArray(), ixStr.ToArray(), ixK.ToArray()));
        }
        if (_keepLog)
        {
            // Logged under their numbers within the batch; a log read takes the number from its column.
            b.BatchCommands.Add(Command($"""
                INSERT INTO changes (seq, body) SELECT {baseNumber} + u.n, u.b FROM unnest($1::bigint[], $2::text[]) AS u(n, b) {where}
                """, pending.Select((_, i) => (long)i + 1).ToArray(), pending.Select((docs, i) => CommitCodec.EncodeText(new TreeCommit(i + 1, docs))).ToArray()));
        }
    }

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        return cmd;
    }

    public async ValueTask DisposeAsync()
    {
        _following.Dispose();
        _queue.Complete();
        await _writerDone.Task;
        await _db.DisposeAsync();
    }

    /// <summary>
    /// A batch's view of the documents: what its updates wrote (numbered within the batch) over what
    /// is stored. Outside the lock it remembers each stored version it read, to be checked under it.
    /// </summary>
    private sealed class Overlay(NpgsqlConnection c, bool recordReads, ConcurrentDictionary<(string, string), Known>? recent) : IDocStorage
    {
        private readonly Dictionary<(string, string), (string? Json, long Version)> _stored = [];
        private readonly Dictionary<string, List<string>> _keys = new(StringComparer.Ordinal);
        private List<string>? _p1s;

        /// <summary>True when an update listed the keys of a collection or the top level (checked apart, under the lock).</summary>
        public bool ReadKeyLists => _keys.Count > 0 || _p1s is not null;

        public long VersionRead((string, string) key) => _stored[key].Version;

        /// <summary>How many reads the latest commits answered instead of the database.</summary>
        public int RecentHits;
        private readonly HashSet<(string, string)> _fromRecent = [];

        /// <summary>Each written document's last text (null: removed) and the batch-relative number of that write.</summary>
        public readonly Dictionary<(string P1, string P2), (string? Json, long Number)> Written = [];

        public IEnumerable<(string, string)> DocsRead => _stored.Keys;

        private (string? Json, long Version) Stored(string p1, string p2)
        {
            if (_stored.TryGetValue((p1, p2), out var s))
            {
                if (_fromRecent.Contains((p1, p2))) RecentHits++;
                return s;
            }
            if (recent is not null && recent.TryGetValue((p1, p2), out var known) && known.TryGet(out var knownJson, out var knownVersion))
            {
                RecentHits++;
                _fromRecent.Add((p1, p2));
                s = (knownJson, knownVersion);
                _stored[(p1, p2)] = s;
                return s;
            }
            using var cmd = new NpgsqlCommand("SELECT value, seq FROM docs WHERE p1 = $1 AND p2 = $2", c);
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = p1 });
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = p2 });
            using (var r = cmd.ExecuteReader())
            {
                s = r.Read() ? (r.GetString(0), r.GetInt64(1)) : (null, 0);
            }
            _stored[(p1, p2)] = s;
            // Kept for the next batches too, as the commit that wrote it left it (or, when absent, as older than
            // any commit): a document read on every move but never written (a collection's own value, which
            // never exists) no longer costs a round trip per move. Any commit seen since is newer and stays.
            recent?.GetOrAdd((p1, p2), static _ => new Known()).Set(s.Json is null ? default : System.Text.Encoding.UTF8.GetBytes(s.Json), s.Json is null, s.Version, s.Version);
            return s;
        }

        public void Prefetch(IEnumerable<(string P1, string P2)> keys)
        {
            var list = keys.ToList();
            if (list.Count == 0) return;
            foreach (var k in list) _stored[k] = (null, 0);
            using var cmd = new NpgsqlCommand($"SELECT d.p1, d.p2, d.value, d.seq FROM unnest($1::text[], $2::text[]) AS k(p1, p2) CROSS JOIN LATERAL ({DocByKey("p1, p2, value, seq", "k")}) d", c);
            cmd.Parameters.Add(new NpgsqlParameter { Value = list.Select(k => k.P1).ToArray() });
            cmd.Parameters.Add(new NpgsqlParameter { Value = list.Select(k => k.P2).ToArray() });
            using var r = cmd.ExecuteReader();
            while (r.Read()) _stored[(r.GetString(0), r.GetString(1))] = (r.GetString(2), r.GetInt64(3));
        }

        /// <summary>Takes the given keys as stored in rows read elsewhere; a key without a row is no document.</summary>
        public void Fill(IEnumerable<(string P1, string P2)> keys, List<(string P1, string P2, string Value, long Seq)> rows)
        {
            foreach (var k in keys) _stored[k] = (null, 0);
            foreach (var (p1, p2, value, seq) in rows) _stored[(p1, p2)] = (value, seq);
        }

        public string? ReadDoc(string p1, string p2) =>
            Written.TryGetValue((p1, p2), out var w) ? w.Json : Stored(p1, p2).Json;

        public bool Exists(string p1, string p2) => ReadDoc(p1, p2) is not null;

        // A document written earlier in this batch has no committed version yet: it matches none a reader saw.
        public long ReadVersion(string p1, string p2) =>
            Written.TryGetValue((p1, p2), out var w) ? -w.Number : Stored(p1, p2).Version;

        public List<string> ReadKeys(string p1)
        {
            if (!_keys.TryGetValue(p1, out var keys))
            {
                keys = [];
                using var cmd = new NpgsqlCommand("SELECT p2 FROM docs WHERE p1 = $1 ORDER BY p2", c);
                cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = p1 });
                using (var r = cmd.ExecuteReader())
                {
                    while (r.Read()) keys.Add(r.GetString(0));
                }
                _keys[p1] = keys;
            }
            var result = new List<string>(keys);
            foreach (var ((a, b), (json, _)) in Written)
            {
                if (a != p1) continue;
                if (json is null) result.Remove(b);
                else if (!result.Contains(b)) result.Add(b);
            }
            result.Sort(StringComparer.Ordinal);
            return result;
        }

        public List<string> ReadP1s()
        {
            if (_p1s is null)
            {
                _p1s = [];
                using var cmd = new NpgsqlCommand("SELECT DISTINCT p1 FROM docs", c);
                using var r = cmd.ExecuteReader();
                while (r.Read()) _p1s.Add(r.GetString(0));
            }
            return [.. _p1s.Union(Written.Where(w => w.Value.Json is not null).Select(w => w.Key.P1))];
        }

        public void Write(string p1, string p2, string? json, long number) => Written[(p1, p2)] = (json, number);

        /// <summary>True when every document version read is the one stored now.</summary>
        public bool VersionsMatch(Dictionary<(string, string), long> now)
        {
            if (!recordReads) return true;
            foreach (var (key, (_, version)) in _stored)
            {
                if (now.GetValueOrDefault(key) != version) return false;
            }
            return true;
        }

        /// <summary>True when every key list read is still what is stored (call under the lock).</summary>
        public bool KeysStillCurrent()
        {
            if (!recordReads) return true;
            foreach (var (p1, keys) in _keys)
            {
                using var cmd = new NpgsqlCommand("SELECT p2 FROM docs WHERE p1 = $1 ORDER BY p2", c);
                cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = p1 });
                var now = new List<string>();
                using (var r = cmd.ExecuteReader())
                {
                    while (r.Read()) now.Add(r.GetString(0));
                }
                if (!now.SequenceEqual(keys)) return false;
            }
            if (_p1s is not null)
            {
                using var cmd = new NpgsqlCommand("SELECT DISTINCT p1 FROM docs", c);
                var now = new HashSet<string>();
                using (var r = cmd.ExecuteReader())
                {
                    while (r.Read()) now.Add(r.GetString(0));
                }
                if (!now.SetEquals(_p1s)) return false;
            }
            return true;
        }
    }
}
