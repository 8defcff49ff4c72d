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

    /// <summary>What a share says once its text is on the clipboard.</summary>
    public const string CopiedNotice = "Copied to the clipboard";

    /// <summary>
    /// Hands a text to the desktop: to the clipboard, and to the mail program with the subject and
    /// the text filled in.
    /// </summary>
    public static void ShareByMail(string subject, string text)
    {
        CopyToClipboard(text);
        OpenURL(MailtoUrl(subject, text));
    }

    /// <summary>
    /// A mailto link with no recipient. Subject and body are percent-encoded whole, so nothing in
    /// them (an '&amp;', a line break) can add a recipient or a header.
    /// </summary>
    public static string MailtoUrl(string subject, string body) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);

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
