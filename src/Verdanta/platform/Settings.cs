using System.Text.Json;
using System.Text.Json.Serialization;

namespace Verdanta.Platform;

/// <summary>
/// Deployment values: where the game server is, the outside links, the ad units. Defaults are built
/// in; a settings.json in the config folder (or beside the program) overrides any of them.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The game server; empty means the game hosts its own on loopback.</summary>
    public string ServerUrl { get; set; } = "";

    /// <summary>The OpenID provider players sign in with; empty means the game server's development provider.</summary>
    public string OidcAuthority { get; set; } = "";

    /// <summary>The game's client id at that provider; empty means the development provider's own.</summary>
    public string OidcClientId { get; set; } = "";

    public string StorePageUrl { get; set; } = "https://verdanta.game/get";

    public string MusicCreditsUrl { get; set; } = "https://verdanta.game/credits#music";
    public string SoundCreditsUrl { get; set; } = "https://verdanta.game/credits#sound";
    public string GraphicsCreditsUrl { get; set; } = "https://verdanta.game/credits#art";
    public string GameCreditsUrl { get; set; } = "https://verdanta.game/credits";

    public AdSettings Ads { get; set; } = new();

    public static GameSettings Current { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the first settings file found; a broken file is logged and the defaults kept.</summary>
    public static GameSettings Load(params string[] files)
    {
        foreach (var file in files)
        {
            if (!File.Exists(file)) continue;
            try
            {
                return JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(file), Options) ?? new GameSettings();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"settings: {file} is unreadable ({e.Message}); using the defaults");
            }
        }
        return new GameSettings();
    }
}

/// <summary>The house-ads layer's ids and switches.</summary>
public sealed class AdSettings
{
    public string AppID { get; set; } = "verdanta-house";
    public string SoloBannerID { get; set; } = "banner-solo";
    public string DashBannerID { get; set; } = "banner-dash";
    public string HuntBannerID { get; set; } = "banner-hunt";
    public string SoloRewardedId { get; set; } = "rewarded-solo";
    public string LobbyRewardedId { get; set; } = "rewarded-lobby";
    public string[] TestDeviceIds { get; set; } = ["test-device-1", "test-device-2"];
    public bool SoloDebug { get; set; }
    public bool DashDebug { get; set; } = true;
    public bool HuntDebug { get; set; } = true;

    /// <summary>How long the rewarded card runs before it grants its reward.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    [JsonIgnore]
    public bool LobbyDebug => SoloDebug;
}
