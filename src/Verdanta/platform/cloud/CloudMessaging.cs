namespace Verdanta.Platform.Cloud;

/// <summary>Push topics. A subscription is renewed on every reconnect.</summary>
public sealed class CloudMessaging
{
    private readonly CloudLink _link;
    private readonly Lock _gate = new();
    private readonly HashSet<string> _topics = new(StringComparer.Ordinal);

    internal CloudMessaging(CloudLink link)
    {
        _link = link;
        link.Connected += gen => _ = RenewAsync(gen);
    }

    public async Task Subscribe(string topic)
    {
        try
        {
            await _link.InvokeAsync(nameof(IDbHub.Subscribe), [topic]).ConfigureAwait(false);
        }
        catch (CloudException e)
        {
            Log.Error($"cloud: subscribing to {topic} failed: {e.Error.Message}");
            throw;
        }
        lock (_gate) _topics.Add(topic);
    }

    internal void Forget()
    {
        lock (_gate) _topics.Clear();
    }

    private async Task RenewAsync(int gen)
    {
        string[] topics;
        lock (_gate) topics = [.. _topics];
        foreach (var topic in topics)
        {
            try
            {
                await _link.InvokeAsync(nameof(IDbHub.Subscribe), [topic], gen).ConfigureAwait(false);
            }
            catch (CloudException e)
            {
                Log.Error($"cloud: renewing the subscription to {topic} failed: {e.Error.Message}");
            }
        }
    }
}
