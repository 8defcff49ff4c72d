using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Verdanta.Server.Fanout;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests;

/// <summary>
/// The SQLite writer leaves its log to a checkpointer of its own: what it commits still reaches the
/// database file while the server runs, and the log does not keep every commit for ever, also when
/// the writer never rests.
/// </summary>
public sealed class CheckpointTests
{
    [Fact]
    public async Task CommittedWritesReachTheDatabaseFileItselfWhileTheStoreRuns()
    {
        var dir = TempDir.Make();
        var file = Path.Combine(dir, "tree.db");
        await using var store = new SqliteTreeStore(file, new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance), NullLogger.Instance);
        for (var i = 0; i < 50; i++)
        {
            var n = i;
            await store.UpdateAsync(tx =>
            {
                tx.Set(TreePath.Of("users", "u" + n), new JsonObject { ["avatar"] = n.ToString("00") });
                return true;
            });
        }

        // The file alone, without its log, as a copy: once it holds the last write, the log was copied back.
        var copy = Path.Combine(dir, "copy.db");
        // A guard against a checkpointer that never runs, not a measure of how soon it does.
        var giveUp = DateTime.UtcNow.AddMinutes(1);
        while (ReadFromFileAlone(file, copy, "u49") is null)
        {
            Assert.True(DateTime.UtcNow < giveUp, "The commits never reached the database file.");
            await Task.Delay(20);
        }
        Assert.Equal("""{"avatar":"49"}""", ReadFromFileAlone(file, copy, "u49"));
    }

    [Fact]
    public async Task TheLogStartsOverUnderWritesThatNeverRestOnceAReaderLetsGoOfIt()
    {
        var dir = TempDir.Make();
        var file = Path.Combine(dir, "tree.db");
        await using var store = new SqliteTreeStore(file, new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance), NullLogger.Instance, maxLogFrames: 32);
        await store.UpdateAsync(tx =>
        {
            tx.Set(TreePath.Of("users", "first"), new JsonObject { ["avatar"] = "00" });
            return true;
        });

        // A reader in the middle of a read may keep the log's oldest part in use: the writer's restart
        // cannot finish then, and writing goes on regardless.
        using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        reader.Open();
        using (var begin = reader.CreateCommand())
        {
            begin.CommandText = "BEGIN; SELECT count(*) FROM docs;";
            begin.ExecuteScalar();
        }

        using var stop = new CancellationTokenSource();
        var written = 0;
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                var key = $"w{w}-{i % 50}";
                var avatar = (i % 100).ToString("00");
                await store.UpdateAsync(tx =>
                {
                    tx.Set(TreePath.Of("users", key), new JsonObject { ["avatar"] = avatar, ["note"] = new string('x', 500) });
                    return true;
                });
                Interlocked.Increment(ref written);
            }
        })).ToArray();

        // Guards against a writer that stalls or a log that never starts over, not measures of speed.
        var giveUp = DateTime.UtcNow.AddMinutes(1);
        while (Volatile.Read(ref written) < 2_000)
        {
            Assert.True(DateTime.UtcNow < giveUp, "The writes stopped while a reader held the log.");
            await Task.Delay(10);
        }

        using (var end = reader.CreateCommand())
        {
            end.CommandText = "COMMIT;";
            end.ExecuteNonQuery();
        }
        var restarts = LogRestarts(file);
        while (LogRestarts(file) == restarts)
        {
            Assert.True(DateTime.UtcNow < giveUp, "The log never started over.");
            await Task.Delay(10);
        }
        var before = Volatile.Read(ref written);
        while (Volatile.Read(ref written) < before + 500)
        {
            Assert.True(DateTime.UtcNow < giveUp, "The writes stopped after the log started over.");
            await Task.Delay(10);
        }
        await stop.CancelAsync();
        await Task.WhenAll(writers);

        // Nothing written before or across the restarts is lost.
        Assert.Equal("00", (string?)(await store.ReadAsync(TreePath.Of("users", "first"))).Value?["avatar"]);
        Assert.Equal(500, ((string?)(await store.ReadAsync(TreePath.Of("users", "w3-7"))).Value?["note"])?.Length);
    }

    // The log's header counts the times it started over (a big-endian number at byte 12).
    private static uint LogRestarts(string file)
    {
        using var wal = new FileStream(file + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Span<byte> header = stackalloc byte[16];
        wal.ReadExactly(header);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[12..]);
    }

    private static string? ReadFromFileAlone(string file, string copy, string key)
    {
        try
        {
            File.Copy(file, copy, overwrite: true);
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM docs WHERE p1 = 'users' AND p2 = $k;";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() as string;
        }
        catch (SqliteException)
        {
            // A copy taken in the middle of a checkpoint's copying, or before the tables reached the file.
            return null;
        }
    }
}
