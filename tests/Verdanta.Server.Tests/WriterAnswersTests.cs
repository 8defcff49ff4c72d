using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Verdanta.Server.Fanout;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests;

/// <summary>
/// The SQLite writer answers a batch's callers from the thread pool, several callers on one pool
/// thread: each caller still gets its own answer, goes on off the writer's thread, and may queue
/// further updates from there.
/// </summary>
public sealed class WriterAnswersTests
{
    [Fact]
    public async Task EveryCallerOfABatchGetsItsOwnAnswerOffTheWritersThreadAndAFailingUpdateFailsOnlyItsCaller()
    {
        await using var store = new SqliteTreeStore(Path.Combine(TempDir.Make(), "tree.db"), new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance), NullLogger.Instance);
        var wentOnAt = new ConcurrentBag<(string? Thread, bool Pool)>();
        // Queued together, they share batches of more than one caller's worth of answers. Called from
        // the pool, as the hub calls: outside the test runner's own synchronisation context.
        var calls = Enumerable.Range(0, 40).Select(n => Task.Run(async () =>
        {
            try
            {
                var written = await store.UpdateAsync(tx =>
                {
                    if (n == 13) throw new TreeError(ErrorCodes.InvalidArgument, "thirteen");
                    tx.Set(TreePath.Of("users", "u" + n), new JsonObject { ["avatar"] = n });
                    return n;
                });
                wentOnAt.Add((Thread.CurrentThread.Name, Thread.CurrentThread.IsThreadPoolThread));
                return written;
            }
            catch (TreeError e) when (e.Message.EndsWith("thirteen", StringComparison.Ordinal))
            {
                return -1;
            }
        })).ToArray();

        var answers = await Task.WhenAll(calls);
        Assert.Equal(Enumerable.Range(0, 40).Select(n => n == 13 ? -1 : n), answers);
        Assert.Equal(39, wentOnAt.Count);
        Assert.All(wentOnAt, at => Assert.True(at.Pool && at.Thread != "tree writer", $"went on on {at.Thread}"));
        Assert.Null((await store.ReadAsync(TreePath.Of("users", "u13"))).Value);
        Assert.Equal(39, (await store.ReadAsync(TreePath.Of("users", "u39", "avatar"))).Value!.GetValue<int>());
    }

    [Fact]
    public async Task ACallerGoingOnFromAnAnswerQueuesTheNextUpdateAndIsAnsweredAgain()
    {
        await using var store = new SqliteTreeStore(Path.Combine(TempDir.Make(), "tree.db"), new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance), NullLogger.Instance);
        var path = TreePath.Of("users", "u1", "avatar");
        // Each update is queued from the pool thread that ran the previous answer.
        for (var i = 1; i <= 30; i++)
        {
            var n = i;
            Assert.Equal(n, await store.UpdateAsync(tx =>
            {
                tx.Set(path, JsonValue.Create(n));
                return n;
            }));
        }
        Assert.Equal(30, (await store.ReadAsync(path)).Value!.GetValue<int>());
    }
}
