using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;
using Verdanta.Server.Fanout;
using Verdanta.Server.Hosting;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Storage;

/// <summary>
/// The tree in one SQLite file. A document is the value at depth two (users/UID, hunt/ID ...) or a
/// value stored right under a top-level key (multiplayer_version). One writer applies queued updates
/// in batches: every update of a batch runs in turn inside one IMMEDIATE transaction, which SQLite
/// serialises against every other writer of the file, and the batch is acknowledged after one
/// commit: WAL with synchronous NORMAL by default (durable once the commit is written, whatever
/// happens to the process; FULL also syncs every commit to the disk, against power loss).
/// </summary>
public sealed class SqliteTreeStore : ITreeStore, ICommitLog
{
    private const int MaxBatch = 256;
    private const int BusyTimeoutMs = 10_000;
    private const int MaxReaders = 4;
    private const int WriterCacheKib = 64 * 1024;
    // Commits kept for a shared feed to read back; older ones are pruned as new ones come.
    private const long KeptCommits = 100_000;

    private readonly IChangeFeed _feed;
    private readonly ILogger _log;
    private readonly string _connectionString;
    private readonly bool _keepLog;
    private readonly WaitQueue<IPendingUpdate> _queue = new();
    private readonly ConcurrentBag<ReaderSlot> _readers = [];
    private readonly SemaphoreSlim _readGate = new(MaxReaders);
    private readonly SqliteConnection _writer;
    private readonly WriterCommands _w;
    private readonly WriterTransaction _tx;
    private readonly Thread _writerThread;
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread _checkpointThread;
    private readonly ManualResetEventSlim _stopCheckpoints = new(false);
    // Set by the writer after each commit: with nothing written there is nothing to copy back, and
    // an idle server (the one a game hosts for its player) sleeps instead of checking five times a second.
    private readonly ManualResetEventSlim _written = new(false);
    private readonly TaskCompletionSource _checkpointsDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Set by the checkpointer once the log has grown past _maxLogFrames; the writer starts the log
    // over between two batches and then sets _logRestarted.
    private volatile bool _restartDue;
    private readonly ManualResetEventSlim _logRestarted = new(false);
    private readonly long _maxLogFrames;

    /// <param name="keepLog">keep recent commits (ICommitLog) for a feed that several instances share</param>
    /// <param name="maxLogFrames">the log's length in pages at which the writer starts it over</param>
    public SqliteTreeStore(string file, IChangeFeed feed, ILogger log, bool fullSync = false, bool keepLog = false, long maxLogFrames = MaxLogFrames)
    {
        if (maxLogFrames < 1) throw new ArgumentOutOfRangeException(nameof(maxLogFrames), "The log needs room for at least one page.");
        _maxLogFrames = maxLogFrames;
        _feed = feed;
        _log = log;
        _keepLog = keepLog;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString();
        var isNew = !File.Exists(file);
        _writer = Open();
        Exec(_writer, "PRAGMA journal_mode=WAL;");
        Exec(_writer, fullSync ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
        // The writer never checkpoints: SQLite's automatic checkpoint runs inside the commit that
        // crosses its threshold, and that commit (with every move queued behind it) then waits for
        // the copy into the database file and its sync, 10-15 ms each few hundred commits under load.
        // A thread of its own copies the log back instead, without blocking the writer.
        Exec(_writer, "PRAGMA wal_autocheckpoint=0;");
        // The writer visits every match's record and its index pages on every few batches: with
        // SQLite's default 2 MB of cache each visit read pages back from the log and the file
        // through the kernel. Pages are taken only as they are used, so a small tree costs no more.
        Exec(_writer, $"PRAGMA cache_size=-{WriterCacheKib};");
        Migrate(_writer);
        if (isNew && !OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        _w = new WriterCommands(_writer);
        _tx = new WriterTransaction(_w);
        // The writer has a thread of its own: it blocks in SQLite and must not wait behind a busy pool.
        _writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "tree writer" };
        _writerThread.Start();
        _checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "tree checkpoints" };
        _checkpointThread.Start();
    }

    // How often the log is copied back into the database file. A passive checkpoint never waits for
    // the writer or the readers; what it cannot copy yet is copied on a later round. The log starts
    // over from its beginning at a write that finds it all copied, which a writer that never rests
    // (thousands of moves a second) never gives it. So once the log is MaxLogFrames pages long, the
    // writer itself starts it over between two batches (RestartLog). A restart run from this thread
    // instead had to take the write lock from a busy writer, and the writer then waited for it in
    // SQLite's busy handler, which sleeps in growing steps: every move stalled 7-98 ms each second
    // or so at 2,000 matches.
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(200);
    internal const long MaxLogFrames = 16_384;
    // How long the writer's restart waits for readers still reading the old log before it gives up
    // for now: the moves queued behind it wait as long. A later batch tries again.
    private const int RestartWaitMs = 10;

