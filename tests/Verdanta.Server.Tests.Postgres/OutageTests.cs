using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>An instance whose Redis or PostgreSQL goes away stays live but says it is not ready.</summary>
public sealed class OutageTests
{
    [Fact]
    public async Task ReadinessNamesWhatStoppedAnsweringWhileLivenessHolds()
    {
        using var engines = LocalEngines.Start(durable: false);
        await using var server = await TestServer.StartAsync(storage: new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "postgres",
            ["Storage:ConnectionString"] = engines.PostgresConnectionString(engines.NewSchema()),
            ["Redis:Configuration"] = engines.RedisConfiguration,
        });
        using var http = new HttpClient();
        async Task<(HttpStatusCode, string[])> ReadyAsync()
        {
            var reply = await http.GetAsync(new Uri(server.Url, "/health/ready"));
            var body = await reply.Content.ReadFromJsonAsync<JsonElement>();
            var failing = body.TryGetProperty("failing", out var f) ? f.EnumerateArray().Select(x => x.GetString()!).ToArray() : [];
            return (reply.StatusCode, failing);
        }

        Assert.Equal((HttpStatusCode.OK, Array.Empty<string>()), await ReadyAsync());
        engines.StopRedis();
        var (status, failing) = await ReadyAsync();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(["redis"], failing);
        engines.StopPostgres();
        (status, failing) = await ReadyAsync();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(["storage", "redis"], failing);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.Url, "/health/live"))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(new Uri(server.Url, "/health"))).StatusCode);
    }
}
