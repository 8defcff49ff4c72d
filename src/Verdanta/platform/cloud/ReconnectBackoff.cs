namespace Verdanta.Platform.Cloud;

/// <summary>Waits between reconnect attempts: 1, 2, 4 ... seconds up to the cap, each shortened by up to a quarter at random.</summary>
public static class ReconnectBackoff
{
    public static TimeSpan Delay(int attempt, double random, TimeSpan first, TimeSpan max)
    {
        var n = Math.Clamp(attempt, 1, 31);
        var ms = Math.Min(first.TotalMilliseconds * Math.Pow(2, n - 1), max.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(ms * (0.75 + 0.25 * Math.Clamp(random, 0, 1)));
    }
}
