/*
 * Plays the lobby scene through searching, presence marks, invitations, lost connections, missing
 * records and rewarded videos. Each test starts its own server and one Pump. Bots sign in as other
 * players and write straight to the database, and the lobby, usually opened by
 * GameLobby.OpenAsync, has to react. Changes in the lobby are awaited with the pump, which keeps
 * its frames running; stored values are mostly polled through Eventually. The scene, the cloud
 * connection and the match fields are class-wide, so a test can have only one lobby, while bots
 * can be many.
 */
using Verdanta.Account;
using Verdanta.Lobby;
using Verdanta.Match;
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests.Lobby;

/// <summary>
/// The real lobby against a real server. The game is one client; the other player is a bot on the
/// same cloud clients that writes what the other lobby would write.
/// </summary>
public sealed class LobbyTests
{
    /// <summary>
    /// A random start for addresses, such as p3fa01b2c. with its dot, so a prefix search meets only
    /// the players given it. It is all lower case, which makes its capitals a different text.
    /// </summary>
    private static string Prefix() => "p" + Guid.NewGuid().ToString("N")[..8] + ".";

    [Fact]
    public async Task ThePrefixSearchFindsTheOtherPlayerExactlyAsTypedAndNeverThePlayerItself()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        var prefix = Prefix();
        await using var other = await Player.SignInAsync(server, pump, prefix + "you@example.com");
        // The stranger has a prefix of its own, so it must be missing from the first search and
        // appear only in the list for the empty text.
        await using var stranger = await Player.SignInAsync(server, pump, Prefix() + "else@example.com");
        await using var lobby = await GameLobby.OpenAsync(server, pump, prefix + "me@example.com");

        await lobby.SearchAsync(prefix);
        // The lobby's own address starts with the same prefix, so a single card means that the
        // player's own record was left out.
        var card = Assert.Single(lobby.Cards);
        Assert.Equal(other.Email, GameLobby.CardEmail(card));
        Assert.Equal(other.Uid, lobby.Script.SearchResults[0].GetUserId());
        Assert.Equal("Level 1", ((UiText)card.Find("level")!).Text);

        // The own address in full, and the other's in capitals, list nobody.
        await lobby.SearchAsync(lobby.User.Email);
        Assert.Empty(lobby.Cards);
        Assert.True(lobby.Script.EmptyText.Active);
        await lobby.SearchAsync(prefix.ToUpperInvariant());
        // The capitals match nobody because the search compares the text exactly as typed.
        Assert.Empty(lobby.Cards);

        // The empty text lists the players who were present last, newest first, never the player.
        await pump.Done(stranger.Ref($"users/{stranger.Uid}/connected").SetValueAsync(ServerValue.Timestamp));
        await pump.Done(other.Ref($"users/{other.Uid}/connected").SetValueAsync(ServerValue.Timestamp));
        await lobby.SearchAsync("");
        // The stranger's mark was written and confirmed before the other's, so the other is newer
        // and comes first.
        Assert.Equal([other.Email, stranger.Email], lobby.Cards.Select(GameLobby.CardEmail));

