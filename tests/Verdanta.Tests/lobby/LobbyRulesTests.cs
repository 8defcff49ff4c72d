/*
 * Checks the rules and layout behind the lobby: hint counts, presence, avatars, the invitation
 * text, the card for a found player and the hand-over to a match. LobbyRules is tested as plain
 * functions from input to result, mainly at the values where the answer changes. FindPlayers is
 * tested through the card it builds and through the static fields that HandOver fills on
 * DuelScript or HuntScript before their scene starts.
 */
using Verdanta.Account;
using Verdanta.Lobby;
using Verdanta.Match;
using Verdanta.Platform;

namespace Verdanta.Tests.Lobby;

public sealed class LobbyRulesTests
{
    /// <summary>
    /// The display has room for two characters: small counts are padded with a zero, and from 100
    /// on ++ stands in for the number.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(5, "05")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(99, "99")]
    [InlineData(100, "++")]
    [InlineData(4000, "++")]
    public void HintCountsShowInTheShortForm(int count, string shown) => Assert.Equal(shown, LobbyRules.HintsText(count));

    /// <summary>
    /// UiText itself drops the invisible characters that change reading direction, so an address
    /// cannot be displayed in a misleading order. Letters of right-to-left scripts are kept.
    /// </summary>
    [Theory]
    [InlineData("moc.elpmaxe@\u202Eevil", "moc.elpmaxe@evil")]
    [InlineData("\u2066ann\u2069@example.com", "ann@example.com")]
    [InlineData("a\u200Fb\u200E@example.com", "ab@example.com")]
    [InlineData("\u0627\u0644@example.com", "\u0627\u0644@example.com")]
    public void APlayerSAddressShowsWithoutDirectionControls(string stored, string shown)
    {
        var text = new UiText("email", System.Text.RegularExpressions.Regex.Unescape(stored));
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(shown), text.Text);
    }

    /// <summary>
    /// The limit is inclusive: a mark 60,000 ms old still counts and one of 60,001 ms does not. A
    /// mark 5 seconds ahead of the server time counts as present, and a mark of 0 is far too old.
    /// </summary>
    [Theory]
    [InlineData(1_700_000_060_000, 1_700_000_000_000, true)]
    [InlineData(1_700_000_060_001, 1_700_000_000_000, false)]
    [InlineData(1_700_000_000_000, 1_700_000_005_000, true)]
    [InlineData(1_700_000_000_000, 0, false)]
    public void APlayerIsPresentWhileTheMarkIsAtMostAMinuteOld(long serverNow, long connected, bool present) =>
        Assert.Equal(present, LobbyRules.IsPresent(serverNow, connected));

    /// <summary>
    /// The result is the smaller of the stock and the level's allowance: 3 hints at 50 wins give 2,
    /// while 1 hint gives 1. A stock of 40 at 600,000 wins gives 5.
    /// </summary>
    [Theory]
    [InlineData(3, 50, 2)]
    [InlineData(1, 50, 1)]
    [InlineData(5, 0, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(40, 600_000, 5)]
    public void AMatchTakesTheStockCappedByTheLevelAllowance(int hints, int wins, int levelHints) =>
        Assert.Equal(levelHints, LobbyRules.LevelHints(new User { hint_points = hints, win_points = wins }));

    /// <summary>
    /// The wording depends on which side sets the limit. With more hints than the allowance the
    /// text speaks of the level; with as many or fewer it speaks of the next match, so 2 hints at
    /// 50 wins fall on that side.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "1 hint per match at your level")]
    [InlineData(1, 0, "1 hint for your next match")]
    [InlineData(3, 50, "2 hints per match at your level")]
    [InlineData(2, 50, "2 hints for your next match")]
    [InlineData(1, 50, "1 hint for your next match")]
    [InlineData(0, 50, "Watch a video to take hints into a match")]
    public void TheLobbySaysWhatTheNextMatchGivesBesideTheStock(int hints, int wins, string text) =>
        Assert.Equal(text, LobbyRules.MatchHintsText(new User { hint_points = hints, win_points = wins }));

    [Theory]
    [InlineData(0, "{\"status\":1,\"mode\":0}")]
    [InlineData(1, "{\"status\":1,\"mode\":1}")]
    public void TheInvitationIsWrittenWithNoSpaces(long mode, string json) => Assert.Equal(json, LobbyRules.InvitationJson(mode));

    /// <summary>
    /// Anything but an accepted id falls back to picture 12, including 33, a path, empty text and
    /// null, so stored text does not end up as a picture name.
    /// </summary>
    [Theory]
    [InlineData("07", "07")]
    [InlineData("32", "32")]
    [InlineData("33", "12")]
    [InlineData("../../secret", "12")]
    [InlineData("", "12")]
    [InlineData(null, "12")]
    public void OnlyAnAvatarIdNamesAPicture(string? avatar, string shown) => Assert.Equal(shown, LobbyRules.SafeAvatar(avatar));

    /// <summary>
    /// A tick is 100 ns, so 5,000 ticks add half a millisecond, which must be cut off rather than
    /// rounded up to 124.
    /// </summary>
    [Fact]
    public void ServerTimeMillisecondsAreTruncatedTowardZero() =>
        Assert.Equal(1_700_000_000_123, LobbyRules.UnixMs(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123).AddTicks(5_000)));

    [Fact]
    public void AResultCardIsLaidOutAsStatusAvatarAndInfoWithTheEmailOverTheLevel()
    {
        // The list gets its width before the card is built, because the card is laid out to fit
        // inside it.
        var lobby = new FindPlayers { ResultScrollRect = new UiScrollList { Width = 1180 } };
        var main = lobby.BuildResultCard(new User("friend@example.com", "23") { win_points = 30 }, present: true, () => { });

        Assert.Equal(100, main.Height);
        Assert.Equal(FindPlayers.CardColor, main.Color);
        Assert.Equal("", main.Label);
        var card = Assert.Single(main.Children);
        // The inner card keeps a margin of 10 on both sides, which is why it is 20 narrower than
        // its parent.
        Assert.Equal((10f, 10f, main.Width - 20), (card.X, card.Y, card.Width));
        Assert.Equal(["status", "avatar", "info"], card.Children.Select(c => c.Name));
        // The parts stand side by side with gaps of 5: the status ends at 20, the avatar runs from
        // 25 to 105 and the info starts at 110. The casts below rely on this order.
        Assert.Equal([(0f, 20f, 80f), (25f, 80f, 80f), (110f, 640f, 80f)], card.Children.Select(c => (c.X, c.Width, c.Height)));
        var status = (StatusDot)card.Children[0];
        Assert.Equal(FindPlayers.PresentColor, status.Color);
        Assert.Equal("23", ((UiImage)card.Children[1]).Sprite!.Name);
        var info = (UiPanel)card.Children[2];
        Assert.Equal(0f, info.Color.a);
        var email = (UiText)info.Children[0];
        var level = (UiText)info.Children[1];
        Assert.Equal(("friend@example.com", 40f, 0f, 640f, 50f), (email.Text, email.FontSize, email.Y, email.Width, email.Height));
        Assert.Equal(("Level 3", 25f, 55f, 640f, 30f), (level.Text, level.FontSize, level.Y, level.Width, level.Height));

        // A user without data still gets a full card, with an empty address, level 1 and the
        // fallback avatar 12.
        var away = lobby.BuildResultCard(new User(), present: false, () => { });
        Assert.Equal(FindPlayers.AwayColor, ((StatusDot)away.Find("status")!).Color);
        Assert.Equal(("", "Level 1", "12"), (((UiText)away.Find("email")!).Text, ((UiText)away.Find("level")!).Text, ((UiImage)away.Find("avatar")!).Sprite!.Name));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheHandOverFillsOnlyTheMatchControllerOfTheMode(long mode)
    {
        // These fields are static and keep their values between tests. Without clearing both, an
        // id left by the other mode would spoil the check that the unused controller stays empty.
        DuelScript.OpponentId = HuntScript.OpponentId = "";
        var player = new User("me@example.com", "05") { hint_points = 3, win_points = 60 };
        var scene = FindPlayers.HandOver(mode, "uid-b", "b@example.com", "19", player);

        // The last item is taken from the controller of the other mode and must still be empty.
        var filled = mode == 0
            ? (scene, DuelScript.OpponentId, DuelScript.OpponentEmail, DuelScript.PlayerIcon, DuelScript.OpponentIcon, DuelScript.LevelHints, HuntScript.OpponentId)
            : (scene, HuntScript.OpponentId, HuntScript.OpponentEmail, HuntScript.PlayerIcon, HuntScript.OpponentIcon, HuntScript.LevelHints, DuelScript.OpponentId);
        // The player's own avatar 05 and the opponent's 19 must not be swapped, and 3 hints at 60
        // wins are cut to the allowance of 2.
        Assert.Equal((mode == 0 ? "DuelScene" : "HuntScene", "uid-b", "b@example.com", "05", "19", 2, ""), filled);
    }
}
