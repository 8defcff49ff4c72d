using Microsoft.AspNetCore.SignalR;

namespace Verdanta.Server.Tests.Support;

public static class Refused
{
    /// <summary>Asserts the call fails with a hub error whose message begins with "code:".</summary>
    public static async Task WithAsync(string code, Func<Task> call)
    {
        var e = await Assert.ThrowsAsync<HubException>(call);
        Assert.True(e.Message.StartsWith(code + ":", StringComparison.Ordinal), $"expected {code}, got: {e.Message}");
    }
}