        // Share hands out the invitation text with the player's own address.
        lobby.Click(lobby.Ui("ShareBtn"));
        Assert.Contains("3. Enter my email address (" + lobby.User.Email + ") in the search bar.", lobby.Host.Platform.Clipboard);
        pump.AssertCalm();
    }

    [Fact]
    public async Task PresenceIsGreenForAFreshMarkAndRedForOneOlderThanAMinuteAndTheLobbyKeepsItsOwnFresh()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        await using var here = await Player.SignInAsync(server, pump, Player.NewEmail("here"));
        await using var away = await Player.SignInAsync(server, pump, Player.NewEmail("away"));
        // The server stamps the mark with its own clock. Set back 61 seconds for this one write,
        // it gives a mark that is just over the minute once the clock is right again.
        server.Clock.Shift = TimeSpan.FromSeconds(-61);
        await pump.Done(away.Ref($"users/{away.Uid}/connected").SetValueAsync(ServerValue.Timestamp));
        // The shift ends only after the write has been confirmed; ending it sooner could give the
        // old mark the current time.
        server.Clock.Shift = TimeSpan.Zero;
        await pump.Done(here.Ref($"users/{here.Uid}/connected").SetValueAsync(ServerValue.Timestamp));

        await using var lobby = await GameLobby.OpenAsync(server, pump, Player.NewEmail("me"));
        await lobby.SearchAsync("");
        var fresh = GameLobby.CardStatus(lobby.CardOf(here.Email));
        var stale = GameLobby.CardStatus(lobby.CardOf(away.Email));
        Assert.Equal(FindPlayers.PresentColor, fresh.Color);
        Assert.Equal(FindPlayers.AwayColor, stale.Color);

        // The lobby's own mark: written on its first frame, and again once a minute of game time has passed.
        var mark = $"users/{lobby.Uid}/connected";
        // The poll goes on while the mark is still 0. The bot reads it, so the value is known to
        // have reached the server and not just the game's own client.
        var first = long.Parse(await Eventually.RawJson(here, mark, v => v != "0", "the first presence mark"));
        Assert.InRange(first, server.Clock.NowMs - 30_000, server.Clock.NowMs);
        // Six frames of ten seconds each make up the minute after which the mark is due again,
        // without the test waiting that long.
        lobby.Host.RunFrames(6, 10);
        var second = long.Parse(await Eventually.RawJson(here, mark, v => long.Parse(v) > first, "the next presence mark"));
        Assert.True(second > first);
        pump.AssertCalm();
    }

    [Fact]
    public async Task APlayerWhoArrivesAfterTheLobbyOpenedIsListedWithoutSearchingAgain()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        await using var lobby = await GameLobby.OpenAsync(server, pump, Player.NewEmail("first"));
        var script = lobby.Script;
        // No search has been typed, so this is the live list for the empty text, the one that
        // newcomers are added to.
        await pump.Until(() => script.EmptyText.Active, "the empty list");
        Assert.Equal(FindPlayers.NobodyText, script.EmptyText.Text);

        await using var late = await Player.SignInAsync(server, pump, Player.NewEmail("late"));
        await pump.Done(late.Ref($"users/{late.Uid}/connected").SetValueAsync(ServerValue.Timestamp));
        // The new record may list the player before the mark has arrived, so the wait asks for the
        // colour as well as the card.
        await pump.Until(() => lobby.Cards.Count == 1 && GameLobby.CardStatus(lobby.Cards[0]).Color == FindPlayers.PresentColor, "the newcomer's card, present");
        Assert.Equal(late.Email, GameLobby.CardEmail(lobby.Cards[0]));
        Assert.False(script.EmptyText.Active);

        // A second newcomer goes on top once present (its new record alone lists it last, never present).
        await pump.Done(late.Ref($"users/{late.Uid}/connected").SetValueAsync(ServerValue.Timestamp));
        // The first newcomer's mark was renewed just before, so both cards can be green at the
        // end, and the later mark still puts this player on top.
        await using var later = await Player.SignInAsync(server, pump, Player.NewEmail("later"));
        await pump.Done(later.Ref($"users/{later.Uid}/connected").SetValueAsync(ServerValue.Timestamp));
        await pump.Until(() => lobby.Cards.Count == 2 && GameLobby.CardEmail(lobby.Cards[0]) == later.Email, "the second newcomer on top");
        Assert.Equal([later.Email, late.Email], lobby.Cards.Select(GameLobby.CardEmail));
        Assert.All(lobby.Cards, c => Assert.Equal(FindPlayers.PresentColor, GameLobby.CardStatus(c).Color));

        // A typed search stands still; clearing it is live again.
        await lobby.SearchAsync(late.Email);
        // This player turns up while a full address is in the search field, so the list must keep
        // showing only the player searched for.
        await using var third = await Player.SignInAsync(server, pump, Player.NewEmail("third"));
        await pump.Done(third.Ref($"users/{third.Uid}/connected").SetValueAsync(ServerValue.Timestamp));
        Assert.Equal([late.Email], lobby.Cards.Select(GameLobby.CardEmail));
        await lobby.SearchAsync("");
        await pump.Until(() => lobby.Cards.Count == 3 && GameLobby.CardEmail(lobby.Cards[0]) == third.Email, "the live list again");
        // A card added by the live list must work like one from a search: clicking it opens the
        // invitation panel.
        lobby.Click(lobby.CardOf(third.Email));
        Assert.True(script.InviterPanel.Active);
        pump.AssertCalm();
    }

    [Fact]
    public async Task PresenceGoesByTheServersClockAndTheHeartbeatByTheWallClock()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        // The server's clock is five minutes behind this device's: a fresh mark looks old to the device.
        server.Clock.Shift = TimeSpan.FromMinutes(-5);
        await using var here = await Player.SignInAsync(server, pump, Player.NewEmail("here"));
        await pump.Done(here.Ref($"users/{here.Uid}/connected").SetValueAsync(ServerValue.Timestamp));
        await using var lobby = await GameLobby.OpenAsync(server, pump, Player.NewEmail("me"));
        // By the device's clock this mark is five minutes old and would be red. Green shows that
        // its age is taken against the server's time.
        await pump.Until(() => lobby.Cards.Count == 1 && GameLobby.CardStatus(lobby.Cards[0]).Color == FindPlayers.PresentColor, "a green dot");
        // With the spinners still, nothing is due before that dot's minute is up (or the next mark):
        // the lobby asks for no frame before then, not for one a second.
        await pump.Until(() => lobby.Script.NextUpdateTime - Time.time > 30, "the lobby asking for no frame until the mark ages");

        // A mark that ages past the minute while listed turns red by itself.
        await using var leaving = await Player.SignInAsync(server, pump, Player.NewEmail("leaving"));
        // With the clock set back another 59 seconds for this write, the mark has about one second
        // of green left once the shift returns to five minutes. It must then turn red with no
        // further write.
        server.Clock.Shift = TimeSpan.FromMinutes(-5) - TimeSpan.FromSeconds(59);
        await pump.Done(leaving.Ref($"users/{leaving.Uid}/connected").SetValueAsync(ServerValue.Timestamp));
        server.Clock.Shift = TimeSpan.FromMinutes(-5);
        await pump.Until(() => lobby.Cards.Count == 2, "the second card");
        await pump.Until(() => GameLobby.CardStatus(lobby.CardOf(leaving.Email)).Color == FindPlayers.AwayColor, "the aged mark in red");
        // Only the aged card may change: the other player's mark is still within its minute.
        Assert.Equal(FindPlayers.PresentColor, GameLobby.CardStatus(lobby.CardOf(here.Email)).Color);

        // A window idling in the background runs few, capped frames: game time lags, the heartbeat does not.
        var mark = $"users/{lobby.Uid}/connected";
        var first = long.Parse(await Eventually.RawJson(here, mark, v => v != "0", "the first presence mark"));
        // Caps each frame at a third of a second of game time. The 61-second frame below therefore
        // moves the game clock by less than one second, and only a heartbeat that goes by real
        // time can be due.
        lobby.Host.Engine.MaxDeltaTime = 1f / 3f;
        float gameTime = Time.time;
        lobby.Host.RunFrames(1, 61);
        Assert.True(Time.time - gameTime < 1);
        // Any mark greater than the first will do, since only a second write by the lobby can
        // raise it.
        await Eventually.RawJson(here, mark, v => long.Parse(v) > first, "the heartbeat after a minute on the wall clock");
        pump.AssertCalm();
    }

    /// <summary>
    /// The two rows cover both directions and both modes: the game invites to mode 0, which leads
    /// to the duel scene, and is invited to mode 1, which leads to the hunt scene.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public async Task AnInvitationGoesSentAcceptedReadyAndTheLobbyHandsTheOpponentToTheMatchScene(bool gameInvites, int mode)
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        await using var bot = await Player.SignInAsync(server, pump, Player.NewEmail("bot"));
        // The bot gets another avatar than the starting 12, so a mix-up of the two icons would
        // show in the checks at the end.
        await pump.Done(bot.Ref($"users/{bot.Uid}/avatar").SetValueAsync("07"));
        await using var lobby = await GameLobby.OpenAsync(server, pump, Player.NewEmail("game"), inviteMode: mode);
        var script = lobby.Script;

        if (gameInvites)
        {
            await lobby.SearchAsync(bot.Email);
            lobby.Click(lobby.CardOf(bot.Email));
            Assert.True(script.InviterPanel.Active);
            Assert.Equal(FindPlayers.SentText, script.InviterStatus.Text);
            Assert.Equal(bot.Email, script.InviterEmail.Text);
            Assert.Equal(mode == 0, script.InviterDash.Active);
            // Invitations are stored under the invited player first and the inviter second. The
            // other branch uses the same layout with the ids swapped.
            var path = $"invitations/{bot.Uid}/{lobby.Uid}";
            await Eventually.RawJson(bot, path, v => v == $"{{\"status\":1,\"mode\":{mode}}}", "the sent invitation");
            // The bot answers as the invited player's lobby would: status 1 means sent and 2 means
            // accepted. The game needs nothing more to go to the match.
            await pump.Done(bot.Ref(path + "/status").SetValueAsync(2));
            await lobby.UntilMatchScene(mode == 0 ? DuelScript.SceneName : HuntScript.SceneName);
            // The inviter clears the record once the match is ready.
            await Eventually.RawJson(bot, path, v => v == "null", "the removed invitation");
        }
        else
        {
            await pump.Done(bot.Ref($"invitations/{lobby.Uid}/{bot.Uid}").SetRawJsonValueAsync(LobbyRules.InvitationJson(mode)));
            await pump.Until(() => script.InviteePanel.Active, "the invitation panel");
            Assert.Equal(FindPlayers.ReceivedText, script.InviteeStatus.Text);
            Assert.Equal(bot.Email, script.InviteeEmail.Text);
            Assert.Equal(mode == 1, script.InviteeHunt.Active);
            Assert.False(script.InviteeDash.Active);
            lobby.Click(script.InviteeAccept);
            // Both buttons lock at once, so the invitation cannot be answered a second time while
            // the first answer is on its way.
            Assert.False(script.InviteeAccept.Interactable);
            Assert.False(script.InviteeClose.Interactable);
            await lobby.UntilMatchScene(mode == 0 ? DuelScript.SceneName : HuntScript.SceneName);
        }

        // The lobby hands the match over through class-wide fields, and each mode has its own set.
        // Only the set of the invited mode may be filled, which the last check confirms on the
        // other one.
        var (opponentId, opponentEmail, playerIcon, opponentIcon, hints) = mode == 0
            ? (DuelScript.OpponentId, DuelScript.OpponentEmail, DuelScript.PlayerIcon, DuelScript.OpponentIcon, DuelScript.LevelHints)
            : (HuntScript.OpponentId, HuntScript.OpponentEmail, HuntScript.PlayerIcon, HuntScript.OpponentIcon, HuntScript.LevelHints);
        Assert.Equal(bot.Uid, opponentId);
        Assert.Equal(bot.Email, opponentEmail);
        Assert.Equal("07", opponentIcon);
        Assert.Equal("12", playerIcon);
        // 5 hint points at level 1, which allows 1 per match: the lobby said so beside the 05.
        Assert.Equal(1, hints);
        Assert.Equal(("05", "1 hint per match at your level"), (script.PlayerHints.Text, script.MatchHints.Text));
        var untouched = mode == 0 ? HuntScript.OpponentId : DuelScript.OpponentId;
        Assert.Equal("", untouched);
        pump.AssertCalm();
    }

    [Fact]
    public async Task RefusalAndWithdrawalCloseThePanelsOnBothSidesAndANewInvitationShowsAgain()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        await using var bot = await Player.SignInAsync(server, pump, Player.NewEmail("bot"));
        await using var lobby = await GameLobby.OpenAsync(server, pump, Player.NewEmail("game"));
        var script = lobby.Script;
        var incoming = $"invitations/{lobby.Uid}/{bot.Uid}";
        // Follows the status of the game's incoming invitation as the inviter's lobby would, so
        // the bot sees the refusal when it is written.
        var botStatus = new Recorder(pump, bot.Ref(incoming + "/status"), children: false);

        // The game is invited: it refuses, the bot (as the inviter's lobby) clears the status.
        await pump.Done(bot.Ref(incoming).SetRawJsonValueAsync(LobbyRules.InvitationJson(0)));
        await pump.Until(() => script.InviteePanel.Active, "the invitation");
        lobby.Click(script.InviteeClose);
        Assert.False(script.InviteePanel.Active);
        // Refusing writes status 0 and leaves the record in place; removing the status is then the
        // inviter's part.
        await pump.Until(() => botStatus.LastValue == "0", "the refusal");
        await pump.Done(bot.Ref(incoming + "/status").RemoveValueAsync());
        // Nothing should happen when the status goes, so there is no event to wait for. The pause
        // gives a wrongly reopened panel time to show itself.
        await pump.Idle(TimeSpan.FromMilliseconds(200));
        Assert.False(script.InviteePanel.Active);

        // Invited again over the leftover: shown again, answerable; then withdrawn: gone again.
        await pump.Done(bot.Ref(incoming).SetRawJsonValueAsync(LobbyRules.InvitationJson(1)));
        await pump.Until(() => script.InviteePanel.Active, "the second invitation");
        Assert.True(script.InviteeHunt.Active);
        Assert.True(script.InviteeAccept.Interactable);
        // Removing only the status is how an inviter withdraws, and the open panel must follow it.
        await pump.Done(bot.Ref(incoming + "/status").RemoveValueAsync());
        await pump.Until(() => !script.InviteePanel.Active, "the withdrawal");
        botStatus.Detach();

        // The game invites: the bot refuses, the game clears the status and says so until closed.
        var outgoing = $"invitations/{bot.Uid}/{lobby.Uid}";
        await lobby.SearchAsync(bot.Email);
        lobby.Click(lobby.CardOf(bot.Email));
        await Eventually.RawJson(bot, outgoing, v => v == "{\"status\":1,\"mode\":0}", "the invitation");
        // Now the roles are swapped: the bot refuses with 0, and the game as the inviter has to
        // clear the status itself.
        await pump.Done(bot.Ref(outgoing + "/status").SetValueAsync(0));
        await pump.Until(() => script.InviterStatus.Text == bot.Email + " declined", "the refusal on the inviter's side");
        // Only the status is removed. The mode stays behind, so a leftover record without a status
        // counts as no open invitation.
        await Eventually.RawJson(bot, outgoing, v => v == "{\"mode\":0}", "the cleared status");
        Assert.True(script.InviterPanel.Active);
        Assert.False(script.InviterProgress.Active);
        // Nothing is left to withdraw after a refusal, so the same button now only closes the
        // panel.
        Assert.Equal(FindPlayers.CloseLabel, script.WithdrawButton.Label);
        lobby.Click(lobby.Ui("WithdrawBtn"));
        Assert.False(script.InviterPanel.Active);

        // Invited again and withdrawn by the game: the status goes, the mode stays.
        lobby.Click(lobby.CardOf(bot.Email));
        await Eventually.RawJson(bot, outgoing, v => v == "{\"status\":1,\"mode\":0}", "the second invitation");
        // Both texts must be back to their first state, or the new invitation would still show the
        // earlier refusal.
        Assert.Equal((FindPlayers.SentText, FindPlayers.WithdrawLabel), (script.InviterStatus.Text, script.WithdrawButton.Label));
        lobby.Click(lobby.Ui("WithdrawBtn"));
        Assert.False(script.InviterPanel.Active);
        await Eventually.RawJson(bot, outgoing, v => v == "{\"mode\":0}", "the withdrawal");

        // The panel covers the way out; Escape withdraws, and only then goes back to the menu.
        lobby.Click(lobby.CardOf(bot.Email));
        await Eventually.RawJson(bot, outgoing, v => v == "{\"status\":1,\"mode\":0}", "the third invitation");
        // The click lands on the panel that covers the button, so no scene may be pending
        // afterwards.
        lobby.Click(lobby.Ui("BackBtn"));
        Assert.Null(SceneManager.Pending);
        // The first Escape is used up by the open panel. Only the second, with the panel closed,
        // asks for the menu.
        lobby.Host.PressKey(GameKey.Escape);
        Assert.False(script.InviterPanel.Active);
        await Eventually.RawJson(bot, outgoing, v => v == "{\"mode\":0}", "the withdrawal by Escape");
        lobby.Host.PressKey(GameKey.Escape);
        Assert.Equal(Verdanta.Menu.MenuScript.SceneName, SceneManager.Pending);
        pump.AssertCalm();
    }

    [Fact]
    public async Task AServerRestartInTheLobbyIsSurvivedListenersReturnAndAnInvitationStillArrives()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        await using var bot = await Player.SignInAsync(server, pump, Player.NewEmail("bot"));
        await using var lobby = await GameLobby.OpenAsync(server, pump, Player.NewEmail("game"));
        var script = lobby.Script;
        var invitation = $"invitations/{lobby.Uid}/{bot.Uid}";
        await pump.Done(bot.Ref(invitation).SetRawJsonValueAsync(LobbyRules.InvitationJson(0)));
        await pump.Until(() => script.InviteePanel.Active, "the invitation");

        // An answer that cannot reach the server gives the buttons back.
        await server.StopAsync();
        // Accepting before the client has noticed the drop would test another path; here the
        // answer is given while it knows it is offline.
        await pump.Until(() => !Cloud.Database.IsConnected, "the dropped connection");
        lobby.Click(script.InviteeAccept);
        // The click locked the buttons and the failed write has to unlock them, or the player
        // would be stuck behind the panel.
        await pump.Until(() => script.InviteeAccept.Interactable, "the buttons back");
        Assert.Equal(FindPlayers.AnswerFailedText, script.InviteeStatus.Text);

        await server.RestartAsync();
        // Both sides are needed: the bot makes the next writes, and the game's listeners have to
        // hear of them.
        await pump.Until(() => Cloud.Database.IsConnected && bot.Db.IsConnected, "both reconnects");
        // The shown invitation's status listener is back: a withdrawal closes the panel.
        await pump.Done(bot.Ref(invitation + "/status").RemoveValueAsync());
        await pump.Until(() => !script.InviteePanel.Active, "the withdrawal after the restart");
        // The invitations listener is back: a new invitation shows, answerable, and starts the match.
        await pump.Done(bot.Ref(invitation).SetRawJsonValueAsync(LobbyRules.InvitationJson(0)));
        await pump.Until(() => script.InviteePanel.Active, "the invitation after the restart");
        Assert.True(script.InviteeAccept.Interactable);
        // This is the same button whose answer failed before, so reaching the match scene shows
        // that the failure left nothing behind that blocks a new answer.
        lobby.Click(script.InviteeAccept);
        await lobby.UntilMatchScene(DuelScript.SceneName);
        Assert.Equal(bot.Uid, DuelScript.OpponentId);
        pump.AssertCalm();
    }

    [Fact]
    public async Task OneInvitationAtATimeEachWayFollowedByOneStatusListenerHoweverOftenItIsReported()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        await using var ann = await Player.SignInAsync(server, pump, Player.NewEmail("ann"));
        await using var bob = await Player.SignInAsync(server, pump, Player.NewEmail("bob"));
        await using var lobby = await GameLobby.OpenAsync(server, pump, Player.NewEmail("game"));
        var script = lobby.Script;
        // Both invitations lie under the game's own id, one child for each inviter, so one
        // listener can report them both.
        var fromAnn = $"invitations/{lobby.Uid}/{ann.Uid}";
        var fromBob = $"invitations/{lobby.Uid}/{bob.Uid}";

        await pump.Done(ann.Ref(fromAnn).SetRawJsonValueAsync(LobbyRules.InvitationJson(0)));
        await pump.Until(() => script.InviteePanel.Active, "ann's invitation");
        // Kept so it can be compared by identity later: the same object means that the repeated
        // reports did not start a second status listener.
        var followed = script.mInviteeStatusRef;
        Assert.NotNull(followed);

        // Reported again (a new mode, then the old one), and another inviter meanwhile: ann's stays.
        await pump.Done(ann.Ref(fromAnn).SetRawJsonValueAsync(LobbyRules.InvitationJson(1)));
        // Each change of mode is awaited on screen before the next write, so the lobby really
        // handles two separate reports.
        await pump.Until(() => script.InviteeHunt.Active, "the new mode");
        await pump.Done(ann.Ref(fromAnn).SetRawJsonValueAsync(LobbyRules.InvitationJson(0)));
        await pump.Until(() => script.InviteeDash.Active, "the mode again");
        await pump.Done(bob.Ref(fromBob).SetRawJsonValueAsync(LobbyRules.InvitationJson(1)));
        // Bob's invitation should change nothing for now, so the test waits a moment instead of
        // for an event.
        await pump.Idle(TimeSpan.FromMilliseconds(200));
        Assert.Equal(ann.Email, script.InviteeEmail.Text);
        Assert.Equal(FindPlayers.ReceivedText, script.InviteeStatus.Text);
        Assert.Same(followed, script.mInviteeStatusRef);

        // Refusing ann brings bob's invitation up, whether or not ann's lobby clears its status.
        lobby.Click(script.InviteeClose);
        // The address is checked too, since an open panel alone could still be the one showing
        // ann's invitation.
        await pump.Until(() => script.InviteePanel.Active && script.InviteeEmail.Text == bob.Email, "bob's invitation");
        Assert.True(script.InviteeHunt.Active);
        Assert.NotSame(followed, script.mInviteeStatusRef);
        await pump.Done(bob.Ref(fromBob + "/status").RemoveValueAsync());
        await pump.Until(() => !script.InviteePanel.Active, "bob's withdrawal");
        // With no invitation left to follow, the reference is cleared along with the panel.
        Assert.Null(script.mInviteeStatusRef);

        // With its own invitation pending, the panel covers the list: no second invitation goes out.
        await lobby.SearchAsync("");
        // Bob's card is looked up before the panel opens, so the click further down goes to a card
        // that was on the list.
        var bobCard = lobby.CardOf(bob.Email);
        lobby.Click(lobby.CardOf(ann.Email));
        Assert.True(script.InviterPanel.Active);
        lobby.Click(bobCard);
        // Ann's record arriving shows that the lobby's invitations do reach the server, which
        // gives the missing record for bob its meaning.
        await Eventually.RawJson(ann, $"invitations/{ann.Uid}/{lobby.Uid}", v => v == "{\"status\":1,\"mode\":0}", "the invitation to ann");
        Assert.False((await bob.Ref($"invitations/{bob.Uid}/{lobby.Uid}").GetValueAsync()).Exists);
        lobby.Click(lobby.Ui("WithdrawBtn"));
        await Eventually.RawJson(ann, $"invitations/{ann.Uid}/{lobby.Uid}", v => v == "{\"mode\":0}", "the withdrawal");
        Assert.Null(script.mInviterStatusRef);
        pump.AssertCalm();
    }

    [Fact]
    public async Task ASignedInPlayerWithoutARecordIsSentToSignUpAndComesBackWithOne()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        // Without a record the lobby would not reach state 1, so opening it must not wait for
        // that.
        await using var lobby = await GameLobby.OpenAsync(server, pump, Player.NewEmail("late"), createRecord: false, waitForRecord: false);
        await pump.Until(() => Scene.Current?.Name == Signup.SceneName, "the sign-up screen");

        // The session is there already: no second sign-in, straight on to the record and the leaf.
        var signup = Scene.Current!.Find("Signup")!.GetComponent<Signup>()!;
        await pump.Until(() => signup.State == Signup.Step.ChoosingAvatar, "the avatar choice");
        Assert.Equal(lobby.Uid, Cloud.Auth.CurrentUser!.UserId);
        // The whole new-player record is stored before an avatar is chosen, just as after an
        // ordinary sign-up.
        Assert.Equal(Player.RecordJson(lobby.User.Email), (await pump.Value(Cloud.Database.GetReference("users/" + lobby.Uid).GetValueAsync())).GetRawJsonValue());
        Assert.Equal(Signup.GreetingStart + lobby.User.Email + Signup.GreetingEnd, signup.GreetingsText.Text);

        lobby.Host.Click(Scene.Current!.Canvas.Find("Avatar07")!);
        // The scene name is tested first because the script is looked up in the current scene, and
        // the sign-up screen has no such object. The lobby it then finds is a new one, not the one
        // opened at the start.
        await pump.Until(() => Scene.Current?.Name == FindPlayers.SceneName && lobby.Script.RecordState == 1, "the lobby with the record");
        Assert.Equal("07", lobby.Script.Player!.avatar);
        Assert.False(lobby.Script.RecordMessage.Active);
        pump.AssertCalm();
    }

    [Fact]
    public async Task TheLobbyFollowsTheSessionALateSignInOpensItAndARefusedOneLeadsToSignUpWithAMessage()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        var email = Player.NewEmail("late");
        // Signs the player in once and lets go again, so a record for this address is on the
        // server before the game itself has any session.
        await using (await Player.SignInAsync(server, pump, email)) { }

        // The lobby opens before the sign-in has finished (a sign-in begun at start-up).
        Game.Register();
        Prefs.SetInt("MpTutorials", 1);
        // The connection is made by hand, without GameLobby.OpenAsync, because that signs in
        // before it loads the lobby and this test needs the opposite order.
        Cloud.Connect(server.Url, AppPaths.ForDataDir(TempDir.Make()), new CloudOptions { ForwardAnalytics = false });
        try
        {
            pump.Host.Load(FindPlayers.SceneName);
            var waiting = Scene.Current!.Find("FindPlayers")!.GetComponent<FindPlayers>()!;
            Assert.Equal(FindPlayers.NotSignedInText, waiting.RecordMessageText.Text);
            Assert.True(waiting.RecordMessage.Find("SignInBtn")!.Active);
            await pump.Value(Cloud.Current.DevSignInAsync(email));
            // The null checks let the wait go on while a scene without the lobby object is
            // current.
            await pump.Until(() => Scene.Current?.Find("FindPlayers")?.GetComponent<FindPlayers>() is { RecordState: 1 }, "the lobby with the record");

            // The server comes back without the keys that made the session: it refuses it.
            await server.StopAsync();
            await server.RestartAsync(TempDir.Make());
            await pump.Until(() => Scene.Current?.Name == Signup.SceneName, "the sign-up screen");
            var signup = Scene.Current!.Find("Signup")!.GetComponent<Signup>()!;
            // The message is carried from the lobby to the sign-up screen, so the player learns
            // why the lobby closed.
            Assert.Equal(FindPlayers.SessionEndedText, signup.StatusText.Text);
            Assert.Equal(Signup.Step.Idle, signup.State);
            Assert.True(signup.SignInButton.Interactable);
            // The refused session is dropped on the device as well, so the idle screen and the
            // cloud client agree that a new sign-in is needed.
            Assert.Null(Cloud.Auth.CurrentUser);
        }
        finally
        {
            // No GameLobby was made here, so the test releases the class-wide scene and connection
            // itself, even when an assertion fails.
            SceneManager.Reset();
            await Cloud.DisconnectAsync();
        }
    }

    [Fact]
    public async Task AnUnreadableRecordShowsAMessageWithARetryThatThenLoadsIt()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        await using var lobby = await GameLobby.OpenAsync(server, pump, Player.NewEmail("late"), waitForRecord: false);
        var script = lobby.Script;
        // Any state but 0 means that the first read has ended, so the server is not stopped in the
        // middle of it.
        await pump.Until(() => script.RecordState != 0, "the record read");
        await server.StopAsync();
        await pump.Until(() => !Cloud.Database.IsConnected, "the dropped connection");
        // Loading the scene again makes a new script that has to read the record while offline.
        // The variable is therefore set again; the old script would still show the earlier result.
        lobby.Host.Load(FindPlayers.SceneName);
        script = lobby.Script;
        await pump.Until(() => script.RecordState == 2, "the record message");
        Assert.True(script.RecordMessage.Active);
        Assert.Equal(FindPlayers.RecordUnreadableText, script.RecordMessageText.Text);
        Assert.False(script.AvatarProgress.Active);

        await server.RestartAsync();
        await pump.Until(() => Cloud.Database.IsConnected, "the connection again");
        // The connection is back, but the test still clicks: it checks that the retry button reads
        // the record without reopening the scene.
        lobby.Click(lobby.Ui("RetryButton"));
        await pump.Until(() => script.RecordState == 1, "the record");
        Assert.False(script.RecordMessage.Active);
        Assert.Equal("05", script.PlayerHints.Text);

        lobby.Click(lobby.Ui("ProfileBtn"));
        Assert.Equal(PlayerProfile.SceneName, SceneManager.Pending);
        // The profile gets its own copy of the record, so what it changes there does not alter the
        // lobby's player.
        Assert.NotSame(script.Player, PlayerProfile.Player);
        Assert.Equal((lobby.User.Email, 5), (PlayerProfile.Player!.email, PlayerProfile.Player.hint_points));
    }

    [Fact]
    public async Task ARewardedVideoAddsTheHintsPerAdToTheCloudRecord()
    {
        await using var server = await OnlineServer.StartAsync();
        var pump = new Pump();
        await using var lobby = await GameLobby.OpenAsync(server, pump, Player.NewEmail("ads"));
        var script = lobby.Script;
        var video = RewardBasedVideoAd.Instance;
        // The video loads in the background, and the button can show one only after that.
        await pump.Until(video.IsLoaded, "a loaded video");

        lobby.Click(lobby.Ui("GetHintsBtn"));
        Assert.True(script.RewardPanel.Active);
        lobby.Click(lobby.Ui("WatchRewarded"));
        Assert.True(video.Showing);
        // Runs half a second past the video's length, so the reward has been earned before the
        // video is closed.
        lobby.Host.RunSeconds(GameSettings.Current.Ads.RewardedSeconds + 0.5);
        video.Close();
        // The starting 5 points and the 2 for a video at level 1 make 7, which the lobby shows
        // with two digits, while the database holds the plain number.
        await pump.Until(() => script.PlayerHints.Text == "07", "the new count on screen");

        var stored = await pump.Value(Cloud.Database.GetReference($"users/{lobby.Uid}/hint_points").GetValueAsync());
        Assert.Equal("7", stored.GetRawJsonValue());
        pump.AssertCalm();
    }
}
