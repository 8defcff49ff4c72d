/*
 * Plays the dash and hunt match scenes without a server by calling their event handlers directly
 * with snapshots made from JSON. In dash the opponent has a separate read-only board, while in
 * hunt one 8 by 16 board is built from the first snapshot. For both, the first full snapshot fills
 * the board and single member changes then clear cells. Much of the state is static on DuelScript,
 * HuntScript and GamePiece, so it outlives a scene and has to be set or cleared around a load.
 * Clicks and key presses cover pausing, quitting and letting go of a chosen tile.
 */
using Verdanta.Board;
using Verdanta.Match;
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;
using Verdanta.Solo;

namespace Verdanta.Tests.Match;

/// <summary>The match scenes with no server: what they do with the events they are handed, and their panels.</summary>
public sealed class MatchSceneTests
{
    /// <summary>
    /// Kinds run from 1 to 24 and start over, and none is 0, so all 64 cells hold a tile. Cell (2,
    /// 3), for example, gets 19 % 24 + 1 = 20.
    /// </summary>
    private static readonly string FullDash = Node(8, 8, (r, c) => (r * 8 + c) % 24 + 1);

    /// <summary>
    /// The kind function receives row and column counted from zero. The result is the JSON text of
    /// a board node, ready for Value.
    /// </summary>
    private static string Node(int rows, int cols, Func<int, int, int> kind)
    {
        var cells = new int[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                cells[r, c] = kind(r, c);
        return BoardNode.Snapshot(cells).GetRawJsonValue();
    }

    /// <summary>
    /// Stands in for the lobby, which hands these values over in static fields. They are set before
    /// Load because the scene shows them from its start. No board is supplied, so a test that needs
    /// tiles must send a snapshot itself.
    /// </summary>
    private static (TestGame game, DuelScript script) OpenDash()
    {
        var game = new TestGame();
        DuelScript.OpponentEmail = "rival@example.com";
        DuelScript.OpponentIcon = "07";
        DuelScript.PlayerIcon = "12";
        DuelScript.LevelHints = 12;
        game.Host.Load(DuelScript.SceneName);
        return (game, game.Scene.Find(nameof(DuelScript))!.GetComponent<DuelScript>()!);
    }

    private static ValueChangedEventArgs Value(string key, string json) => new(DataSnapshot.FromJson(key, json));

    private static ChildChangedEventArgs Child(string key, string json) => new(DataSnapshot.FromJson(key, json), null);

    [Fact]
    public void TheDashSceneStartsCleanAndShowsWhatTheLobbyHandedOver()
    {
        // Static leftovers of an earlier match. The scene has to clear them on loading, or the
        // first tap would be taken as part of an old selection.
        GamePiece.StepC = 2;
        GamePiece.WrongFlag = 1;
        var (game, _) = OpenDash();
        // Left over from a match that ended with a hint on screen.
        DuelScript.HintShown = true;
        game.Host.Load(DuelScript.SceneName);
        game.Host.RunFrames(1);
        Assert.False(DuelScript.HintShown);
        Assert.Equal(0, GamePiece.StepC);
        Assert.Equal(0, GamePiece.WrongFlag);
        Assert.Equal("rival@example.com", game.Text("OpponentPlateName"));
        Assert.Equal("07", ((UiImage)game.Ui("OpponentPlateAvatar")).Sprite!.Name);
        // Only the last digit of the allowance shows.
        Assert.Equal("2", game.Text("HintD"));
        Assert.Contains("dash_start", Analytics.Recent);
        // The scene has been loaded twice by now, so the latest request is the one to look at.
        var (unit, request) = MobileAds.Requests[^1];
        Assert.Equal(GameSettings.Current.Ads.DashBannerID, unit);
        Assert.NotEmpty(request.TestDevices);
        Assert.False(game.Ui("MessageDialog").Active);
        var opponent = DuelScript.OpponentGame!;
        Assert.True(opponent.ReadOnly);
        Assert.Equal((10f, 0f, 8, 8), (opponent.CenterX, opponent.CenterY, opponent.Rows, opponent.Cols));
        // Without a collider the opponent's tiles cannot be hit by a tap, which keeps that board
        // for viewing only.
        Assert.Null(opponent.Tiles[0][0].Piece.GetComponent<BoxCollider2D>());
    }

    [Fact]
    public void TheOpponentsBoardIsFilledByItsFirstSnapshotAndFollowsEachChangedMember()
    {
        var (game, script) = OpenDash();
        var opponent = DuelScript.OpponentGame!;
        script.HandleOpponentBoardFilled(null, Value("board_2", FullDash));
        Assert.Equal(64, opponent.RemainingTiles());
        // A later snapshot is left to the member changes.
        script.HandleOpponentBoardFilled(null, Value("board_2", Node(8, 8, (_, _) => 0)));
        Assert.Equal(64, opponent.RemainingTiles());

        // CD is row 3, column 4. Board is indexed from one and Tiles from zero, so the same cell
        // is Board[3][4] and Tiles[2][3].
        script.HandleOpponentBoardChanged(null, Child("CD", "0"));
        Assert.Equal(0, opponent.Board[3][4]);
        Assert.False(opponent.Tiles[2][3].Alive);
        // ZZ is no cell of an 8 by 8 board and "x" is no kind, so both are ignored and only the
        // one tile from CD is missing.
        script.HandleOpponentBoardChanged(null, Child("ZZ", "0"));
        script.HandleOpponentBoardChanged(null, Child("AA", "\"x\""));
        Assert.Equal(63, opponent.RemainingTiles());

        // Paused, the tiles hide; a change that arrives meanwhile shows the opponent's live tiles again.
        game.Host.Click(game.Ui("PauseButton"));
        Assert.True(game.Ui("PauseMenu").Active);
        Assert.False(opponent.Tiles[0][0].Piece.ActiveSelf);
        // Clears the second tile of the first row while paused. Its live neighbour comes back into
        // view, but the cleared tile must stay hidden.
        script.HandleOpponentBoardChanged(null, Child("AB", "0"));
        Assert.True(opponent.Tiles[0][0].Piece.ActiveSelf);
        Assert.False(opponent.Tiles[0][1].Piece.ActiveSelf);
    }

    [Fact]
    public void TheScreenStaysAwakeWhileTheMatchIsPlayedAndNotOnceItIsDecided()
    {
        var (game, script) = OpenDash();
        game.Host.RunFrames(1);
        Assert.True(game.Host.Platform.ScreenAwake);
        game.Host.Click(game.Ui("PauseButton"));
        Assert.False(game.Host.Platform.ScreenAwake);
        game.Host.Click(game.Ui("ContinueB"));
        Assert.True(game.Host.Platform.ScreenAwake);
        // The handler is called directly rather than through input, so a frame is run before the
        // flag is read. The value is not this player's id, so the match counts as lost.
        script.HandleWinnerDeclared(null, Child("winner", "\"someone-else\""));
        game.Host.RunFrames(1);
        Assert.False(game.Host.Platform.ScreenAwake);
    }

    /// <summary>
    /// The member's key decides whether the match is over. Its value only decides who won, and even
    /// a number, which can be no player's id, ends the match as a loss.
    /// </summary>
    [Theory]
    [InlineData("board_1", "{}", false, "")]
    [InlineData("winner", "\"someone-else\"", true, MatchScript.LoseText)]
    [InlineData("winner", "7", true, MatchScript.LoseText)]
    public void OnlyAWinnerMemberEndsTheMatch(string key, string json, bool shown, string text)
    {
        var (game, script) = OpenDash();
        script.HandleWinnerDeclared(null, Child(key, json));
        Assert.Equal(shown, game.Ui("MessageDialog").Active);
        Assert.Equal(text, game.Text("DialogText"));
    }

    [Fact]
    public void PauseQuitAndLeaveLeadBackToTheLobbyAndTakeTheBannerAway()
    {
        var (game, _) = OpenDash();
        // Kept now because the static field is null once the scene has been left, and the test
        // still has to see that this banner was destroyed.
        var banner = DuelScript.bannerView!;
        game.Host.PressKey(GameKey.Escape);
        Assert.True(game.Ui("PauseMenu").Active);
        game.Host.PressKey(GameKey.Escape);
        Assert.False(game.Ui("PauseMenu").Active);

        game.Host.Click(game.Ui("PauseButton"));
        game.Host.Click(game.Ui("QuitB"));
        Assert.False(game.Ui("PauseMenu").Active);
        Assert.True(game.Ui("QuitMenu").Active);
        game.Host.Click(game.Ui("NoB"));
        Assert.False(game.Ui("QuitMenu").Active);
        // Answering No must resume play, not just close the menu: a tile passes if it is dead or
        // its piece is showing again.
        Assert.True(DuelScript.OpponentGame!.Tiles.All(row => row.Take(8).All(t => !t.Alive || t.Piece.ActiveSelf)));

        game.Host.Click(game.Ui("PauseButton"));
        game.Host.Click(game.Ui("QuitB"));
        game.Host.Click(game.Ui("YesB"));
        // The click on Yes only asks for the lobby; the change of scene is done by the next frame.
        game.Host.RunFrames(1);
        Assert.Equal(MenuScript.LobbySceneName, Scene.Current!.Name);
        Assert.Contains("dash_end", Analytics.Recent);
        Assert.True(banner.Destroyed);
        Assert.Null(DuelScript.bannerView);
    }

    [Fact]
    public void WithNoBoardAHintSpendsNothingAndLeavesTheButtonFree()
    {
        var (game, script) = OpenDash();
        // No snapshot has arrived, so there is no pair to show. The allowance must stay at 12 and
        // busy must be released, or later hints would be blocked.
        game.Host.Click(game.Ui("HintButton"));
        Assert.False(script.busy);
        Assert.Equal(12, DuelScript.LevelHints);
        Assert.False(DuelScript.HintShown);
    }

    [Fact]
    public void TheHuntBoardIsBuiltFromItsFirstSnapshotAndTheScoresShowSevenDigits()
    {
        var game = new TestGame();
        Assert.Equal(5, HuntScript.LevelHints);
        game.Host.Load(HuntScript.SceneName);
        var script = game.Scene.Find(nameof(HuntScript))!.GetComponent<HuntScript>()!;
        Assert.Equal("0000000", game.Text("PlayerScore"));

        // A change before the board is built is part of the snapshot that builds it.
        script.HandleBoardChanged(null, Child("AA", "0"));
        Assert.Null(HuntScript.CurrentGame);
        // 128 cells over 32 kinds puts each kind on the board four times.
        script.HandleBoardStored(null, Value("board", Node(8, 16, (r, c) => (r * 16 + c) % 32 + 1)));
        var board = HuntScript.CurrentGame!;
        Assert.Equal((0f, 0f, 8, 16, 0), (board.CenterX, board.CenterY, board.Rows, board.Cols, board.Level));
        Assert.NotNull(board.Tiles[0][0].Piece.GetComponent<GamePiece>());
        // H is the 8th row and P the 16th column, the last cell of this board, found at
        // Tiles[7][15] counting from zero.
        script.HandleBoardChanged(null, Child("HP", "0"));
        Assert.False(board.Tiles[7][15].Alive);

        script.HandlePlayerScoreChanged(null, Value("score_1", "42"));
        script.HandleOpponentScoreChanged(null, Value("score_2", "12345678"));
        Assert.Equal("0000042", game.Text("PlayerScore"));
        Assert.Equal("12345678", game.Text("OpponentScore"));
        // An absent score, or an error, leaves the text as it is.
        script.HandlePlayerScoreChanged(null, new ValueChangedEventArgs(new DataSnapshot("score_1", default)));
        script.HandlePlayerScoreChanged(null, new ValueChangedEventArgs(new DataSnapshot("score_1", default), new DatabaseError("permission_denied", "permission_denied: no", true)));
        Assert.Equal("0000042", game.Text("PlayerScore"));
    }

    [Fact]
    public void OnTheHuntBoardEscapeAndARightClickLetAChosenTileGoBeforeEscapePauses()
    {
        var game = new TestGame();
        game.Host.Load(HuntScript.SceneName);
        var script = game.Scene.Find(nameof(HuntScript))!.GetComponent<HuntScript>()!;
        script.HandleBoardStored(null, Value("board", Node(8, 16, (r, c) => (r * 16 + c) % 32 + 1)));
        var board = HuntScript.CurrentGame!;

        // StepC is 1 while one tile is chosen. Escape drops that choice first and opens the pause
        // menu only when nothing is chosen.
        game.Host.Tap(board.Tiles[0][0].Piece);
        Assert.Equal(1, GamePiece.StepC);
        game.Host.PressKey(GameKey.Escape);
        Assert.Equal(0, GamePiece.StepC);
        Assert.Null(GamePiece.HighL);
        Assert.False(game.Ui("PauseMenu").Active);

        game.Host.Tap(board.Tiles[0][0].Piece);
        // RightClick only queues the input, so a frame has to run before the choice is gone.
        game.Host.Input.RightClick();
        game.Host.RunFrames(1);
        Assert.Equal(0, GamePiece.StepC);

        game.Host.PressKey(GameKey.Escape);
        Assert.True(game.Ui("PauseMenu").Active);
    }

    [Fact]
    public void NothingIsDrawnOverTheMatchBoardsOrTheRingsAroundThem()
    {
        var (dash, _) = OpenDash();
        dash.Host.RunFrames(1);
        // The area runs from x -20 to 20 and y 10 to -10, which takes in both the opponent's board
        // centred at x 10 and the space left of it. The hunt area below is a little narrower, -18
        // to 18, around its single centred board.
        dash.AssertNothingDrawnOver(-20, 10, 20, -10);

        var hunt = new TestGame();
        hunt.Host.Load(HuntScript.SceneName);
        hunt.Scene.Find(nameof(HuntScript))!.GetComponent<HuntScript>()!
            .HandleBoardStored(null, Value("board", Node(8, 16, (r, c) => (r * 16 + c) % 32 + 1)));
        hunt.Host.RunFrames(1);
        hunt.AssertNothingDrawnOver(-18, 10, 18, -10);
    }
}