    private void CheckpointLoop()
    {
        try
        {
            using var c = Open();
            using var passive = c.CreateCommand();
            passive.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            var wake = new[] { _written.WaitHandle, _stopCheckpoints.WaitHandle };
            var restarted = new[] { _logRestarted.WaitHandle, _stopCheckpoints.WaitHandle };
            // Woken by a commit; then at most one round an interval, however often the writer commits.
            while (WaitHandle.WaitAny(wake) == 0 && !_stopCheckpoints.Wait(CheckpointInterval))
            {
                // A commit from now on wakes the next round.
                _written.Reset();
                try
                {
                    long frames;
                    using (var r = passive.ExecuteReader())
                        frames = r.Read() ? r.GetInt64(1) : 0;
                    if (frames >= _maxLogFrames)
                    {
                        // The writer copies what is left and starts the log over at the end of its
                        // batch; a passive round meanwhile would only hold the copy up. A writer with
                        // nothing to write has nothing to copy either: rounds go on after a while.
                        _logRestarted.Reset();
                        _restartDue = true;
                        WaitHandle.WaitAny(restarted, TimeSpan.FromSeconds(1));
                    }
                }
                catch (SqliteException e)
                {
                    _log.LogWarning("A checkpoint of the database failed: {Error}", e.Message);
                }
            }
        }
        catch (SqliteException e)
        {
            _log.LogError(e, "The checkpoints of the database stopped");
        }
        finally
        {
            _checkpointsDone.TrySetResult();
        }
    }

    // Schema 1: documents and the commit number. Schema 2: the query index, the commit log, leases and claims.
    private static void Migrate(SqliteConnection c)
    {
        Exec(c, "BEGIN IMMEDIATE;");
        try
        {
            Exec(c, """
                CREATE TABLE IF NOT EXISTS docs (p1 TEXT NOT NULL, p2 TEXT NOT NULL, value TEXT NOT NULL, seq INTEGER NOT NULL, PRIMARY KEY (p1, p2)) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
                INSERT OR IGNORE INTO meta (name, value) VALUES ('seq', 0);
                INSERT OR IGNORE INTO meta (name, value) VALUES ('schema', 1);
                """);
            if (Convert.ToInt64(Scalar(c, "SELECT value FROM meta WHERE name = 'schema';")) < 2)
            {
                Exec(c, """
                    CREATE TABLE IF NOT EXISTS idx (p1 TEXT NOT NULL, field TEXT NOT NULL, p2 TEXT NOT NULL, rank INTEGER NOT NULL, num REAL NOT NULL, str BLOB NOT NULL, k BLOB NOT NULL, PRIMARY KEY (p1, p2, field)) WITHOUT ROWID;
                    CREATE INDEX IF NOT EXISTS idx_order ON idx (p1, field, rank, num, str, k);
                    CREATE TABLE IF NOT EXISTS changes (seq INTEGER PRIMARY KEY, body TEXT NOT NULL);
                    CREATE TABLE IF NOT EXISTS leases (name TEXT PRIMARY KEY, holder TEXT NOT NULL, expires INTEGER NOT NULL);
                    CREATE TABLE IF NOT EXISTS claims (name TEXT PRIMARY KEY, value TEXT NOT NULL);
                    """);
                // Documents stored before the index existed go into it now.
                using var w = new WriterCommands(c);
                foreach (var p1 in TreeIndex.Collections)
                {
                    foreach (var (p2, value) in w.ReadCollection(p1)) w.WriteIndex(p1, p2, value);
                }
                Exec(c, "UPDATE meta SET value = 2 WHERE name = 'schema';");
            }
            Exec(c, "COMMIT;");
        }
        catch
        {
            Exec(c, "ROLLBACK;");
            throw;
        }
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, $"PRAGMA busy_timeout={BusyTimeoutMs};");
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public async Task<TreeRead> ReadAsync(TreePath path, CancellationToken ct = default)
    {
        // WAL has a handful of reader slots; beyond them concurrent readers spin and sleep inside SQLite.
        await _readGate.WaitAsync(ct);
        try
        {
            return Read(path);
        }
        finally
        {
            _readGate.Release();
        }
    }

