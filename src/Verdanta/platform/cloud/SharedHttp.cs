namespace Verdanta.Platform.Cloud;

/// <summary>
/// The one HTTP client of the game's sign-in calls, made on the first of them: a game played alone
/// never loads the HTTP stack.
/// </summary>
internal static class SharedHttp
{
    public static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(20) };
}
