namespace Verdanta.Platform;

/// <summary>The current game's platform services and its hold on the screen.</summary>
public static class Application
{
    public static IPlatformServices Services
    {
        get => GameInstance.Current.Platform;
        set => GameInstance.Current.Platform = value;
    }

    public static void OpenURL(string url) => Services.OpenUrl(url);

    public static void CopyToClipboard(string text) => Services.SetClipboard(text);

    public static void Quit() => Services.Quit();

    /// <summary>What holds the screen awake; none in tests and where the head has no way to.</summary>
    public static IScreenKeeper? ScreenKeeper
    {
        get => GameInstance.Current.ScreenKeeper;
        set => GameInstance.Current.ScreenKeeper = value;
    }

    /// <summary>True while the game has asked for the screen to stay awake.</summary>
    public static bool ScreenKeptAwake
    {
        get => GameInstance.Current.ScreenKeptAwake;
        private set => GameInstance.Current.ScreenKeptAwake = value;
    }

    /// <summary>Play is on (true) or not: the keeper hears of each change once.</summary>
    public static void KeepScreenAwake(bool awake)
    {
        if (awake == ScreenKeptAwake) return;
        ScreenKeptAwake = awake;
        ScreenKeeper?.KeepAwake(awake);
    }
}