    private TreeRead Read(TreePath path)
    {
        if (!_readers.TryTake(out var slot)) slot = new ReaderSlot(Open());
        try
        {
            slot.Begin();
            try
            {
                var seq = slot.Seq();
                if (path.Depth >= 2)
                {
                    var (text, version) = slot.Doc(path[0], path[1]);
                    return new TreeRead(text, path, seq, version);
                }
                return new TreeRead(ReadValue(slot, path), seq, seq);
            }
            finally
            {
                slot.End();
            }
        }
        catch (SqliteException e)
        {
            _log.LogError(e, "A read failed");
            slot.Dispose();
            slot = null;
            throw new TreeError(ErrorCodes.Unavailable, "The storage could not be read.");
        }
        finally
        {
            if (slot is not null) _readers.Add(slot);
        }
    }

    private static JsonNode? ReadValue(ReaderSlot s, TreePath path)
    {
        if (path.Depth == 1) return Assemble(s.Collection(path[0]));
        var root = new JsonObject();
        foreach (var group in s.All().GroupBy(r => r.P1))
        {
            var v = Assemble(group.Select(r => (r.P2, r.Value)));
            if (v is not null) root[group.Key] = v;
        }
        return root.Count == 0 ? null : root;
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
        await _readGate.WaitAsync(ct);
        try
        {
            if (!_readers.TryTake(out var slot)) slot = new ReaderSlot(Open());
            try
            {
                slot.Begin();
                try
                {
                    var seq = slot.Seq();
                    // A value stored right under the collection hides its children.
                    if (slot.Doc(path[0], "").Text is { } scalar) return new TreeRead(Json.Parse(scalar), seq, seq);
                    return new TreeRead(Assemble(slot.Query(path[0], field, query)), seq, seq);
                }
                finally
                {
                    slot.End();
                }
            }
            catch (SqliteException e)
            {
                _log.LogError(e, "A query failed");
                slot.Dispose();
                slot = null;
                throw new TreeError(ErrorCodes.Unavailable, "The storage could not be read.");
            }
            finally
            {
                if (slot is not null) _readers.Add(slot);
            }
        }
        finally
        {
            _readGate.Release();
        }
    }

    public async Task PingAsync(CancellationToken ct = default) => await ReadAsync(TreePath.Of(DataPaths.MultiplayerVersion), ct);

    // Leases and claims are rare writes: a connection of their own, queued behind the writer by SQLite's lock.
    private T OnOwnConnection<T>(Func<SqliteConnection, T> work)
    {
        try
        {
            using var c = Open();
            return work(c);
        }
        catch (SqliteException e)
        {
            _log.LogError(e, "A storage call failed");
            throw new TreeError(ErrorCodes.Unavailable, "The storage could not be reached.");
        }
    }

