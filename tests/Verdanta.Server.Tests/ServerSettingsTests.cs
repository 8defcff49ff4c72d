/*
 * Builds ServerSettings from in-memory configuration and checks the defaults, the accepted
 * spellings and the refusals. The tests go through Read, which supplies a data directory and adds
 * the values under test. A value that cannot be used makes Read itself throw, with a message that
 * starts from the full configuration key.
 */
using Microsoft.Extensions.Configuration;
using Verdanta.Server.Hosting;

namespace Verdanta.Server.Tests;

public sealed class ServerSettingsTests
{
    /// <summary>
    /// DataDir is filled in here so that a test names just the settings it is about. A colon in a
    /// key separates sections, as in Limits:WriteBurst.
    /// </summary>
    private static ServerSettings Read(params (string Key, string? Value)[] values) =>
        ServerSettings.From(new ConfigurationBuilder()
            .AddInMemoryCollection([new("DataDir", Path.GetTempPath()), .. values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))])
            .Build());

    [Fact]
    public void UnsetSettingsTakeTheirDefaults()
    {
        var s = Read();
        Assert.Equal((20.0, 60, false, 0L), (s.WritesPerSecond, s.WriteBurst, s.DevIdentity, s.MultiplayerVersion));
        Assert.Equal(TimeSpan.FromSeconds(10), s.LeaseTime);
    }

    /// <summary>
    /// Blank text counts as unset, so WriteBurst stays 60, while spaces around a number are ignored
    /// and " 1e1 " gives 10. The value 9000000000 is beyond an int, so MultiplayerVersion has to be
    /// a long. Looking the property up by name lets one theory cover several types.
    /// </summary>
    [Theory]
    [InlineData("Limits:WritesPerSecond", "2.5", nameof(ServerSettings.WritesPerSecond), 2.5)]
    [InlineData("Limits:WritesPerSecond", " 1e1 ", nameof(ServerSettings.WritesPerSecond), 10.0)]
    [InlineData("Limits:WriteBurst", "7", nameof(ServerSettings.WriteBurst), 7)]
    [InlineData("Limits:WriteBurst", "", nameof(ServerSettings.WriteBurst), 60)]
    [InlineData("Limits:WriteBurst", "  ", nameof(ServerSettings.WriteBurst), 60)]
    [InlineData("DevIdentity:Enabled", "True", nameof(ServerSettings.DevIdentity), true)]
    [InlineData("Metrics:Enabled", "false", nameof(ServerSettings.Metrics), false)]
    [InlineData("MultiplayerVersion", "9000000000", nameof(ServerSettings.MultiplayerVersion), 9000000000L)]
    public void ASettingIsReadInTheInvariantForm(string key, string value, string property, object expected) =>
        Assert.Equal(expected, typeof(ServerSettings).GetProperty(property)!.GetValue(Read((key, value))));

    /// <summary>
    /// These fail for different reasons: "2,5" must not pass as 25, Infinity is refused although a
    /// double can hold it, 99999999999 overflows an int, and 0 is a whole number but out of range.
    /// </summary>
    [Theory]
    [InlineData("Limits:WritesPerSecond", "fast", "Limits:WritesPerSecond is a number, not \"fast\"")]
    [InlineData("Limits:WritesPerSecond", "2,5", "Limits:WritesPerSecond is a number")]
    [InlineData("Sessions:LifetimeHours", "Infinity", "Sessions:LifetimeHours is a number")]
    [InlineData("Limits:WriteBurst", "2.5", "Limits:WriteBurst is a whole number")]
    [InlineData("Limits:WriteBurst", "99999999999", "Limits:WriteBurst is a whole number")]
    [InlineData("Limits:WriteBurst", "0", "Limits:WriteBurst must be greater than 0")]
    [InlineData("DevIdentity:Enabled", "yes", "DevIdentity:Enabled is true or false")]
    [InlineData("MultiplayerVersion", "v2", "MultiplayerVersion is a whole number")]
    public void AMalformedSettingIsRefusedByName(string key, string value, string message)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Read((key, value)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AProvidersMalformedSettingIsNamedWithItsSection()
    {
        // Authority and ClientId are well formed, which leaves RequireHttps as the value to blame.
        // The message must keep the index 0, so that one provider among several can be found.
        var e = Assert.Throws<InvalidOperationException>(() => Read(
            ("Identity:Providers:0:Authority", "https://id.example.org"), ("Identity:Providers:0:ClientId", "verdanta"),
            ("Identity:Providers:0:RequireHttps", "maybe")));
        Assert.Contains("Identity:Providers:0:RequireHttps is true or false", e.Message);
    }
}
