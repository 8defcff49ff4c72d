/*
 * Follows analytics events to their destination as the player's state changes: the local file
 * before sign-in, the server's file while signed in, and the local file again for a refused event
 * or after sign-out. Analytics holds its log path and forwarder in static members, so the test
 * sets both first and clears them in the finally block.
 */
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests;

public sealed class AnalyticsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task EventsGoToTheServerWhileSignedInAndStayInTheLocalLogOtherwise()
    {
        var pump = new Pump();
        var local = Path.Combine(TempDir.Make(), "events.jsonl");
        Analytics.LogFile = local;
        Analytics.Forward = null;
        // The file may not exist before the first event, which reads as empty text.
        string Local() => File.Exists(local) ? File.ReadAllText(local) : "";
        try
        {
            Analytics.LogEvent("solo_normal_start");
            Assert.Contains("\"solo_normal_start\"", Local());

            await using var me = await Player.SignInAsync(fixture.Server, pump, Player.NewEmail("stats"), options: new CloudOptions());
            await pump.Until(() => me.Db.IsConnected, "the connection");
            Analytics.LogEvent("signup_start");
            // The server keeps it in its own analytics file, whatever its log level.
            var stored = Path.Combine(fixture.Server.DataDir, "analytics", "events.log");
            string Stored()
            {
                try
                {
                    // Sharing read and write lets the server keep the file open while it is read.
                    // A missing or locked file counts as empty, so the poll below tries again.
                    using var read = new FileStream(stored, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    return new StreamReader(read).ReadToEnd();
                }
                catch (IOException)
                {
                    return "";
                }
            }
            // Both the event name and this player's uid must be on one line, since the server's
            // file can hold other players' events.
            await pump.Until(() => Stored().Split('\n').Any(l => l.Contains("\"signup_start\"", StringComparison.Ordinal) && l.Contains(me.Uid, StringComparison.Ordinal)),
                "the event at the server");
            Assert.DoesNotContain("signup_start", Local());

            // An event the server refuses is kept here rather than lost.
            Analytics.LogEvent("Not An Event");
            await pump.Until(() => Local().Contains("Not An Event", StringComparison.Ordinal), "the refused event in the local log");

            me.Cloud.Auth.SignOut();
            Analytics.LogEvent("dash_start");
            Assert.Contains("\"dash_start\"", Local());
            // Signing out must also remove the forwarder, otherwise later events would still be
            // sent to the server.
            Assert.Null(Analytics.Forward);
            pump.AssertCalm();
        }
        finally
        {
            Analytics.Forward = null;
            Analytics.LogFile = null;
        }
    }
}
