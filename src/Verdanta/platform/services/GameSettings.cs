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

    /// <summary>
    /// Where the server the game hosts keeps its database and keys; empty means the per-user data
    /// folder's "server" (whatever --data-dir says), so that every window of the player on this
    /// machine serves the same players and matches, and a window that takes over serves on.
    /// </summary>
    public string HostedServerDir { get; set; } = "";

    /// <summary>The OpenID provider players sign in with; empty means the game server's development provider.</summary>
    public string OidcAuthority { get; set; } = "";

    /// <summary>The game's client id at that provider; empty means the development provider's own.</summary>
    public string OidcClientId { get; set; } = "";

    /// <summary>
    /// The client secret some providers want at their token endpoint from a desktop client (Google's
    /// "desktop app" clients do). In a desktop program it is no secret; empty sends none.
    /// </summary>
    public string OidcClientSecret { get; set; } = "";

    public string StorePageUrl { get; set; } = "https://verdanta.game/get";

    public string MusicCreditsUrl { get; set; } = "https://verdanta.game/credits#music";
    public string SoundCreditsUrl { get; set; } = "https://verdanta.game/credits#sound";
    public string GraphicsCreditsUrl { get; set; } = "https://verdanta.game/credits#art";
    public string GameCreditsUrl { get; set; } = "https://verdanta.game/credits";

    public AdSettings Ads { get; set; } = new();

    /// <summary>The current game's settings.</summary>
    public static GameSettings Current
    {
        get => GameInstance.Current.Settings;
        set => GameInstance.Current.Settings = value;
    }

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
