using System.Numerics;
using Verdanta.Board;
using Verdanta.Platform;

namespace Verdanta.Solo;

/// <summary>
/// Keyboard play on a board: the arrow keys move a cursor from tile to tile, passing over empty
/// cells, and Enter or Space choose the tile under it as a click would. The cursor shows from the
/// first key and hides at a click; it stands aside while a panel covers the board.
/// </summary>
public sealed class BoardCursor : Behaviour
{
    /// <summary>The board the keys play on (null while there is none).</summary>
    public Func<ShisenGame?> Board { get; set; } = () => null;

    /// <summary>Whether the board takes keys now (the solo game is not over or between levels).</summary>
    public Func<bool> Playing { get; set; } = () => true;

    /// <summary>1-based cell under the cursor.</summary>
    public int Row { get; private set; } = 1;
    public int Col { get; private set; } = 1;

    public bool Shown { get; private set; }

    private SceneObject _mark = null!;
    private ShisenGame? _board;

    public override float NextUpdateTime => float.PositiveInfinity;

    public override void Start()
    {
        _mark = new SceneObject("Cursor", Owner);
        _mark.AddComponent(new SpriteRenderer { Sprite = Resources.LoadSprite("Cursor"), Size = new Vector2(2, 2) });
        _mark.SetActive(false);
    }

    public override void Update()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        var input = engine.Input;
        var board = Board();
        if (!ReferenceEquals(board, _board))
        {
            _board = board;
            Row = Col = 1;
        }
        engine.Focus.WorldTakesKeys = board is not null;
        if (input.PointerPressed) Shown = false;

        bool usable = board is not null && !board.ReadOnly && !engine.Focus.PanelOpen && Playing() && board.RemainingTiles() > 0;
        if (usable)
        {
            SnapToTile(board!);
            var (dr, dc) = Arrow(input);
            if (dr != 0 || dc != 0)
            {
                engine.Focus.Clear();
                if (Shown) MoveBy(board!, dr, dc);
                Shown = true;
            }
            else if (engine.Focus.Focused is null && (input.KeyPressedOnce(GameKey.Enter) || input.KeyPressedOnce(GameKey.Space)))
            {
                // The first key only shows where the cursor is.
                if (Shown) Choose(board!);
                Shown = true;
            }
        }
        bool visible = usable && Shown && board!.Board[Row][Col] != 0;
        _mark.SetActive(visible);
        if (visible) _mark.LocalPosition = board!.PositionToVector3(Row - 1, Col - 1, 0.5f);
    }

    private static (int dr, int dc) Arrow(IInputBackend input)
    {
        if (input.KeyPressed(GameKey.Left)) return (0, -1);
        if (input.KeyPressed(GameKey.Right)) return (0, 1);
        if (input.KeyPressed(GameKey.Up)) return (-1, 0);
        if (input.KeyPressed(GameKey.Down)) return (1, 0);
        return (0, 0);
    }

    /// <summary>
    /// Where one step in a direction leads: the next tile along the same row or column, or, when that
    /// line holds none, the nearest tile on that side (a cell aside counts as two along). Where there
    /// is no tile on that side the cursor stays.
    /// </summary>
    public static (int row, int col) Next(ShisenGame board, int row, int col, int dr, int dc)
    {
        int bestR = row, bestC = col, bestScore = int.MaxValue;
        for (int r = 1; r <= board.Rows; r++)
        {
            for (int c = 1; c <= board.Cols; c++)
            {
                if (board.Board[r][c] == 0) continue;
                int along = dr != 0 ? (r - row) * dr : (c - col) * dc;
                if (along <= 0) continue;
                int across = Math.Abs(dr != 0 ? c - col : r - row);
                int score = across == 0 ? along : 1000 + along + 2 * across;
                if (score < bestScore)
                {
                    bestScore = score;
                    bestR = r;
                    bestC = c;
                }
            }
        }
        return (bestR, bestC);
    }

    private void MoveBy(ShisenGame board, int dr, int dc) => (Row, Col) = Next(board, Row, Col, dr, dc);

    /// <summary>A cursor left on an emptied cell moves to the nearest tile.</summary>
    private void SnapToTile(ShisenGame board)
    {
        Row = Math.Clamp(Row, 1, board.Rows);
        Col = Math.Clamp(Col, 1, board.Cols);
        if (board.Board[Row][Col] != 0) return;
        int best = int.MaxValue;
        int bestR = Row, bestC = Col;
        for (int r = 1; r <= board.Rows; r++)
            for (int c = 1; c <= board.Cols; c++)
            {
                if (board.Board[r][c] == 0) continue;
                int d = Math.Abs(r - Row) + Math.Abs(c - Col);
                if (d < best)
                {
                    best = d;
                    bestR = r;
                    bestC = c;
                }
            }
        (Row, Col) = (bestR, bestC);
    }

    /// <summary>The tile under the cursor is touched and released, as by the pointer.</summary>
    private void Choose(ShisenGame board)
    {
        var piece = board.Tiles[Row - 1][Col - 1].Piece;
        if (!piece.ActiveInHierarchy) return;
        foreach (var component in piece.Components.ToArray())
        {
            if (component is not Behaviour { Enabled: true } b) continue;
            b.OnTouchDown();
            b.OnTouchUp();
        }
    }
}
