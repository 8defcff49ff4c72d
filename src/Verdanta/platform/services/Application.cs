namespace Verdanta.Platform;

public static class Application
{
    public static IPlatformServices Services { get; set; } = new HeadlessPlatform();

    public static void OpenURL(string url) => Services.OpenUrl(url);

    public static void CopyToClipboard(string text) => Services.SetClipboard(text);

    public static void Quit() => Services.Quit();

    /// <summary>What holds the screen awake; none in tests and where the head has no way to.</summary>
    public static IScreenKeeper? ScreenKeeper { get; set; }

    /// <summary>True while the game has asked for the screen to stay awake.</summary>
    public static bool ScreenKeptAwake { get; private set; }

    /// <summary>Play is on (true) or not: the keeper hears of each change once.</summary>
    public static void KeepScreenAwake(bool awake)
    {
        if (awake == ScreenKeptAwake) return;
        ScreenKeptAwake = awake;
        ScreenKeeper?.KeepAwake(awake);
    }
}
