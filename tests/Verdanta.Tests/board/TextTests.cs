/*
 * Checks the text forms in which a ShisenGame board is stored and read back. Save text has two
 * digits per cell in reading order, a shorter form has one character per cell, and the JSON form
 * names cells by two-letter keys. Boards go through a text and are then compared as grids or as
 * save text, and games with a view attached also show whether their tiles follow the board.
 */
using Verdanta.Board;
using Verdanta.Platform;
using static Verdanta.Tests.Board.Boards;

namespace Verdanta.Tests.Board;

public class TextTests
{
    private const string Recorded8x16 = "0404030308060306030701050608050702080404030604080304070708020206040504030702070707040207020405010706070508060707080205030402010401040802020507070807020808060402060305010308010501040701030105070705080407070304050301050102040607020408080407010601030508060107";

    [Fact]
    public void SaveTextWritesTwoDigitsPerCell()
    {
        var game = FromSave(8, 16, new string('0', 256));
        game.Board[1][2] = 7;
        game.Board[2][1] = 10;
        game.Board[8][16] = 32;
        var text = game.GetSaveText();
        Assert.Equal(256, text.Length);
        Assert.Equal("0007", text[..4]);
        // Row 2 starts after 16 cells of two digits, so cell (2,1) is found at offset 32.
        Assert.Equal("10", text.Substring(32, 2));
        Assert.Equal("32", text[^2..]);
    }

    [Fact]
    public void SaveTextReadsBack()
    {
        var game = FromSave(8, 16, Recorded8x16);
        Assert.Equal(7, game.Board[1][10]);
        Assert.Equal(Recorded8x16, FromSave(8, 16, game.GetSaveText()).GetSaveText());
    }

    /// <summary>
    /// The length decides how the text is read. For four cells, 1A0W has one character each, with A
    /// as 10 and W as 32; for six cells, twelve characters mean two digits each.
    /// </summary>
    [Theory]
    [InlineData(2, 2, "1A0W", "1 10/0 32")]
    [InlineData(1, 3, "909", "9 0 9")]
    [InlineData(2, 3, "010203040506", "1 2 3/4 5 6")]
    public void OneCharacterPerCellIsReadWhenTheLengthFits(int rows, int cols, string text, string grid)
    {
        Assert.Equal(grid, Grid(FromSave(rows, cols, text)));
    }

    [Fact]
    public void ASolo128CharacterTextIsReadOneCharacterPerCell()
    {
        // The text is 4 + 123 + 1 = 128 characters long, one for each of the 8 x 16 cells; two
        // digits per cell would take 256.
        var game = FromSave(8, 16, "AW09" + new string('0', 123) + "1");
        // Column 0 belongs to the ring around the board, so the slice takes columns 1 to 4.
        Assert.Equal(new[] { 10, 32, 0, 9 }, game.Board[1][1..5]);
        Assert.Equal(1, game.Board[8][16]);
        Assert.Equal(4, game.RemainingTiles());
    }

    /// <summary>
    /// The first letter gives the row and the second the column, both counted from A as 1: CD is
    /// row 3, column 4.
    /// </summary>
    [Theory]
    [InlineData("AA", 1, 1)]
    [InlineData("AP", 1, 16)]
    [InlineData("HA", 8, 1)]
    [InlineData("HP", 8, 16)]
    [InlineData("CD", 3, 4)]
    public void KeysNameRowThenColumn(string key, int row, int col)
    {
        var game = FromSave(8, 16, new string('0', 256)).AttachView();
        game.SetTileByKey(key, 12);
        Assert.Equal(12, game.Board[row][col]);
        Assert.Equal(1, game.RemainingTiles());
        Assert.True(game.Tiles[row - 1][col - 1].Alive);
        Assert.Contains($"\"{key}\": 12", game.GetBoardAsJson());

        // Setting 0 empties the cell and must hide its tile as well.
        game.SetTileByKey(key, 0);
        Assert.Equal(0, game.Board[row][col]);
        Assert.False(game.Tiles[row - 1][col - 1].Alive);
    }

    /// <summary>
    /// Empty cells are written out as 0 rather than left out. The exact spacing is part of the
    /// check.
    /// </summary>
    [Theory]
    [InlineData("5 0", "{\"AA\": 5,\"AB\": 0}")]
    [InlineData("1 2/30 0", "{\"AA\": 1,\"AB\": 2,\"BA\": 30,\"BB\": 0}")]
    public void BoardJsonListsEveryCellByKey(string grid, string json)
    {
        Assert.Equal(json, Of(grid).GetBoardAsJson());
    }

    [Fact]
    public void TheBoardJsonDecodesToTheSameGrid()
    {
        var source = FromSave(8, 16, Recorded8x16);
        var snapshot = DataSnapshot.FromJson("board", source.GetBoardAsJson());

        // A snapshot can be handed to the constructor or decoded later into a game made without
        // one; both ways must give the same board.
        var created = new ShisenGame(8, 16, 0, snapshot, null, 0, 0);
        Assert.Equal(Recorded8x16, created.GetSaveText());
        Assert.False(created.ReadOnly);

        var view = new ShisenGame(8, 16, 0, null, 0, 0);
        view.DecodeSnapshot(snapshot);
        Assert.Equal(Recorded8x16, view.GetSaveText());
    }

    [Fact]
    public void LoadingANodeRedrawsTheTiles()
    {
        // Written by the match service: any order of members, no spaces.
        var snapshot = DataSnapshot.FromJson("board", "{\"BB\":0,\"BA\":4,\"AB\":0,\"AA\":9}");
        var game = Of("1 1/0 2").AttachView();
        game.LoadFromSnapshot(snapshot);
        Assert.Equal("9 0/4 0", Grid(game));
        // Before loading, the tiles at (1,1), (1,2) and (2,2) are in use. Afterwards (1,2) and
        // (2,2) must be hidden and (2,1) must appear, which proves that the view follows the new
        // data.
        Assert.Equal(new[] { true, false, true, false }, game.Tiles.Take(2).SelectMany(row => row.Take(2)).Select(t => t.Alive));
    }
}
