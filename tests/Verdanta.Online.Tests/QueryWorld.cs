using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests;

/// <summary>Six players on a server of their own: five share an e-mail prefix, one does not.</summary>
public sealed class QueryWorld : IAsyncLifetime
{
    public static readonly string[] Names = ["ann", "bob", "bobby", "carl", "dan"];

    public OnlineServer Server { get; private set; } = null!;

    public string Prefix { get; } = "q" + Guid.NewGuid().ToString("N")[..6] + "-";

    public Dictionary<string, Player> Players { get; } = [];

    public async Task InitializeAsync()
    {
        Server = await OnlineServer.StartAsync();
        var pump = new Pump();
        foreach (var name in Names) Players[name] = await Player.SignInAsync(Server, pump, $"{Prefix}{name}@example.com");
        Players["zed"] = await Player.SignInAsync(Server, pump, "zz-" + Player.NewEmail("zed"));
    }

    public async Task DisposeAsync()
    {
        foreach (var p in Players.Values) await p.DisposeAsync();
        await Server.DisposeAsync();
    }

    public string NameOf(DataSnapshot record)
    {
        var uid = record.Key;
        return Players.Single(p => p.Value.Uid == uid).Key;
    }
}
