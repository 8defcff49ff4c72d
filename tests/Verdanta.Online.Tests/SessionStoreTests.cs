using System.Net;
using System.Text.Json;
using System.Web;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests;

public sealed class SessionStoreTests
{
    private const string Server = "http://127.0.0.1:5317";

    [Theory]
    [InlineData("valid", true, true)]
    [InlineData("expired", false, false)]
    [InlineData("other server", false, true)]
    [InlineData("damaged", false, false)]
    [InlineData("no token", false, false)]
    public void ASavedSessionIsUsedOnlyWhileSound(string kind, bool used, bool fileStays)
    {
        Log.Recent.Clear();
        var file = Path.Combine(TempDir.Make(), "session.json");
        long expires = DateTimeOffset.UtcNow.AddDays(kind == "expired" ? -1 : 3).ToUnixTimeMilliseconds();
        var server = kind == "other server" ? "https://elsewhere.example" : Server;
        var text = kind switch
        {
            "damaged" => "{\"server\":",
            "no token" => $"{{\"server\":\"{Server}\",\"uid\":\"u\",\"email\":\"e@x\",\"expires_at\":{expires}}}",
            _ => $"{{\"server\":\"{server}\",\"token\":\"secret-token\",\"uid\":\"u\",\"email\":\"e@x\",\"expires_at\":{expires}}}",
        };
        File.WriteAllText(file, text);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var session = new SessionStore(file).Load(Server, DateTimeOffset.UtcNow);

        Assert.Equal(used, session is not null);
        Assert.Equal(fileStays, File.Exists(file));
        if (used) Assert.Equal("secret-token", session!.Token);
        if (fileStays && !OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain(Log.Recent, l => l.Contains("secret-token", StringComparison.Ordinal));
    }

    [Fact]
    public void SavingReplacesTheFileWholeAndKeepsItPrivate()
    {
        var dir = Path.Combine(TempDir.Make(), "new-folder");
        var store = new SessionStore(Path.Combine(dir, "session.json"));
        var until = DateTimeOffset.UtcNow.AddDays(1);
        Assert.True(store.Save(new CloudSession(Server, "first-token", "u1", "a@x", until)));
        Assert.True(store.Save(new CloudSession(Server, "second-token", "u2", "b@x", until)));

        var loaded = store.Load(Server, DateTimeOffset.UtcNow);
        Assert.Equal("second-token", loaded?.Token);
        Assert.Equal("u2", loaded?.Uid);
        Assert.Equal(["session.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        }
    }
}
