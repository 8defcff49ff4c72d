using Verdanta.Online.Tests.Support;

namespace Verdanta.Online.Tests.Lobby;

/// <summary>What a bot reads without the frame loop: the raw task, retried until it holds or time runs out.</summary>
public static class Eventually
{
    public static async Task<string> RawJson(Player bot, string path, Func<string, bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string last = "";
        while (clock.Elapsed < Pump.Patience)
        {
            last = (await bot.Ref(path).GetValueAsync()).GetRawJsonValue();
            if (done(last)) return last;
            await Task.Delay(20);
        }
        throw new TimeoutException($"waited for {what}; last {path} = {last}");
    }
}
