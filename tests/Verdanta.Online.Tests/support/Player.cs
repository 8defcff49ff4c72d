using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests.Support;

/// <summary>A game client signed in through the development provider, with its own session file.</summary>
public sealed class Player : IAsyncDisposable
{
    private Player(CloudServices cloud, CloudUser user, string sessionFile)
    {
        Cloud = cloud;
        User = user;
        SessionFile = sessionFile;
    }

    public CloudServices Cloud { get; }

    public CloudUser User { get; }

    public string Uid => User.UserId;

    public string Email => User.Email;

    public string SessionFile { get; }

    public CloudDatabase Db => Cloud.Database;

    public DatabaseReference Ref(string path) => Cloud.Database.GetReference(path);

    public static string NewEmail(string name) => $"{name}.{Guid.NewGuid().ToString("N")[..8]}@example.com";

    public static async Task<Player> SignInAsync(OnlineServer server, Pump pump, string email, bool createRecord = true, bool persist = false, CloudOptions? options = null)
    {
        var sessionFile = Path.Combine(TempDir.Make(), "session.json");
        var cloud = new CloudServices(server.Url, sessionFile, options ?? new CloudOptions { ForwardAnalytics = false });
        var user = await pump.Value(cloud.DevSignInAsync(email, persist));
        var player = new Player(cloud, user, sessionFile);
        if (createRecord) await pump.Done(player.Ref("users/" + user.UserId).SetRawJsonValueAsync(RecordJson(user.Email)));
        return player;
    }

    public static string RecordJson(string email) =>
        $"{{\"email\":\"{email}\",\"avatar\":\"12\",\"hint_points\":5,\"win_points\":0,\"connected\":0}}";

    public async ValueTask DisposeAsync() => await Cloud.DisposeAsync();
}
