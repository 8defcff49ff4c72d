/*
 * Checks how a hunt record's JSON text becomes a MatchRecord and back. A whole record is built as
 * a JSON object, changed by the test, turned into text and parsed; anything short of a full board
 * of valid kinds must give null and not an exception. Parse and ParseReused are held to the same
 * reading, the second while refilling one object.
 */
using System.Text.Json.Nodes;
using Verdanta.Server.Match;

namespace Verdanta.Server.Tests;

/// <summary>The record a move is judged on, read straight from its stored text: a text that is not a whole record is never judged.</summary>
public sealed class MatchRecordTests
{
    /// <summary>
    /// Fills the 128 cells with kinds 0 to 32 in turn: cell (0,1) gets 1, cell (2,0) gets 2 * 16 =
    /// 32, the highest kind, and cell (2,1) wraps to 0. The winner and last_move_1 are left out,
    /// which must read as null and 0.
    /// </summary>
    private static JsonObject HuntRecord()
    {
        var board = new JsonObject();
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 16; c++)
                board[BoardCells.Key(r, c)] = (r * 16 + c) % 33;
        return new JsonObject { ["board"] = board, ["score_1"] = 100L, ["score_2"] = 50L, ["created_at"] = 7L, ["last_move_2"] = 9L };
    }

    [Fact]
    public void AStoredRecordReadsBackWithItsCellsScoresAndTimesAndWritesTheSameText()
    {
        var text = HuntRecord().ToJsonString();
        var rec = MatchRecord.Parse(text, MatchKind.Hunt)!;
        Assert.Equal((100L, 50L, 7L, 0L, 9L), (rec.Score1, rec.Score2, rec.CreatedAt, rec.LastMove1, rec.LastMove2));
        Assert.Equal(1, rec.Boards[0][0, 1]);
        Assert.Equal(32, rec.Boards[0][2, 0]);
        Assert.Null(rec.Winner);
        // The text must match exactly, so the order of members is kept and the absent last_move_1
        // is not written out as 0.
        Assert.Equal(text, rec.ToJson());
    }

    /// <summary>
    /// Pairs a label, shown on failure, with a change that spoils a whole record. Keys run from AA
    /// to HP, so IA lies one row outside. The three-letter case keeps 128 members, which a count of
    /// cells alone would pass.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> NotARecord => new()
    {
        { "a cell missing", r => r["board"]!.AsObject().Remove("HP") },
        { "a cell too many", r => r["board"]!["IA"] = 1 },
        { "a kind past 32", r => r["board"]!["AA"] = 33 },
        { "a negative kind", r => r["board"]!["AA"] = -1 },
        { "a kind as text", r => r["board"]!["AA"] = "1" },
        { "a kind with a fraction", r => r["board"]!["AA"] = 1.5 },
        { "a key of three letters", r => { r["board"]!.AsObject().Remove("AA"); r["board"]!["AAA"] = 1; } },
        { "the board as an array", r => r["board"] = new JsonArray(1, 2) },
        { "no board", r => r.Remove("board") },
        { "the other mode's boards", r => { r["board_1"] = r["board"]!.DeepClone(); r["board_2"] = r["board"]!.DeepClone(); r.Remove("board"); } },
    };

    [Theory]
    [MemberData(nameof(NotARecord))]
    public void ATextThatIsNotAWholeRecordOfTheModeIsNotJudged(string what, Action<JsonObject> spoil)
    {
        var rec = HuntRecord();
        spoil(rec);
        Assert.True(MatchRecord.Parse(rec.ToJsonString(), MatchKind.Hunt) is null, what);
    }

    [Fact]
    public void ACellNamedTwiceIsNotTakenForTheCellItHides()
    {
        // The text a JSON object model cannot even hold: "AB" twice and no "AC".
        var text = HuntRecord().ToJsonString().Replace("\"AC\":", "\"AB\":", StringComparison.Ordinal);
        // The board still has 128 members but names 127 cells, so the parser has to notice the
        // repeat or the gap. The two texts after it, an array and a cut-off object, must also give
        // null.
        Assert.Null(MatchRecord.Parse(text, MatchKind.Hunt));
        Assert.Null(MatchRecord.Parse("[1,2]", MatchKind.Hunt));
        Assert.Null(MatchRecord.Parse("{\"board\":", MatchKind.Hunt));
    }

    [Fact]
    public void AReusedRecordKeepsNothingOfTheTextItReadBefore()
    {
        // Sets the two members that the next text lacks, so a value left over from this reading
        // would show.
        var decided = HuntRecord();
        decided["winner"] = "u1";
        decided["last_move_1"] = 5L;
        var first = MatchRecord.ParseReused(System.Text.Encoding.UTF8.GetBytes(decided.ToJsonString()), MatchKind.Hunt)!;
        Assert.Equal("u1", first.Winner);
        var text = HuntRecord().ToJsonString();
        var second = MatchRecord.ParseReused(System.Text.Encoding.UTF8.GetBytes(text), MatchKind.Hunt)!;
        // Both calls return the same object, so a result holds only until the next ParseReused;
        // first now shows the second text's values.
        Assert.Same(first, second);
        Assert.Null(second.Winner);
        Assert.Equal((100L, 0L, 9L), (second.Score1, second.LastMove1, second.LastMove2));
        Assert.Equal(text, second.ToJson());
        // A text that is not a record is refused, and the next one still reads whole.
        Assert.Null(MatchRecord.ParseReused("{\"board\":{\"AA\":1}}"u8, MatchKind.Hunt));
        Assert.Equal(text, MatchRecord.ParseReused(System.Text.Encoding.UTF8.GetBytes(text), MatchKind.Hunt)!.ToJson());
    }

    [Fact]
    public void AWinnerThatIsNotATextStillMarksTheMatchDecided()
    {
        var rec = HuntRecord();
        rec["winner"] = 5;
        // The empty text stands for decided without a readable winner, while null would mean that
        // the match is still open.
        Assert.Equal("", MatchRecord.Parse(rec.ToJsonString(), MatchKind.Hunt)!.Winner);
    }
}
