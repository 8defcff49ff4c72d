using System.ComponentModel;
using System.Diagnostics;
using Verdanta.Platform;

namespace Verdanta.Desktop;

/// <summary>The operating system's side for the window: the URL opener, the clipboard, quitting.</summary>
internal sealed class DesktopPlatform(SdlWindow window) : IPlatformServices
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Hands a web or mail link to the system's opener. The URL goes over as one argument with no
    /// shell in between, and only web and mail schemes pass: a link must never run a program.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!IsAllowed(url, out string scheme))
        {
            Log.Error($"open url: refused a link of scheme \"{scheme}\"");
            return;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url);
            }
            using var opener = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"open url: the system's opener failed: {e.Message}");
        }
    }

    internal static bool IsAllowed(string url, out string scheme)
    {
        scheme = "";
        if (string.IsNullOrEmpty(url)) return false;
        foreach (char c in url)
            if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        scheme = uri.Scheme;
        return Array.IndexOf(AllowedSchemes, scheme) >= 0;
    }

    public void SetClipboard(string text) => window.SetClipboard(text);

    public void Quit() => QuitRequested = true;

    /// <summary>Fullscreen as a borderless window over the whole monitor: no mode change, quick to leave.</summary>
    public void SetFullscreen(bool on) => window.SetFullscreen(on);
}
