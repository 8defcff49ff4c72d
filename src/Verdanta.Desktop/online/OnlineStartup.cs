using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Desktop.Online;

/// <summary>
/// Puts the online part in place without holding up the first frame: the server address, the health
/// check, the cloud services, the embedded server started in the background, and --dev-sign-in.
/// </summary>
public static class OnlineStartup
{
    /// <param name="serverArgument">--server URL, or null; it replaces the ServerUrl setting</param>
    /// <param name="devSignInEmail">--dev-sign-in EMAIL, or null</param>
    public static CloudServices Begin(AppPaths paths, string? serverArgument, string? devSignInEmail)
    {
        var configured = !string.IsNullOrWhiteSpace(serverArgument) ? serverArgument : GameSettings.Current.ServerUrl;
        bool embedded = string.IsNullOrWhiteSpace(configured);
        var url = EmbeddedServer.ResolveUrl(configured);
        ServerHealth.BaseUrl = () => url;
        Task ready = Task.CompletedTask;
        if (embedded)
        {
            // The server comes up the first time something online is asked for (the menu's check of the
            // services, a dev sign-in): a player who only plays alone never pays for it.
            // Nor does it start before the first frame is on screen: on a machine of two cores its
            // start-up (the web host, its compiled code) would take the window's core away.
            var started = new Lazy<Task>(() => Task.Run(async () =>
            {
                await FirstFrame.Task.ConfigureAwait(false);
                await EmbeddedServer.EnsureServerAsync(paths, null, CancellationToken.None).ConfigureAwait(false);
            }));
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            ready = gate.Task;
            ServerHealth.Prepare = () =>
            {
                var start = started.Value;
                start.ContinueWith(t =>
                {
                    if (t.IsFaulted) gate.TrySetException(t.Exception!.InnerExceptions);
                    else gate.TrySetResult();
                }, TaskScheduler.Default);
                return start;
            };
            if (!string.IsNullOrWhiteSpace(devSignInEmail)) _ = ServerHealth.Prepare();
        }
        var cloud = Cloud.Connect(url, paths, new CloudOptions
        {
            ServerReady = ready,
            // When the window that hosted the server closes, another window takes over.
            BeforeReconnect = embedded ? ct => EmbeddedServer.EnsureServerAsync(paths, null, ct) : null,
        });
        if (!string.IsNullOrWhiteSpace(devSignInEmail)) _ = DevSignInAsync(cloud, ready, devSignInEmail.Trim());
        return cloud;
    }

    private static readonly TaskCompletionSource FirstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The window shows its first frame: a hosted server that was asked for may start now.</summary>
    public static void FirstFrameShown() => FirstFrame.TrySetResult();

    public static async Task StopAsync()
    {
        await Cloud.DisconnectAsync().ConfigureAwait(false);
        await EmbeddedServer.StopAsync().ConfigureAwait(false);
    }

    private static async Task DevSignInAsync(CloudServices cloud, Task ready, string email)
    {
        try
        {
            await ready.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error($"online: the game server did not start: {e.Message}");
            return;
        }
        try
        {
            var user = await cloud.DevSignInAsync(email).ConfigureAwait(false);
            Log.Info($"online: signed in as {user.Email}");
        }
        catch (Exception e) when (e is CloudException or OperationCanceledException)
        {
            // Already in the error log.
        }
    }
}
