using Microsoft.Extensions.Logging.Abstractions;
using Verdanta.Protocol;
using Verdanta.Server.Fanout;
using Verdanta.Server.Match;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>
/// A sweep tick stamps every player of an open match connected here; with thousands of players the
/// stamps go in commits of a few hundred, and the instance's tick count comes with the last of them.
/// </summary>
public sealed class PresenceStampTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(MatchPresence.StampsPerCommit, false)]
    [InlineData(2 * MatchPresence.StampsPerCommit + 1, false)]
    [InlineData(2 * MatchPresence.StampsPerCommit + 1, true)]
    public async Task EveryConnectedPlayerIsStampedInCommitsOfAFewHundredWithTheTickCountLast(int matches, bool clustered)
    {
        var feed = new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance);
        var commits = new List<TreeCommit>();
        using var _ = feed.SubscribeQuick(c =>
        {
            lock (commits) commits.Add(c);
        });
        await using var store = new SqliteTreeStore(Path.Combine(TempDir.Make(), "tree.db"), feed, NullLogger.Instance);
        var presence = new MatchPresence(store, TimeProvider.System, TimeSpan.FromSeconds(20), TimeSpan.FromMinutes(1), clustered, NullLogger<MatchPresence>.Instance);
        var ids = new List<string>();
        for (var m = 0; m < matches; m++)
        {
            var (a, b) = ($"{2 * m:x32}", $"{2 * m + 1:x32}");
            ids.Add(MatchIds.MatchId(a, b));
            presence.Connected(a);
            // Player b of the last match plays on another instance: nothing is stamped for them here.
            if (m < matches - 1) presence.Connected(b);
        }

        await presence.StampAsync(ids);

        List<TreeCommit> seen;
        lock (commits) seen = [.. commits];
        var stamps = seen.SelectMany(c => c.Docs).Where(d => d.P1 == MatchPresence.Collection).Select(d => d.P2).ToList();
        Assert.Equal(2 * matches - 1, stamps.Count);
        Assert.Equal(2 * matches - 1, stamps.Distinct().Count());
        Assert.DoesNotContain($"{2 * matches - 1:x32}", stamps);
        Assert.All(seen, c => Assert.True(c.Docs.Count <= MatchPresence.StampsPerCommit + 1, $"{c.Docs.Count} documents in one commit"));
        Assert.Equal(2 * matches - 1 > MatchPresence.StampsPerCommit, seen.Count > 1);
        var ticks = seen.Select((c, i) => (i, n: c.Docs.Count(d => d.P1 == MatchPresence.TicksCollection))).Where(t => t.n > 0).ToList();
        if (clustered) Assert.Equal([(seen.Count - 1, 1)], ticks);
        else Assert.Empty(ticks);
    }
}
