using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Verdanta.Server.Fanout;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests;

/// <summary>Writers of several instances on one database: every update runs on what is stored, none is lost.</summary>
public sealed class SharedWriterTests
{
    [Fact]
    public async Task UpdatesOfOneDocumentThroughThreeInstancesAtOnceEachSeeTheOneBeforeIt()
    {
        // Each store hears only its own commits, so it often runs an update on a counter another one has
        // moved on since: the commit must catch that and run it again on what is stored.
        var connection = LocalEngines.Shared.PostgresConnectionString(LocalEngines.Shared.NewSchema());
        var stores = Enumerable.Range(0, 3)
            .Select(_ => new PostgresTreeStore(connection, new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance), NullLogger.Instance, keepLog: true))
            .ToList();
        const int each = 150;
        var counter = TreePath.Parse("counters/shared/n");
        try
        {
            var seen = await Task.WhenAll(stores.SelectMany((store, s) => Enumerable.Range(0, each).Select(i => store.UpdateAsync(tx =>
            {
                var n = (tx.Get(counter)?.GetValue<int>() ?? 0) + 1;
                tx.Set(counter, JsonValue.Create(n));
                tx.Set(TreePath.Parse($"counters/store{s}/n{i % 7}"), JsonValue.Create(n));
                return n;
            }))));
            // Each update saw the one before it: the values taken are 1..N, each once.
            Assert.Equal(Enumerable.Range(1, 3 * each), seen.Order());
            Assert.Equal(3 * each, (await stores[0].ReadAsync(counter)).Value!.GetValue<int>());
            // One commit per update, numbered without gaps, each carrying the counter it set.
            var log = await stores[1].CommitsAfterAsync(0, 10 * each);
            Assert.Equal(Enumerable.Range(1, 3 * each).Select(i => (long)i), log.Select(c => c.Seq));
            Assert.Equal(Enumerable.Range(1, 3 * each).Select(i => i.ToString()),
                log.Select(c => JsonNode.Parse(c.Docs.Single(d => d.P2 == "shared").Json!)!["n"]!.ToJsonString()));
        }
        finally
        {
            foreach (var store in stores) await store.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ADocumentFoundMissingAndThenMadeThroughAnotherInstanceIsSeenByTheNextUpdate(bool updateWrites)
    {
        // Each store hears only its own commits: what the first one remembers of the missing document is never
        // corrected by its feed, so the next update must find out from what is stored.
        var connection = LocalEngines.Shared.PostgresConnectionString(LocalEngines.Shared.NewSchema());
        await using var a = new PostgresTreeStore(connection, new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance), NullLogger.Instance);
        await using var b = new PostgresTreeStore(connection, new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance), NullLogger.Instance);
        var flag = TreePath.Parse("flags/shared/on");
        var copy = TreePath.Parse("copies/a/on");
        var missing = await a.UpdateAsync(tx =>
        {
            var v = tx.Get(flag)?.ToJsonString();
            tx.Set(TreePath.Parse("copies/a/first"), JsonValue.Create(1));
            return v;
        });
        Assert.Null(missing);
        await b.UpdateAsync(tx =>
        {
            tx.Set(flag, JsonValue.Create(true));
            return 0;
        });
        var seen = await a.UpdateAsync(tx =>
        {
            var v = tx.Get(flag);
            if (updateWrites) tx.Set(copy, v?.DeepClone());
            return v?.ToJsonString();
        });
        Assert.Equal("true", seen);
        if (updateWrites) Assert.Equal("true", (await b.ReadAsync(copy)).Value?.ToJsonString());
    }

    [Theory]
    [InlineData("{\"board\":\"a long record of the first move\",\"n\":1}", "{\"n\":2}")]
    [InlineData("\"short\"", "{\"board\":\"a record longer than the one before it\"}")]
    [InlineData("{\"n\":1}", null)]
    [InlineData(null, "{\"n\":3}")]
    public async Task AnUpdateReadsADocumentAsTheLastCommitLeftItWhateverItsSizeBefore(string? first, string? second)
    {
        // The store answers the next update from what it remembers of its own commits, kept in one buffer
        // per document that each commit overwrites.
        var connection = LocalEngines.Shared.PostgresConnectionString(LocalEngines.Shared.NewSchema());
        await using var store = new PostgresTreeStore(connection, new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance), NullLogger.Instance);
        var doc = TreePath.Parse("records/one");
        var marker = TreePath.Parse("records/marker");
        foreach (var value in new[] { first, second })
        {
            await store.UpdateAsync(tx =>
            {
                if (value is null) tx.Set(doc, null);
                else tx.Set(doc, JsonNode.Parse(value));
                tx.Set(marker, JsonValue.Create(value?.Length ?? 0));
                return 0;
            });
        }
        var seen = await store.UpdateAsync(tx =>
        {
            var v = tx.Get(doc)?.ToJsonString();
            tx.Set(marker, JsonValue.Create(-1));
            return v;
        });
        Assert.Equal(second, seen);
    }
}
