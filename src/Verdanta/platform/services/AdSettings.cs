/*
 * Holds the house ads' ids, debug switches and reward delay as settable properties, so a settings
 * JSON replaces just the values it names and the initialisers stand for the rest.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Verdanta.Platform;

/// <summary>The house-ads layer's ids and switches.</summary>
public sealed class AdSettings
{
    public string AppID { get; set; } = "verdanta-house";
    public string SoloBannerID { get; set; } = "banner-solo";
    public string DashBannerID { get; set; } = "banner-dash";
    public string HuntBannerID { get; set; } = "banner-hunt";
    public string SoloRewardedId { get; set; } = "rewarded-solo";
    public string LobbyRewardedId { get; set; } = "rewarded-lobby";
    /// <summary>
    /// AdRequest.Build attaches these in debug mode only; an array in the JSON replaces both
    /// entries.
    /// </summary>
    public string[] TestDeviceIds { get; set; } = ["test-device-1", "test-device-2"];
    public bool SoloDebug { get; set; }
    public bool DashDebug { get; set; } = true;
    public bool HuntDebug { get; set; } = true;

    /// <summary>How long the rewarded card runs before it grants its reward.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>
    /// Derived from SoloDebug, so it stays out of the JSON and cannot be set separately.
    /// </summary>
    [JsonIgnore]
    public bool LobbyDebug => SoloDebug;
}
