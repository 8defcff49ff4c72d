using System.Diagnostics;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests.Support;

/// <summary>
/// The game's frame loop for a test: completions and listener events arrive through MainThread,
/// which only a frame drains. Waits poll frame by frame with a generous deadline.
/// </summary>
public sealed class Pump
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public Pump()
    {
        Host = new HeadlessHost();
        Log.Recent.Clear();
    }

    public HeadlessHost Host { get; }

    public bool InFrame { get; private set; }

    /// <summary>Callbacks that ran outside a frame: there must be none.</summary>
    public int OffFrame { get; private set; }

    public void Frame()
    {
        InFrame = true;
        try
        {
            Host.RunFrames(1);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Records that a callback of the cloud clients is running now.</summary>
    public void Called()
    {
        if (!InFrame) OffFrame++;
    }

    public async Task Until(Func<bool> done, string what, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = patience ?? Patience;
        while (true)
        {
            Frame();
            if (done()) return;
            if (clock.Elapsed > limit) throw new TimeoutException($"waited {limit.TotalSeconds} s for {what}");
            await Task.Delay(5);
        }
    }

    /// <summary>Runs frames for a while, for checking that nothing more arrives.</summary>
    public async Task Idle(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            Frame();
            await Task.Delay(5);
        }
    }

    public async Task<CloudResult<T>> Result<T>(Task<T> task)
    {
        CloudResult<T>? result = null;
        // The completion belongs to this pump's game, whichever game ran a frame last.
        GameInstance.Current = Host.Instance;
        _ = task.ContinueWithOnMainThread(r =>
        {
            Called();
            result = r;
        });
        await Until(() => result.HasValue, "a completion");
        return result!.Value;
    }

    public async Task<CloudResult> Result(Task task)
    {
        CloudResult? result = null;
        // The completion belongs to this pump's game, whichever game ran a frame last.
        GameInstance.Current = Host.Instance;
        _ = task.ContinueWithOnMainThread(r =>
        {
            Called();
            result = r;
        });
        await Until(() => result.HasValue, "a completion");
        return result!.Value;
    }

    public async Task<T> Value<T>(Task<T> task)
    {
        var r = await Result(task);
        Assert.True(r.IsCompletedSuccessfully, r.Error?.Message ?? "cancelled");
        return r.Value;
    }

    public async Task Done(Task task)
    {
        var r = await Result(task);
        Assert.True(r.IsCompletedSuccessfully, r.Error?.Message ?? "cancelled");
    }

    /// <summary>Nothing reached the frame loop as an exception, and nothing ran outside a frame.</summary>
    public void AssertCalm()
    {
        Assert.Equal(0, OffFrame);
        Assert.DoesNotContain(Log.Recent, l => l.Contains("main thread:", StringComparison.Ordinal));
    }
}
