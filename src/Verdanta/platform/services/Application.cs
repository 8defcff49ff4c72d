namespace Verdanta.Platform;

public static class Application
{
    public static IPlatformServices Services { get; set; } = new HeadlessPlatform();

    public static void OpenURL(string url) => Services.OpenUrl(url);

    public static void CopyToClipboard(string text) => Services.SetClipboard(text);

    public static void Quit() => Services.Quit();
}
