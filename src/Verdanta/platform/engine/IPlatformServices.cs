namespace Verdanta.Platform;

/// <summary>The operating system's side: URLs, the clipboard, closing the window.</summary>
public interface IPlatformServices
{
    void OpenUrl(string url);
    void SetClipboard(string text);
    void Quit();
}
