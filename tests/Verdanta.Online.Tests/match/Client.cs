using Verdanta.Online.Tests.Support;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests.Match;

/// <summary>A plain signed-in cloud client: the bot, or another device of the game's own player.</summary>
public sealed class Client : IAsyncDisposable
{
    private Client(CloudServices cloud, CloudUser user)
    {
        Cloud = cloud;
        User = user;
    }

    public CloudServices Cloud { get; }
    public CloudUser User { get; }
    public string Uid => User.UserId;
    public string Email => User.Email;
    public CloudDatabase Db => Cloud.Database;

    public DatabaseReference Ref(string path) => Cloud.Database.GetReference(path);

    /// <summary>Signed in on the game's own client library; plainJson: speaking the JSON form, as another kind of client would.</summary>
    public static async Task<Client> SignInAsync(string url, Pump pump, string email, bool createRecord, bool plainJson = false)
    {
        var cloud = new CloudServices(url, null, MatchWorld.FastReconnect with { CompactWire = !plainJson });
        var user = await pump.Value(cloud.DevSignInAsync(email));
        if (createRecord) await pump.Done(cloud.Database.GetReference("users/" + user.UserId).SetRawJsonValueAsync(Player.RecordJson(user.Email)));
        return new Client(cloud, user);
    }

    public async ValueTask DisposeAsync() => await Cloud.DisposeAsync();
}
