namespace Verdanta.Online.Tests.Support;

/// <summary>One server for the tests of a class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public OnlineServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await OnlineServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
