using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Verdanta.Server.Fanout;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests;

/// <summary>What the PostgreSQL store acknowledged is on disk: a database that crashes the moment after loses none of it.</summary>
public sealed class DurableCommitTests
{
    [Fact]
    public async Task EveryAcknowledgedWriteSurvivesADatabaseCrashRightAfter()
    {
        // Durable engines commit as a real server does. The writes come all at once, so that they share
        // batches and the crash finds the latest batches just acknowledged.
        using var engines = LocalEngines.Start(durable: true);
        var connection = engines.PostgresConnectionString(engines.NewSchema());
        const int writes = 300;
        var store = new PostgresTreeStore(connection, new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance), NullLogger.Instance, keepLog: true);
        try
        {
            await Task.WhenAll(Enumerable.Range(0, writes).Select(i => store.UpdateAsync(tx =>
            {
                tx.Set(TreePath.Parse($"users/u{i}/avatar"), JsonValue.Create(i.ToString("000")));
                return true;
            })));
            engines.CrashAndRestartPostgres();
        }
        finally
        {
            await store.DisposeAsync();
        }

        await using var again = new PostgresTreeStore(connection, new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance), NullLogger.Instance, keepLog: true);
        var missing = new List<int>();
        for (var i = 0; i < writes; i++)
        {
            var read = await again.ReadAsync(TreePath.Parse($"users/u{i}/avatar"));
            if (read.Value?.GetValue<string>() != i.ToString("000")) missing.Add(i);
        }
        Assert.Empty(missing);
        // The commit log holds every one of them too, numbered without a gap.
        var log = await again.CommitsAfterAsync(0, writes + 1);
        Assert.Equal(Enumerable.Range(1, writes).Select(i => (long)i), log.Select(c => c.Seq));
    }
}
