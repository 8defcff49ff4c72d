namespace Verdanta.Platform.Cloud;

/// <summary>The current game's cloud services; <see cref="CloudServices.Offline"/> until the host connects.</summary>
public static class Cloud
{
    public static CloudServices Current
    {
        get => GameInstance.Current.Cloud;
        private set => GameInstance.Current.Cloud = value;
    }

    public static CloudDatabase Database => Current.Database;

    public static CloudAuth Auth => Current.Auth;

    public static CloudFunctions Functions => Current.Functions;

    public static CloudMessaging Messaging => Current.Messaging;

    /// <summary>Connects to a game server with the session saved in the data folder (session.json), if any.</summary>
    public static CloudServices Connect(string serverUrl, AppPaths paths, CloudOptions? options = null)
    {
        var previous = Current;
        Current = new CloudServices(serverUrl, Path.Combine(paths.DataDir, "session.json"), options);
        Current.Auth.Owner = GameInstance.Current;
        if (!ReferenceEquals(previous, CloudServices.Offline)) _ = previous.DisposeAsync().AsTask();
        return Current;
    }

    public static async Task DisconnectAsync()
    {
        var current = Current;
        Current = CloudServices.Offline;
        if (!ReferenceEquals(current, CloudServices.Offline)) await current.DisposeAsync().ConfigureAwait(false);
    }
}
