using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Verdanta.Server.Fanout;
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
public sealed class SqliteTreeStore : ITreeStore
{
    private const int MaxBatch = 256;
    private const int MaxReaders = 4;

    private readonly IChangeFeed _feed;
    private readonly ILogger _log;
    private readonly string _connectionString;
    private readonly BlockingCollection<IPendingUpdate> _queue = new(new ConcurrentQueue<IPendingUpdate>());
    private readonly ConcurrentBag<ReaderSlot> _readers = [];
    private readonly SemaphoreSlim _readGate = new(MaxReaders);
    private readonly SqliteConnection _writer;
    private readonly WriterCommands _w;
    private readonly Thread _writerThread;
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _seq;

    public SqliteTreeStore(string file, IChangeFeed feed, ILogger log, bool fullSync = false)
    {
        _feed = feed;
        _log = log;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString();
        var isNew = !File.Exists(file);
        _writer = Open();
        Exec(_writer, "PRAGMA journal_mode=WAL;");
        Exec(_writer, fullSync ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
        Exec(_writer, """
            CREATE TABLE IF NOT EXISTS docs (p1 TEXT NOT NULL, p2 TEXT NOT NULL, value TEXT NOT NULL, seq INTEGER NOT NULL, PRIMARY KEY (p1, p2)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
            INSERT OR IGNORE INTO meta (name, value) VALUES ('seq', 0);
            """);
        if (isNew && !OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        _seq = Convert.ToInt64(Scalar(_writer, "SELECT value FROM meta WHERE name = 'seq';"));
        _w = new WriterCommands(_writer);
        // The writer has a thread of its own: it blocks in SQLite and must not wait behind a busy pool.
        _writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "tree writer" };
        _writerThread.Start();
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA busy_timeout=10000;");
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
            slot.Begin.ExecuteNonQuery();
            try
            {
                var seq = Convert.ToInt64(slot.Seq.ExecuteScalar());
                if (path.Depth >= 2)
                {
                    var (text, version) = slot.Doc(path[0], path[1]);
                    return new TreeRead(text, path, seq, version);
                }
                return new TreeRead(ReadValue(slot, path), seq, seq);
            }
            finally
            {
                slot.End.ExecuteNonQuery();
            }
        }
        catch (SqliteException e)
        {
            _log.LogError(e, "A read failed");
            slot.Dispose();
            slot = null;
            throw new TreeError(TreeError.Unavailable, "The storage could not be read.");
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

    public Task<T> UpdateAsync<T>(Func<ITreeTransaction, T> update, CancellationToken ct = default)
    {
        var op = new PendingUpdate<T>(update);
        try
        {
            _queue.Add(op, ct);
        }
        catch (InvalidOperationException)
        {
            throw new TreeError(TreeError.Unavailable, "The server is stopping.");
        }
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
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            batch.Clear();
            commits.Clear();
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var op)) batch.Add(op);
            var seq = _seq;
            try
            {
                _w.Begin.ExecuteNonQuery();
                foreach (var op in batch)
                {
                    var tx = new WriterTransaction(_w);
                    if (!op.Run(tx)) continue;
                    var changes = tx.Flush(seq + 1);
                    if (changes.Count > 0) commits.Add(new TreeCommit(++seq, changes));
                }
                if (seq != _seq)
                {
                    _w.SetSeq.Parameters[0].Value = seq;
                    _w.SetSeq.ExecuteNonQuery();
                }
                _w.Commit.ExecuteNonQuery();
                _seq = seq;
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
                var error = new TreeError(TreeError.Unavailable, "The change could not be stored.");
                foreach (var op in batch) op.Fail(error);
                continue;
            }
            foreach (var c in commits)
            {
                try
                {
                    _feed.Publish(c);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "Commit {Seq} could not be handed to the change feed", c.Seq);
                }
            }
            foreach (var op in batch) op.Complete();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.CompleteAdding();
        await _writerDone.Task;
        _w.Dispose();
        _writer.Dispose();
        while (_readers.TryTake(out var r)) r.Dispose();
        SqliteConnection.ClearAllPools();
    }

    private interface IPendingUpdate
    {
        /// <summary>Runs the update; false when it threw (its writes are dropped).</summary>
        bool Run(ITreeTransaction tx);

        void Complete();

        void Fail(Exception e);
    }

    private sealed class PendingUpdate<T>(Func<ITreeTransaction, T> update) : IPendingUpdate
    {
        private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _tcs.Task;

        public bool Run(ITreeTransaction tx)
        {
            try
            {
                _result = update(tx);
                return true;
            }
            catch (Exception e)
            {
                _error = e;
                return false;
            }
        }

        public void Complete()
        {
            if (_error is not null) _tcs.TrySetException(_error);
            else _tcs.TrySetResult(_result!);
        }

        public void Fail(Exception e) => _tcs.TrySetException(e);
    }

    private sealed class ReaderSlot : IDisposable
    {
        private readonly SqliteConnection _c;
        private readonly SqliteCommand _doc, _collection, _all;
        public readonly SqliteCommand Begin, End, Seq;

        public ReaderSlot(SqliteConnection c)
        {
            _c = c;
            Begin = Cmd("BEGIN DEFERRED;");
            End = Cmd("COMMIT;");
            Seq = Cmd("SELECT value FROM meta WHERE name = 'seq';");
            _doc = Cmd("SELECT value, seq FROM docs WHERE p1 = $a AND p2 = $b;", "$a", "$b");
            _collection = Cmd("SELECT p2, value FROM docs WHERE p1 = $a ORDER BY p2;", "$a");
            _all = Cmd("SELECT p1, p2, value FROM docs ORDER BY p1, p2;");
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
            _doc.Parameters[0].Value = p1;
            _doc.Parameters[1].Value = p2;
            using var r = _doc.ExecuteReader();
            return r.Read() ? (r.GetString(0), r.GetInt64(1)) : (null, 0);
        }

        public List<(string P2, string Value)> Collection(string p1)
        {
            _collection.Parameters[0].Value = p1;
            var rows = new List<(string, string)>();
            using var r = _collection.ExecuteReader();
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
            return rows;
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
            foreach (var c in new[] { Begin, End, Seq, _doc, _collection, _all }) c.Dispose();
            _c.Dispose();
        }
    }

    internal sealed class WriterCommands : IDisposable
    {
        private readonly SqliteConnection _c;
        public readonly SqliteCommand Begin, Commit, Rollback, SetSeq, Doc, Version, Keys, Upsert, Delete, P1s;

        public WriterCommands(SqliteConnection c)
        {
            _c = c;
            Begin = Cmd("BEGIN IMMEDIATE;");
            Commit = Cmd("COMMIT;");
            Rollback = Cmd("ROLLBACK;");
            SetSeq = Cmd("UPDATE meta SET value = $s WHERE name = 'seq';", "$s");
            Doc = Cmd("SELECT value FROM docs WHERE p1 = $a AND p2 = $b;", "$a", "$b");
            Version = Cmd("SELECT seq FROM docs WHERE p1 = $a AND p2 = $b;", "$a", "$b");
            Keys = Cmd("SELECT p2 FROM docs WHERE p1 = $a ORDER BY p2;", "$a");
            Upsert = Cmd("INSERT INTO docs (p1, p2, value, seq) VALUES ($a, $b, $v, $s) ON CONFLICT (p1, p2) DO UPDATE SET value = excluded.value, seq = excluded.seq;", "$a", "$b", "$v", "$s");
            Delete = Cmd("DELETE FROM docs WHERE p1 = $a AND p2 = $b;", "$a", "$b");
            P1s = Cmd("SELECT DISTINCT p1 FROM docs;");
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
            Doc.Parameters[0].Value = p1;
            Doc.Parameters[1].Value = p2;
            return Doc.ExecuteScalar() as string;
        }

        public long ReadVersion(string p1, string p2)
        {
            Version.Parameters[0].Value = p1;
            Version.Parameters[1].Value = p2;
            return Version.ExecuteScalar() is long v ? v : 0;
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

        public void Write(string p1, string p2, string? json, long seq)
        {
            if (json is null)
            {
                Delete.Parameters[0].Value = p1;
                Delete.Parameters[1].Value = p2;
                Delete.ExecuteNonQuery();
            }
            else
            {
                Upsert.Parameters[0].Value = p1;
                Upsert.Parameters[1].Value = p2;
                Upsert.Parameters[2].Value = json;
                Upsert.Parameters[3].Value = seq;
                Upsert.ExecuteNonQuery();
            }
        }

        public void Dispose()
        {
            foreach (var c in new[] { Begin, Commit, Rollback, SetSeq, Doc, Version, Keys, Upsert, Delete, P1s }) c.Dispose();
        }
    }
}