    public Task<bool> TryLeaseAsync(string name, string holder, TimeSpan ttl, CancellationToken ct = default) =>
        Task.Run(() => OnOwnConnection(c =>
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO leases (name, holder, expires) VALUES ($n, $h, $e)
                ON CONFLICT (name) DO UPDATE SET holder = excluded.holder, expires = excluded.expires
                WHERE leases.holder = excluded.holder OR leases.expires < $now
                RETURNING holder;
                """;
            cmd.Parameters.AddWithValue("$n", name);
            cmd.Parameters.AddWithValue("$h", holder);
            cmd.Parameters.AddWithValue("$e", now + (long)ttl.TotalMilliseconds);
            cmd.Parameters.AddWithValue("$now", now);
            return cmd.ExecuteScalar() as string == holder;
        }), ct);

    public Task<string> ClaimAsync(string name, string value, CancellationToken ct = default) =>
        Task.Run(() => OnOwnConnection(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT OR IGNORE INTO claims (name, value) VALUES ($n, $v); SELECT value FROM claims WHERE name = $n;";
            cmd.Parameters.AddWithValue("$n", name);
            cmd.Parameters.AddWithValue("$v", value);
            return (string)cmd.ExecuteScalar()!;
        }), ct);

    public Task<long> LastSeqAsync(CancellationToken ct = default) =>
        Task.Run(() => OnOwnConnection(c => Convert.ToInt64(Scalar(c, "SELECT value FROM meta WHERE name = 'seq';"))), ct);

    public Task<IReadOnlyList<TreeCommit>> CommitsAfterAsync(long seq, int max, CancellationToken ct = default) =>
        Task.Run(() => OnOwnConnection<IReadOnlyList<TreeCommit>>(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT body FROM changes WHERE seq > $s ORDER BY seq LIMIT $m;";
            cmd.Parameters.AddWithValue("$s", seq);
            cmd.Parameters.AddWithValue("$m", max);
            var list = new List<TreeCommit>();
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (CommitCodec.Decode(r.GetString(0)) is { } commit) list.Add(commit);
            }
            return list;
        }), ct);

    public Task<T> UpdateAsync<T>(Func<ITreeTransaction, T> update, CancellationToken ct = default)
    {
        ct.ThrowIfCancellationRequested();
        var op = new PendingUpdate<T>(update, TaskCreationOptions.None);
        if (!_queue.TryAdd(op)) throw new TreeError(ErrorCodes.Unavailable, "The server is stopping.");
        return op.Task;
    }

    public Task<T> UpdateWithAsync<TState, T>(TState state, Func<ITreeTransaction, TState, T> update, CancellationToken ct = default)
    {
        ct.ThrowIfCancellationRequested();
        var op = new PendingUpdate<TState, T>(state, update, TaskCreationOptions.None);
        if (!_queue.TryAdd(op)) throw new TreeError(ErrorCodes.Unavailable, "The server is stopping.");
        return op.Task;
    }

    public Task<T> UpdateWithShortAnswerAsync<TState, T>(TState state, Func<ITreeTransaction, TState, T> update)
    {
        var op = new PendingUpdate<TState, T>(state, update, TaskCreationOptions.None) { AnswersOnWriter = true };
        if (!_queue.TryAdd(op)) throw new TreeError(ErrorCodes.Unavailable, "The server is stopping.");
        return op.Task;
    }

    private void WriteLoop()
    {
        try
        {
            WriteBatches();
        }
        finally
        {
            _writerDone.TrySetResult();
        }
    }

    private void WriteBatches()
    {
        var batch = new List<IPendingUpdate>(MaxBatch);
        var commits = new List<TreeCommit>(MaxBatch);
        while (true)
        {
            batch.Clear();
            // Whatever queued up while the last batch ran goes into this one: many matches' moves, one commit.
            if (!_queue.TakeBatch(batch, MaxBatch)) return;
            commits.Clear();
            long seq = 0, start = 0;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                _w.BeginBatch();
                // The number comes from the file, inside its write lock: every process on the file counts on from it.
                seq = start = _w.ReadSeq();
                foreach (var op in batch)
                {
                    // One transaction object for every update the writer runs, emptied before each.
                    var tx = _tx;
                    tx.Reset();
                    if (!op.Run(tx)) continue;
                    var changes = tx.Flush(seq + 1);
                    if (changes.Count > 0) commits.Add(new TreeCommit(++seq, changes));
                }
                if (seq != start)
                {
                    _w.WriteSeq(seq);
                    if (_keepLog) _w.Log(commits, seq - KeptCommits);
                }
                _w.CommitBatch();
                _written.Set();
                ServerMetrics.CommitDuration.Record(ServerMetrics.MsSince(started));
                ServerMetrics.Commits.Add(commits.Count);
            }
            catch (Exception e)
            {
                _log.LogError(e, "A storage batch of {Count} updates failed", batch.Count);
                try
                {
                    _w.Rollback.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                }
                BatchAnswers.Send(batch, new TreeError(ErrorCodes.Unavailable, "The change could not be stored."));
                continue;
            }
            try
            {
                // The list is the writer's own and is reused: the feed gets a copy.
                if (commits.Count > 0) _feed.PublishAll(commits.ToArray());
            }
            catch (Exception e)
            {
                _log.LogError(e, "Commits {First} to {Last} could not be handed to the change feed", commits[0].Seq, commits[^1].Seq);
            }
            BatchAnswers.Send(batch);
            if (_restartDue) RestartLog();
        }
    }

    // Between two batches, with the answers of the last one sent: the writer holds no transaction,
    // so the checkpoint takes the write lock at once and copies only what the checkpointer's last
    // round left. It waits RestartWaitMs at most for readers still in the old log; if they stay,
    // the checkpointer's next round finds the log still long and asks again.
    private void RestartLog()
    {
        _restartDue = false;
        try
        {
            _w.RestartLog(RestartWaitMs);
        }
        catch (SqliteException e)
        {
            _log.LogWarning("The database's log could not be started over: {Error}", e.Message);
        }
        finally
        {
            _logRestarted.Set();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Complete();
        await _writerDone.Task;
        _stopCheckpoints.Set();
        await _checkpointsDone.Task;
        _stopCheckpoints.Dispose();
        _logRestarted.Dispose();
        _written.Dispose();
        _w.Dispose();
        _writer.Dispose();
        while (_readers.TryTake(out var r)) r.Dispose();
        SqliteConnection.ClearAllPools();
    }

    private sealed class ReaderSlot : IDisposable
    {
        private readonly SqliteConnection _c;
        private readonly SqliteCommand _collection, _all;
        // A read of one document (the listens that start every match) steps prepared statements.
        private readonly sqlite3_stmt _begin, _end, _seq, _doc;

        public ReaderSlot(SqliteConnection c)
        {
            _c = c;
            _begin = RawSql.Prepare(c, "BEGIN DEFERRED;");
            _end = RawSql.Prepare(c, "COMMIT;");
            _seq = RawSql.Prepare(c, "SELECT value FROM meta WHERE name = 'seq';");
            _doc = RawSql.Prepare(c, "SELECT value, seq FROM docs WHERE p1 = ?1 AND p2 = ?2;");
            _collection = Cmd("SELECT p2, value FROM docs WHERE p1 = $a ORDER BY p2;", "$a");
            _all = Cmd("SELECT p1, p2, value FROM docs ORDER BY p1, p2;");
        }

        public void Begin() => RawSql.Run(_c, _begin);

        public void End() => RawSql.Run(_c, _end);

        public long Seq()
        {
            try
            {
                var rc = raw.sqlite3_step(_seq);
                if (rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc == raw.SQLITE_DONE ? raw.SQLITE_CORRUPT : rc, _c.Handle);
                return raw.sqlite3_column_int64(_seq, 0);
            }
            finally
            {
                RawSql.Done(_seq);
            }
        }

        private SqliteCommand Cmd(string sql, params string[] parameters)
        {
            var cmd = _c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, ""));
            return cmd;
        }

        public (string? Text, long Version) Doc(string p1, string p2)
        {
            try
            {
                return RawSql.Find(_c, _doc, p1, p2)
                    ? (System.Text.Encoding.UTF8.GetString(raw.sqlite3_column_blob(_doc, 0)), raw.sqlite3_column_int64(_doc, 1))
                    : (null, 0);
            }
            finally
            {
                RawSql.Done(_doc);
            }
        }

        public List<(string P2, string Value)> Collection(string p1)
        {
            _collection.Parameters[0].Value = p1;
            var rows = new List<(string, string)>();
            using var r = _collection.ExecuteReader();
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
            return rows;
        }

        private readonly Dictionary<int, SqliteCommand> _queries = [];

        /// <summary>The documents a query on an indexed field selects, in the index's order.</summary>
        public List<(string P2, string Value)> Query(string p1, string field, TreeQuery q)
        {
            var shape = (q.HasStart ? 1 : 0) | (q.HasEnd ? 2 : 0) | (q.LimitToLast is not null ? 4 : 0);
            if (!_queries.TryGetValue(shape, out var cmd))
            {
                var dir = q.LimitToLast is not null ? "DESC" : "ASC";
                cmd = Cmd($"""
                    SELECT d.p2, d.value FROM idx i JOIN docs d ON d.p1 = i.p1 AND d.p2 = i.p2
                    WHERE i.p1 = $a AND i.field = $f
                    {(q.HasStart ? "AND (i.rank, i.num, i.str) >= ($r1, $n1, $s1)" : "")}
                    {(q.HasEnd ? "AND (i.rank, i.num, i.str) <= ($r2, $n2, $s2)" : "")}
                    ORDER BY i.rank {dir}, i.num {dir}, i.str {dir}, i.k {dir} LIMIT $l;
                    """, "$a", "$f", "$l");
                if (q.HasStart) foreach (var n in new[] { "$r1", "$n1", "$s1" }) cmd.Parameters.Add(new SqliteParameter(n, 0));
                if (q.HasEnd) foreach (var n in new[] { "$r2", "$n2", "$s2" }) cmd.Parameters.Add(new SqliteParameter(n, 0));
                _queries[shape] = cmd;
            }
            cmd.Parameters["$a"].Value = p1;
            cmd.Parameters["$f"].Value = field;
            cmd.Parameters["$l"].Value = (long?)(q.LimitToFirst ?? q.LimitToLast) ?? -1L;
            if (q.HasStart) Bound(cmd, "1", IndexKey.Of(q.StartAt));
            if (q.HasEnd) Bound(cmd, "2", IndexKey.Of(q.EndAt));
            var rows = new List<(string, string)>();
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
            return rows;
        }

        private static void Bound(SqliteCommand cmd, string n, IndexKey key)
        {
            cmd.Parameters["$r" + n].Value = key.Rank;
            cmd.Parameters["$n" + n].Value = key.Num;
            cmd.Parameters["$s" + n].Value = key.Str;
        }

        public List<(string P1, string P2, string Value)> All()
        {
            var rows = new List<(string, string, string)>();
            using var r = _all.ExecuteReader();
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
            return rows;
        }

        public void Dispose()
        {
            foreach (var c in new[] { _collection, _all }.Concat(_queries.Values)) c.Dispose();
            foreach (var s in new[] { _begin, _end, _seq, _doc }) s.Dispose();
            _c.Dispose();
        }
    }

    internal sealed class WriterCommands : IDocStorage, IDisposable
    {
        private readonly SqliteConnection _c;
        public readonly SqliteCommand Rollback, Keys, P1s;
        private readonly SqliteCommand _collection, _log, _prune;
        // The move path's write, prepared once and bound straight from UTF-8 (or from a text): the command
        // layer would make a text of the record, then UTF-8 again, and a reader and binder per call.
        private readonly sqlite3_stmt _upsertUtf8;
        // The lookups every move makes (its record's version, a value under the collection), the same way.
        private readonly sqlite3_stmt _doc, _has, _version;
        // A batch's own statements, stepped hundreds of times a second.
        private readonly sqlite3_stmt _begin, _commit, _getSeq, _setSeq, _restart;
        // Every other document write and its index entries (invitations, users: every match start
        // writes a few), stepped the same way rather than through a reader and binder each.
        private readonly sqlite3_stmt _deleteDoc, _unindexDoc, _indexEntry;

        public WriterCommands(SqliteConnection c)
        {
            _c = c;
            Rollback = Cmd("ROLLBACK;");
            _collection = Cmd("SELECT p2, value FROM docs WHERE p1 = $a AND p2 <> '';", "$a");
            _log = Cmd("INSERT INTO changes (seq, body) VALUES ($s, $v);", "$s", "$v");
            _prune = Cmd("DELETE FROM changes WHERE seq <= $s;", "$s");
            Keys = Cmd("SELECT p2 FROM docs WHERE p1 = $a ORDER BY p2;", "$a");
            P1s = Cmd("SELECT DISTINCT p1 FROM docs;");
            _upsertUtf8 = Prepare("INSERT INTO docs (p1, p2, value, seq) VALUES (?1, ?2, ?3, ?4) ON CONFLICT (p1, p2) DO UPDATE SET value = excluded.value, seq = excluded.seq;");
            _doc = Prepare("SELECT value FROM docs WHERE p1 = ?1 AND p2 = ?2;");
            _has = Prepare("SELECT 1 FROM docs WHERE p1 = ?1 AND p2 = ?2;");
            _version = Prepare("SELECT seq FROM docs WHERE p1 = ?1 AND p2 = ?2;");
            _begin = Prepare("BEGIN IMMEDIATE;");
            _commit = Prepare("COMMIT;");
            _restart = Prepare("PRAGMA wal_checkpoint(RESTART);");
            _getSeq = Prepare("SELECT value FROM meta WHERE name = 'seq';");
            _setSeq = Prepare("UPDATE meta SET value = ?1 WHERE name = 'seq';");
            _deleteDoc = Prepare("DELETE FROM docs WHERE p1 = ?1 AND p2 = ?2;");
            _unindexDoc = Prepare("DELETE FROM idx WHERE p1 = ?1 AND p2 = ?2;");
            _indexEntry = Prepare("INSERT INTO idx (p1, field, p2, rank, num, str, k) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7);");
        }

        public void BeginBatch() => RunWaiting(_begin);

        public void CommitBatch() => RunWaiting(_commit);

        /// <summary>
        /// Copies the rest of the log into the database file and starts the log over, waiting up to
        /// waitMs for the file's readers (and another process's writer or checkpoint). When they are
        /// still there nothing is lost: the log grows on until the next try.
        /// </summary>
        public void RestartLog(int waitMs)
        {
            raw.sqlite3_busy_timeout(_c.Handle, waitMs);
            try
            {
                var rc = raw.sqlite3_step(_restart);
                raw.sqlite3_reset(_restart);
                if (rc is not (raw.SQLITE_ROW or raw.SQLITE_BUSY or raw.SQLITE_LOCKED)) SqliteException.ThrowExceptionForRC(rc, _c.Handle);
            }
            finally
            {
                raw.sqlite3_busy_timeout(_c.Handle, BusyTimeoutMs);
            }
        }


        // As the command layer does: a file that another process holds is waited for again after the
        // connection's busy timeout, for half a minute in all, before the batch fails.
        private void RunWaiting(sqlite3_stmt s)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            while (true)
            {
                var rc = raw.sqlite3_step(s);
                raw.sqlite3_reset(s);
                if (rc == raw.SQLITE_DONE) return;
                if ((rc != raw.SQLITE_BUSY && rc != raw.SQLITE_LOCKED) || System.Diagnostics.Stopwatch.GetElapsedTime(started) >= TimeSpan.FromSeconds(30))
                    SqliteException.ThrowExceptionForRC(rc, _c.Handle);
            }
        }

        /// <summary>The last commit number stored in the file.</summary>
        public long ReadSeq()
        {
            try
            {
                var rc = raw.sqlite3_step(_getSeq);
                if (rc == raw.SQLITE_ROW) return raw.sqlite3_column_int64(_getSeq, 0);
                if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _c.Handle);
                throw new InvalidOperationException("The database holds no commit number.");
            }
            finally
            {
                raw.sqlite3_reset(_getSeq);
            }
        }

        public void WriteSeq(long seq)
        {
            try
            {
                var rc = raw.sqlite3_bind_int64(_setSeq, 1, seq);
                if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(_setSeq);
                if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _c.Handle);
            }
            finally
            {
                Done(_setSeq);
            }
        }

        private sqlite3_stmt Prepare(string sql) => RawSql.Prepare(_c, sql);

        private bool Find(sqlite3_stmt s, string p1, string p2) => RawSql.Find(_c, s, p1, p2);

        private static void Done(sqlite3_stmt s) => RawSql.Done(s);

        public void WriteUtf8(string p1, string p2, byte[] utf8, long seq)
        {
            // Indexed documents go through the index's text path; the records of a match are not indexed.
            if (TreeIndex.IsIndexed(p1))
            {
                Write(p1, p2, System.Text.Encoding.UTF8.GetString(utf8), seq);
                return;
            }
            var s = _upsertUtf8;
            try
            {
                var rc = RawSql.BindKey(s, 1, p1);
                if (rc == raw.SQLITE_OK) rc = RawSql.BindKey(s, 2, p2);
                if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_text(s, 3, utf8.AsSpan());
                if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_int64(s, 4, seq);
                if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(s);
                if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _c.Handle);
            }
            finally
            {
                Done(s);
            }
        }

        private SqliteCommand Cmd(string sql, params string[] parameters)
        {
            var cmd = _c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, ""));
            return cmd;
        }

        public string? ReadDoc(string p1, string p2)
        {
            try
            {
                return Find(_doc, p1, p2) ? System.Text.Encoding.UTF8.GetString(raw.sqlite3_column_blob(_doc, 0)) : null;
            }
            finally
            {
                Done(_doc);
            }
        }

        public bool? LookAt(string p1, string p2, string member, StoredTextLook look)
        {
            try
            {
                // The column's bytes are SQLite's until the statement is reset: looked at before that.
                return look(Find(_doc, p1, p2) ? raw.sqlite3_column_blob(_doc, 0) : default, member);
            }
            finally
            {
                Done(_doc);
            }
        }

        public bool Exists(string p1, string p2)
        {
            try
            {
                return Find(_has, p1, p2);
            }
            finally
            {
                Done(_has);
            }
        }

        public long ReadVersion(string p1, string p2)
        {
            try
            {
                return Find(_version, p1, p2) ? raw.sqlite3_column_int64(_version, 0) : 0;
            }
            finally
            {
                Done(_version);
            }
        }

        public List<string> ReadKeys(string p1)
        {
            Keys.Parameters[0].Value = p1;
            var keys = new List<string>();
            using var r = Keys.ExecuteReader();
            while (r.Read()) keys.Add(r.GetString(0));
            return keys;
        }

        public List<string> ReadP1s()
        {
            var keys = new List<string>();
            using var r = P1s.ExecuteReader();
            while (r.Read()) keys.Add(r.GetString(0));
            return keys;
        }

        public List<(string P2, string Value)> ReadCollection(string p1)
        {
            _collection.Parameters[0].Value = p1;
            var rows = new List<(string, string)>();
            using var r = _collection.ExecuteReader();
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
            return rows;
        }

        /// <summary>Replaces the index entries of one document (none when json is null).</summary>
        public void WriteIndex(string p1, string p2, string? json)
        {
            if (p2.Length == 0 || !TreeIndex.IsIndexed(p1)) return;
            RunKeyed(_unindexDoc, p1, p2);
            if (json is null) return;
            var k = IndexKey.Utf16(p2);
            foreach (var (field, key) in IndexKey.Children(p1, json))
            {
                var s = _indexEntry;
                try
                {
                    var rc = RawSql.BindKey(s, 1, p1);
                    if (rc == raw.SQLITE_OK) rc = RawSql.BindKey(s, 2, field);
                    if (rc == raw.SQLITE_OK) rc = RawSql.BindKey(s, 3, p2);
                    if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_int64(s, 4, key.Rank);
                    if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_double(s, 5, key.Num);
                    if (rc == raw.SQLITE_OK) rc = BindBlob(s, 6, key.Str);
                    if (rc == raw.SQLITE_OK) rc = BindBlob(s, 7, k);
                    if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(s);
                    if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _c.Handle);
                }
                finally
                {
                    Done(s);
                }
            }
        }

        // An empty array is an empty blob, as the command layer binds it: never NULL.
        private static int BindBlob(sqlite3_stmt s, int index, byte[] blob) =>
            blob.Length == 0 ? raw.sqlite3_bind_zeroblob(s, index, 0) : raw.sqlite3_bind_blob(s, index, blob.AsSpan());

        // Runs a statement of a document key (?1, ?2) that returns no rows.
        private void RunKeyed(sqlite3_stmt s, string p1, string p2)
        {
            try
            {
                var rc = RawSql.BindKey(s, 1, p1);
                if (rc == raw.SQLITE_OK) rc = RawSql.BindKey(s, 2, p2);
                if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(s);
                if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _c.Handle);
            }
            finally
            {
                Done(s);
            }
        }

        public void Log(List<TreeCommit> commits, long pruneUpTo)
        {
            foreach (var c in commits)
            {
                _log.Parameters[0].Value = c.Seq;
                _log.Parameters[1].Value = CommitCodec.EncodeText(c);
                _log.ExecuteNonQuery();
            }
            // Pruned now and then, not on every batch.
            if (commits.Count > 0 && commits[^1].Seq % 1024 < commits.Count)
            {
                _prune.Parameters[0].Value = pruneUpTo;
                _prune.ExecuteNonQuery();
            }
        }

        public void Write(string p1, string p2, string? json, long seq)
        {
            WriteIndex(p1, p2, json);
            if (json is null)
            {
                RunKeyed(_deleteDoc, p1, p2);
                return;
            }
            var s = _upsertUtf8;
            try
            {
                var rc = RawSql.BindKey(s, 1, p1);
                if (rc == raw.SQLITE_OK) rc = RawSql.BindKey(s, 2, p2);
                if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_text(s, 3, json);
                if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_int64(s, 4, seq);
                if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(s);
                if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _c.Handle);
            }
            finally
            {
                Done(s);
            }
        }

        public void Dispose()
        {
            foreach (var c in new[] { Rollback, Keys, P1s, _collection, _log, _prune }) c.Dispose();
            foreach (var s in new[] { _upsertUtf8, _doc, _has, _version, _begin, _commit, _getSeq, _setSeq, _restart, _deleteDoc, _unindexDoc, _indexEntry }) s.Dispose();
        }
    }
}

/// <summary>
/// Statements of the hot paths stepped through SQLite itself: the command layer makes a reader, a
/// binder and texts for every call, which the moves and listens of thousands of matches feel.
/// </summary>
internal static class RawSql
{
    public static sqlite3_stmt Prepare(SqliteConnection c, string sql)
    {
        var rc = raw.sqlite3_prepare_v2(c.Handle, sql, out var stmt);
        SqliteException.ThrowExceptionForRC(rc, c.Handle);
        return stmt;
    }

    /// <summary>Runs a statement that returns no rows.</summary>
    public static void Run(SqliteConnection c, sqlite3_stmt s)
    {
        try
        {
            var rc = raw.sqlite3_step(s);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, c.Handle);
        }
        finally
        {
            raw.sqlite3_reset(s);
        }
    }

    /// <summary>Steps a lookup by document key (?1, ?2) to its one row: true with the row current, false for none. Done afterwards.</summary>
    public static bool Find(SqliteConnection c, sqlite3_stmt s, string p1, string p2)
    {
        var rc = BindKey(s, 1, p1);
        if (rc == raw.SQLITE_OK) rc = BindKey(s, 2, p2);
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(s);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, c.Handle);
        return false;
    }

    public static void Done(sqlite3_stmt s)
    {
        raw.sqlite3_reset(s);
        raw.sqlite3_clear_bindings(s);
    }

    // Keys are short: their UTF-8 goes on the stack (SQLite copies what is bound).
    public static int BindKey(sqlite3_stmt s, int index, string key)
    {
        if (key.Length > 256) return raw.sqlite3_bind_text(s, index, key);
        Span<byte> utf8 = stackalloc byte[key.Length * 3];
        return raw.sqlite3_bind_text(s, index, utf8[..System.Text.Encoding.UTF8.GetBytes(key, utf8)]);
    }
}
