namespace Verdanta.Platform;

/// <summary>The operating system's side: URLs, the clipboard, closing the window.</summary>
public interface IPlatformServices
{
    void OpenUrl(string url);
    void SetClipboard(string text);
    void Quit();

    /// <summary>Fills the screen with the window, or gives it back its size; a backend without a window ignores it.</summary>
    void SetFullscreen(bool on) { }
}
