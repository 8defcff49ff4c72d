namespace Verdanta.Platform;

/// <summary>Records what the game asked of the operating system.</summary>
public sealed class HeadlessPlatform : IPlatformServices, IScreenKeeper
{
    public List<string> OpenedUrls { get; } = new();
    public string? Clipboard { get; private set; }
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void SetClipboard(string text) => Clipboard = text;
    public void Quit() => QuitRequested = true;
    public bool Fullscreen { get; private set; }
    public void SetFullscreen(bool on) => Fullscreen = on;

    /// <summary>Whether the screen is held awake, as the game last asked.</summary>
    public bool ScreenAwake { get; private set; }
    public void KeepAwake(bool awake) => ScreenAwake = awake;
}
