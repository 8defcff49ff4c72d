/*
 * Runs a byte-array pool and an in-process change feed together: a helper rents an array, fills it
 * and wraps it as a document change, and publishing that change should bring the array back. The
 * pool's count of kept arrays and reference identity show when that happens. The last two tests
 * hand arrays to the pool directly, without a feed.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Verdanta.Server.Fanout;

namespace Verdanta.Server.Tests;

/// <summary>
/// A move's record is written into a pooled array that the change feed hands back: never while a
/// subscriber may still read it, and the next record then reuses it.
/// </summary>
public sealed class PooledDocumentTests
{
    private static DocChange Pooled(Utf8Pool pool, string text)
    {
        // Characters are counted as bytes, so the text must be ASCII; a longer encoding would not
        // fit and GetBytes would throw.
        var utf8 = pool.Rent(text.Length);
        System.Text.Encoding.UTF8.GetBytes(text, utf8);
        return DocChange.FromUtf8("hunt", "u1_u2", utf8, pool);
    }

    [Fact]
    public async Task ADocumentGoesBackOnlyOnceTheSlowestSubscriberHasReturnedFromItsCommit()
    {
        var pool = new Utf8Pool();
        var feed = new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance);
        var fastSaw = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Run inline, the test's continuation would occupy the slow callback before its wait, and
        // the array could not come back while the test polled for it.
        var slowInside = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var letSlowGo = new ManualResetEventSlim();
        string? slowSaw = null;
        using var fast = feed.Subscribe(c => fastSaw.TrySetResult(c.Docs[0].Json!));
        using var slow = feed.Subscribe(c =>
        {
            slowInside.TrySetResult();
            letSlowGo.Wait();
            slowSaw = System.Text.Encoding.UTF8.GetString(c.Docs[0].Utf8!);
        });
        var doc = Pooled(pool, """{"score_1":50}""");
        var array = doc.Utf8;
        feed.Publish(new TreeCommit(1, [doc]));

        Assert.Equal("""{"score_1":50}""", await fastSaw.Task);
        await slowInside.Task;
        // Every subscriber has it, one is still reading it: nothing may get the array now.
        Assert.Equal(0, pool.Kept);
        Assert.NotSame(array, pool.Rent(array!.Length));

        letSlowGo.Set();
        // The array returns only after the callback does, on another thread, hence the polling;
        // slowSaw is set by then.
        Assert.True(SpinWait.SpinUntil(() => pool.Kept == 1, TimeSpan.FromSeconds(30)), "The array never went back.");
        Assert.Equal("""{"score_1":50}""", slowSaw);
        Assert.Same(array, pool.Rent(array.Length));
    }

    [Fact]
    public void WithoutSubscribersADocumentGoesBackAtOnceAndOnlyOnce()
    {
        var pool = new Utf8Pool();
        var feed = new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance);
        var doc = Pooled(pool, "{}");
        feed.PublishAll([new TreeCommit(1, [doc]), new TreeCommit(2, [new DocChange("users", "u1", null)])]);
        Assert.Equal(1, pool.Kept);
        // Kept twice, one array could be rented to two writers at once.
        doc.GiveBack();
        Assert.Equal(1, pool.Kept);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9000)]
    public void ArraysOfLengthsThePoolDoesNotKeepAreLetGo(int length)
    {
        var pool = new Utf8Pool();
        pool.Return(new byte[length]);
        Assert.Equal(length is > 0 and <= 8192 ? 1 : 0, pool.Kept);
        Assert.Equal(length, pool.Rent(length).Length);
    }

    [Fact]
    public void ThePoolKeepsNoMoreArraysThanItsLimit()
    {
        var pool = new Utf8Pool(maxKept: 2);
        // Lengths alternate 10, 11, 10, 11, 10, so the limit is shown to span lengths: two per
        // length would keep four.
        for (var i = 0; i < 5; i++) pool.Return(new byte[10 + i % 2]);
        Assert.Equal(2, pool.Kept);
    }
}
