using Verdanta.Server.Fanout;

namespace Verdanta.Server.Tests;

/// <summary>The queue in front of the storage writer and each change subscriber: nothing queued is lost, nothing runs out of order.</summary>
public sealed class WaitQueueTests
{
    [Fact]
    public void ItemsQueuedBeforeTheEndAreStillTakenInOrderAndNothingIsTakenInAfterIt()
    {
        var q = new WaitQueue<int>();
        for (var i = 0; i < 5; i++) Assert.True(q.TryAdd(i));
        q.Complete();
        Assert.False(q.TryAdd(99));
        var taken = new List<int>();
        Assert.True(q.TakeBatch(taken, 3));
        Assert.Equal([0, 1, 2], taken);
        Assert.True(q.TakeBatch(taken, 10));
        Assert.Equal([0, 1, 2, 3, 4], taken);
        Assert.False(q.TakeBatch(taken, 10));
    }

    [Fact]
    public async Task AConsumerAsleepOnAnEmptyQueueWakesForAnItemAndForTheEnd()
    {
        var q = new WaitQueue<string>();
        var taken = new List<string>();
        var consumer = Task.Run(() =>
        {
            var rounds = 0;
            while (q.TakeBatch(taken, 10)) rounds++;
            return rounds;
        });
        q.TryAdd("a");
        // Waits for the state: the consumer has taken the first item before the second and the end come.
        await WaitUntil(() => taken.Count == 1);
        q.TryAdd("b");
        q.Complete();
        // A guard against a consumer that never wakes, not a measure of its speed.
        Assert.InRange(await consumer.WaitAsync(TimeSpan.FromMinutes(1)), 1, 2);
        Assert.Equal(["a", "b"], taken);
    }

    [Fact]
    public async Task ManyProducersLoseNothingAndEachKeepsItsOwnOrder()
    {
        var q = new WaitQueue<(int Producer, int N)>();
        var taken = new List<(int Producer, int N)>();
        var consumer = Task.Run(() =>
        {
            var batch = new List<(int, int)>();
            while (q.TakeBatch(batch, 64))
            {
                taken.AddRange(batch);
                batch.Clear();
            }
        });
        await Task.WhenAll(Enumerable.Range(0, 8).Select(p => Task.Run(() =>
        {
            for (var n = 0; n < 2000; n++) Assert.True(q.TryAdd((p, n)));
        })));
        q.Complete();
        await consumer.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(8 * 2000, taken.Count);
        foreach (var group in taken.GroupBy(t => t.Producer))
            Assert.Equal(Enumerable.Range(0, 2000), group.Select(t => t.N));
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        while (!condition()) await Task.Delay(1);
    }
}
