/*
 * Starts real test servers and questions them over plain HTTP. The health paths must answer 200
 * with a JSON status of "ok", and the metrics page must exist only when the configuration turns it
 * on. The metrics test first plays a little, because sign-ins, a match and a move are what its
 * counters measure.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>What a load balancer and an operator ask the server over HTTP.</summary>
public sealed class HealthTests
{
    /// <summary>
    /// Shared by the tests here, so it has no base address; each request builds its URI from its
    /// own server's address.
    /// </summary>
    private static readonly HttpClient Http = new();

    [Theory]
    [InlineData("/health/live")]
    [InlineData("/health/ready")]
    [InlineData("/health")]
    public async Task AServingServerIsLiveAndReady(string path)
    {
        await using var server = await TestServer.StartAsync();
        var reply = await Http.GetAsync(new Uri(server.Url, path));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("ok", (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
    }

    [Fact]
    public async Task MetricsCountCallsMovesAndCommitsOnlyWhenAskedFor()
    {
        await using var quiet = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(new Uri(quiet.Url, "/metrics"))).StatusCode);

        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Metrics:Enabled"] = "true" });
        await using var a = await server.SignInAsync("a");
        await using var b = await server.SignInAsync("b");
        await Task.WhenAll(a.CreateRecordAsync(), b.CreateRecordAsync());
        var match = await Matches.StartAsync(a, b, 1);
        // The answer is not asserted: the two corner cells may or may not be a pair, and the
        // metric names are expected either way.
        await match.P1.MoveAsync("MakeHuntMove", match.MoveOf(match.P1, 0, 0, 0, 1));
        var text = await Http.GetStringAsync(new Uri(server.Url, "/metrics"));
        foreach (var name in new[] { "verdanta_connections", "verdanta_calls_total", "verdanta_call_duration_milliseconds_bucket", "verdanta_moves_total",
                     "verdanta_commits_total", "verdanta_commit_duration_milliseconds_bucket" })
            Assert.Contains(name, text);
        Assert.Contains("method=\"Call\"", text);
    }
}
