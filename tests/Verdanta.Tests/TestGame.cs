using System.Numerics;
using Verdanta.Board;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests;

/// <summary>A fresh headless game for one test: new engine, empty preferences, the solo state of a new run.</summary>
public sealed class TestGame
{
    public TestGame(int seed = 1, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width, height, seed);
        Game.ResetClassWideState();
    }

    public HeadlessHost Host { get; }

    public Scene Scene => Verdanta.Platform.Scene.Current!;

    public MainScript Main => Scene.Find("MainScript")!.GetComponent<MainScript>()!;

    public ShisenGame Board => MainScript.CurrentGame!;

    /// <summary>Stores a saved game of the given cells so that the solo scene resumes exactly that board.</summary>
    public void SaveBoard(int[,] cells, int level = 0, float elapsed = 0, int hints = 5, int score = 0)
    {
        var text = new System.Text.StringBuilder();
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 16; c++)
                text.Append(cells[r, c].ToString("00"));
        Prefs.SetInt("Saved", 1);
        Prefs.SetString("SavedBoard", text.ToString());
        Prefs.SetInt("SavedLevel", level);
        Prefs.SetFloat("SavedTime", elapsed);
        Prefs.SetInt("SavedHints", hints);
        Prefs.SetInt("SavedScore", score);
    }

    public void StartSolo() => Host.Load(MainScript.SceneName);

    public SceneObject Tile(int row, int col) => Board.Tiles[row - 1][col - 1].Piece;

    public void TapTile(int row, int col) => Host.Tap(Tile(row, col));

    public Vector3 CellPosition(int row, int col, float z = 0) => Board.PositionToVector3(row - 1, col - 1, z);

    public IEnumerable<string> SoundsPlayed => Host.Sound.Played.Where(p => p.Kind == "shot").Select(p => p.Clip);

    public UiElement Ui(string name) => Scene.Canvas.Find(name) ?? throw new InvalidOperationException($"no element {name}");

    public string Text(string name) => ((UiText)Ui(name)).Text;

    /// <summary>Fails when anything but tiles and the background was drawn over the world rectangle in the last frame.</summary>
    public void AssertNothingDrawnOver(float left, float top, float right, float bottom)
    {
        var engine = Host.Engine;
        var a = engine.WorldToWindow(new Vector2(left, top));
        var b = engine.WorldToWindow(new Vector2(right, bottom));
        var board = new[] { "Block", "Background" }.Concat(Enumerable.Range(1, 32).Select(k => k.ToString("00"))).ToHashSet();
        var viewport = engine.Viewport;
        foreach (var d in Host.Graphics.LastFrame)
        {
            if (d.Kind == "sprite" && board.Contains(d.Name!)) continue;
            // The view's own backdrop fills the whole viewport.
            if (d.Kind == "rect" && d.Rect == viewport) continue;
            var r = d.Rect;
            bool overlaps = r.X < b.X - 1 && r.Right > a.X + 1 && r.Y < b.Y - 1 && r.Bottom > a.Y + 1;
            Assert.False(overlaps, $"{d.Kind} {d.Name} at {r} lies over the board or its ring");
        }
    }
}
