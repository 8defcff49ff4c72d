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
/// database file while the server runs, and the log does not keep every commit for ever.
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
