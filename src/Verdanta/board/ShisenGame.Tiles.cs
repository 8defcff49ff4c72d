using System.Numerics;
using Verdanta.Platform;

namespace Verdanta.Board;

// The board's view: one tile object per playing cell, its placement in the world, and the sounds.
// A board is a rule alone (the server's judge, a bot's picker) until a scene attaches its view.
public partial class ShisenGame
{
    public static readonly Color BlockTint = new(0.97f, 0.84f, 0.57f, 1f);

    public Sprite[] Leaves = null!;
    public Sprite Block = null!;

    /// <summary>The tile objects, [row - 1][col - 1]; null until <see cref="AttachView"/>.</summary>
    public Tile[][] Tiles = null!;

    public bool HasView { get; private set; }
    public AudioSource? SFXPlayer;
    public AudioClip ClickAC = null!, CorrectAC = null!, WrongAC = null!, HintAC = null!, ChangeAC = null!;

    /// <summary>The visible tile of one playing cell.</summary>
    public sealed class Tile
    {
        public readonly SceneObject Piece;
        public readonly SpriteRenderer Leaf;
        public bool Alive;

        public Tile(SceneObject piece, SpriteRenderer leaf, bool alive)
        {
            Piece = piece;
            Leaf = leaf;
            Alive = alive;
            piece.SetActive(alive);
        }

        public SpriteRenderer GetLeaf() => Leaf;

        public void SetActive(bool active)
        {
            if (Alive) Piece.SetActive(active);
        }

        public void Revive()
        {
            Piece.SetActive(true);
            Alive = true;
        }

        public void Kill()
        {
            Piece.SetActive(false);
            Alive = false;
        }
    }

    /// <summary>The leaf picture name of a kind: "01" to "32".</summary>
    public static string LeafName(int kind) => kind.ToString("00");

    private static readonly string[] LeafNames = Enumerable.Range(1, 32).Select(LeafName).ToArray();

    /// <summary>
    /// Builds the board's tiles, loads its pictures and sounds, and shows the grid as it stands. An
    /// interactive board hands each tile object, with its 1-based cell, to the scene's tap handler:
    /// the board knows no scene controller. Attaching twice changes nothing.
    /// </summary>
    public ShisenGame AttachView(Action<SceneObject, ShisenGame, int, int>? tapHandler = null)
    {
        if (HasView) return this;
        AllocView();
        CreateTiles(tapHandler);
        HasView = true;
        return this;
    }

    private void AllocView()
    {
        Tiles = new Tile[8][];
        for (int r = 0; r < 8; r++) Tiles[r] = new Tile[16];
        Leaves = new Sprite[CONFIG_SIZE];
        for (int k = 0; k < CONFIG_SIZE; k++) Leaves[k] = Resources.LoadSprite(LeafNames[k]);
        Block = Resources.LoadSprite("Block");
        ClickAC = Resources.LoadClip("Click");
        ChangeAC = Resources.LoadClip("Change");
        CorrectAC = Resources.LoadClip("Correct");
        WrongAC = Resources.LoadClip("Wrong");
        HintAC = Resources.LoadClip("Hint");
    }

    private void CreateTiles(Action<SceneObject, ShisenGame, int, int>? tapHandler)
    {
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Cols; c++)
            {
                int v = Board[r + 1][c + 1];
                var piece = new SceneObject("S" + r + c);
                var block = piece.AddComponent(new SpriteRenderer { Sprite = Block, Color = BlockTint });
                block.Size = new Vector2(2, 2);
                piece.LocalPosition = PositionToVector3(r, c, 2);
                var leafObject = new SceneObject("L" + r + c, piece)
                {
                    LocalPosition = new Vector3(0, 0, -1),
                    LocalScale = new Vector3(0.9f, 0.9f, 1),
                };
                var leaf = leafObject.AddComponent(new SpriteRenderer());
                leaf.Size = new Vector2(2, 2);
                if (!ReadOnly)
                {
                    piece.AddComponent(new BoxCollider2D());
                    tapHandler?.Invoke(piece, this, r + 1, c + 1);
                }
                bool alive = v is >= 1 and <= 32;
                if (alive) leaf.Sprite = Leaves[v - 1];
                Tiles[r][c] = new Tile(piece, leaf, alive);
            }
        }
    }

    /// <summary>Redraws every tile from the grid, after the grid was set from outside (an undo, a redo).</summary>
    public void RefreshTiles() => UpdateTiles();

    private void UpdateTiles()
    {
        if (!HasView) return;
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Cols; c++)
            {
                int v = Board[r + 1][c + 1];
                var tile = Tiles[r][c];
                if (v is >= 1 and <= 32)
                {
                    tile.Leaf.Sprite = Leaves[v - 1];
                    tile.Revive();
                }
                else
                {
                    tile.Kill();
                }
            }
        }
    }

    private void KillTile(int row, int col)
    {
        if (HasView) Tiles[row - 1][col - 1].Kill();
    }

    /// <summary>Shows or hides the whole board (a panel covers it); dead tiles stay hidden.</summary>
    public void SetActive(bool active)
    {
        if (!HasView) return;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
                Tiles[r][c].SetActive(active);
    }

    /// <summary>World position of the cell at 0-based row and column indices.</summary>
    public Vector3 PositionToVector3(int Row, int Col, float Z) =>
        new(CenterX + 2 * Col - Cols + 1, CenterY + Rows - 2 * Row - 1, Z);

    public void PlayClickSFX() => Play(ClickAC);
    public void PlayCorrectSFX() => Play(CorrectAC);
    public void PlayWrongSFX() => Play(WrongAC);
    public void PlayHintSFX() => Play(HintAC);
    public void PlayChangeSFX() => Play(ChangeAC);

    private void Play(AudioClip clip)
    {
        if (HasView) SFXPlayer?.PlayOneShot(clip);
    }
}
