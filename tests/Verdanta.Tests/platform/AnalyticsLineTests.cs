using System.Text.Json;
using Verdanta.Platform;

namespace Verdanta.Tests.Platform;

public class AnalyticsLineTests
{
    // The local log and the server's import read these lines as JSON objects: names with quotes,
    // backslashes, control or non-ASCII characters must come back unchanged.
    [Theory]
    [InlineData("solo_normal_start", 1766620800000L)]
    [InlineData("a \"quoted\" \\ name", 0L)]
    [InlineData("line\nbreak\tand tab", -1L)]
    [InlineData("leaf \u00e9t\u00e9 \u2605 \U0001F343", long.MaxValue)]
    [InlineData("", 42L)]
    public void A_line_is_one_JSON_object_that_reads_back_as_the_event(string name, long time)
    {
        var line = Analytics.Line(name, time);

        Assert.EndsWith("\n", line);
        Assert.Single(line.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(name, doc.RootElement.GetProperty("name").GetString());
        Assert.Equal(time, doc.RootElement.GetProperty("time").GetInt64());
        // The same text as the serializer wrote before, so older and newer lines look alike.
        Assert.Equal(JsonSerializer.Serialize(new Dictionary<string, object> { ["name"] = name, ["time"] = time }) + "\n", line);
    }
}
