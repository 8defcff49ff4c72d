/*
 * Pins down the data rules of a match without loading a scene: the JSON form of a move, how two
 * player ids form a match id and a player number, score padding, and which board nodes are
 * accepted. Board keys are two letters, row then column, each counted from A, and a tile kind is a
 * whole number from 0 for empty to 32. Anything else is refused whole and never partly used.
 */
using System.Text.Json;
using Verdanta.Board;
using Verdanta.Match;
using Verdanta.Platform;

namespace Verdanta.Tests.Match;

public sealed class MatchRulesTests
{
    [Fact]
    public void AMoveGoesOnTheWireAsTheSixMembersInOrderCountedFromZero()
    {
        // The selection counts rows and columns from one and the wire counts from zero, so cell
        // (8, 16) is sent as (7, 15).
        var move = Move.FromSelection("p1p2", 2, 1, 1, 8, 16);
        Assert.Equal("""{"match_id":"p1p2","player":2,"src_row":0,"src_col":0,"dst_row":7,"dst_col":15}""", JsonSerializer.Serialize(move));
    }

    [Theory]
    // Ordinal, as the match service orders ids: an upper-case letter sorts before every lower-case one.
    [InlineData("0a1b", "0a1c", 1)]
    [InlineData("ff00", "0fff", 2)]
    [InlineData("Bob", "alice", 1)]
    [InlineData("alice", "Bob", 2)]
    [InlineData("abc", "abcd", 1)]
    public void TheIdThatSortsFirstIsPlayer1AndBeginsTheMatchId(string own, string opponent, int number)
    {
        Assert.Equal(number, MatchIds.PlayerNumber(own, opponent));
        // The numbers are 1 and 2, so 3 - number is the other player's. Both sides must work out
        // the same match id whichever of them is called own.
        Assert.Equal(3 - number, MatchIds.PlayerNumber(opponent, own));
        Assert.Equal(number == 1 ? own + opponent : opponent + own, MatchIds.MatchId(own, opponent));
        Assert.Equal(MatchIds.MatchId(own, opponent), MatchIds.MatchId(opponent, own));
    }

    /// <summary>
    /// Two ids of 32 lower-case hex digits. A sorts before B because '0' comes before 'f', so A + B
    /// is a valid match id and B + A is not.
    /// </summary>
    private const string A = "0123456789abcdef0123456789abcdef", B = "fedcba9876543210fedcba9876543210";

    [Theory]
    [InlineData(A + B, A, 1)]
    [InlineData(A + B, B, 2)]
    [InlineData(A + B, "0123456789abcdef0123456789abcdee", 0)]
    // Out of order, the same id twice, a short half, a letter that is no hex digit: no match id.
    [InlineData(B + A, A, 0)]
    [InlineData(A + A, A, 0)]
    [InlineData(A + B + "0", A, 0)]
    [InlineData("0123456789abcdef0123456789abcdeF" + B, "0123456789abcdef0123456789abcdeF", 0)]
    public void APlayersNumberInAMatchIdIsItsPlaceThereOrNone(string matchId, string uid, int number)
    {
        Assert.Equal(number, MatchIds.NumberIn(matchId, uid));
        // The same as the players read out of the id.
        Assert.Equal(number, MatchIds.Players(matchId) is { } p ? (p.P1 == uid ? 1 : p.P2 == uid ? 2 : 0) : 0);
    }

    /// <summary>
    /// Seven digits is a minimum width: longer scores are shown uncut. The last case does not fit
    /// an int, hence the long parameter.
    /// </summary>
    [Theory]
    [InlineData(0, "0000000")]
    [InlineData(42, "0000042")]
    [InlineData(9999999, "9999999")]
    [InlineData(12345678, "12345678")]
    [InlineData(5000000000, "5000000000")]
    public void ScoresArePaddedToSevenDigits(long score, string text) => Assert.Equal(text, HuntScript.PadScore(score));

    [Fact]
    public void ABoardNodeIsTakenOnlyWholeWithATileKindUnderEveryKey()
    {
        // Goes out through GetBoardAsJson and back through Cells, so writer and reader are held to
        // the same keys and the same kinds.
        var board = new ShisenGame(2, 2, 0, DataSnapshot.FromJson(null, """{"AA": 5,"AB": 0,"BA": 32,"BB": 7}"""), null, 0, 0);
        var cells = BoardNode.Cells(DataSnapshot.FromJson(null, board.GetBoardAsJson()), 2, 2);
        Assert.Equal(new[,] { { 5, 0 }, { 32, 7 } }, cells);
        Assert.True(BoardNode.Holds(board, cells!));

        // In turn: a missing key, kind 33 just past the top, a number written as a string, a
        // fraction, and a node with no value at all. One bad member makes the whole result null.
        Assert.Null(BoardNode.Cells(DataSnapshot.FromJson(null, """{"AA": 5,"AB": 0,"BA": 32}"""), 2, 2));
        Assert.Null(BoardNode.Cells(DataSnapshot.FromJson(null, """{"AA": 5,"AB": 0,"BA": 33,"BB": 7}"""), 2, 2));
        Assert.Null(BoardNode.Cells(DataSnapshot.FromJson(null, """{"AA": 5,"AB": "0","BA": 3,"BB": 7}"""), 2, 2));
        Assert.Null(BoardNode.Cells(DataSnapshot.FromJson(null, """{"AA": 5,"AB": 1.5,"BA": 3,"BB": 7}"""), 2, 2));
        Assert.Null(BoardNode.Cells(new DataSnapshot("board", default), 2, 2));
    }

    /// <summary>
    /// HH is row 8, column 8, the last cell. HI would be column 9 and IA row 9, so both fall
    /// outside.
    /// </summary>
    [Theory]
    [InlineData("CD", "0", true, 0)]
    [InlineData("HH", "17", true, 17)]
    [InlineData("HI", "17", false, 0)]
    [InlineData("IA", "17", false, 0)]
    [InlineData("A", "17", false, 0)]
    [InlineData("aa", "17", false, 0)]
    [InlineData("AA", "33", false, 0)]
    [InlineData("AA", "-1", false, 0)]
    [InlineData("AA", "\"4\"", false, 0)]
    public void AChangedMemberNamesACellOfThe8By8BoardAndHoldsAKind(string key, string json, bool taken, int kind)
    {
        Assert.Equal(taken, BoardNode.TryCell(DataSnapshot.FromJson(key, json), 8, 8, out var k, out var v));
        // The out values are compared only for an accepted member.
        if (taken) Assert.Equal((key, kind), (k, v));
    }

    [Fact]
    public void ANodeWrittenForCellsEmptiesTheListedCellsOnly()
    {
        // The listed cell counts from one: (2, 1) is key BA, whose 3 becomes 0.
        var node = BoardNode.Snapshot(new[,] { { 1, 2 }, { 3, 4 } }, [(2, 1)]);
        Assert.Equal("""{"AA":1,"AB":2,"BA":0,"BB":4}""", node.GetRawJsonValue());
    }
}
