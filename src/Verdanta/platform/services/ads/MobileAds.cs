namespace Verdanta.Platform;

/// <summary>
/// Our own ad service: no network, no tracking. A banner is a strip of game tips at the bottom of
/// the screen; the rewarded "video" is a short card with a countdown that grants a hint reward only
/// when watched to the end.
/// </summary>
public static class MobileAds
{
    public static string? AppId
    {
        get => GameInstance.Current.AdsAppId;
        private set => GameInstance.Current.AdsAppId = value;
    }

    /// <summary>The words and pictures of the banner and the rewarded card, set by the game (the same for every instance).</summary>
    public static HouseAdContent Content { get; set; } = HouseAdContent.Empty;

    /// <summary>Every request made, newest last (the debug switch is visible here).</summary>
    public static List<(string unit, AdRequest request)> Requests => GameInstance.Current.AdRequests;

    public static void Initialize(string appId) => AppId = appId;

    internal static void Record(string unit, AdRequest request)
    {
        if (Requests.Count > 100) Requests.RemoveRange(0, 50);
        Requests.Add((unit, request));
    }

    internal static Canvas? Overlay => Engine.Current?.Overlay;
}
