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

    /// <summary>Seconds a slid tile takes to glide from its old cell to its new one.</summary>
    public const float GlideSeconds = 0.15f;

    private int[]? _beforeSlide;
    private TileGlides? _glides;

    /// <summary>The grid before the level's sliding, kept only where tiles are shown and do slide.</summary>
    private void NoteBeforeSlide()
    {
        if (!HasView || Level % 9 == 0) return;
        _beforeSlide ??= new int[(Rows + 2) * (Cols + 2)];
        for (int r = 0; r < Rows + 2; r++) Board[r].CopyTo(_beforeSlide, r * (Cols + 2));
    }

    /// <summary>
    /// Sliding keeps the order of the tiles along each row or column, so the k-th tile of a line
    /// before is its k-th tile after: each one that changed cell glides there from its old one.
    /// </summary>
    private void GlideSlidTiles()
    {
        if (!HasView || Level % 9 == 0 || _beforeSlide is null) return;
        bool rows = (Level % 9) is 1 or 2 or 5 or 6;
        int lines = rows ? Rows : Cols, length = rows ? Cols : Rows;
        Span<int> before = stackalloc int[16], after = stackalloc int[16];
        for (int line = 1; line <= lines; line++)
        {
            int nb = 0, na = 0;
            for (int k = 1; k <= length; k++)
            {
                int r = rows ? line : k, c = rows ? k : line;
                if (_beforeSlide[r * (Cols + 2) + c] != 0) before[nb++] = k;
                if (Board[r][c] != 0) after[na++] = k;
            }
            if (nb != na) continue;
            for (int t = 0; t < na; t++)
            {
                if (before[t] == after[t]) continue;
                int r = rows ? line : after[t], c = rows ? after[t] : line;
                int fromR = rows ? line : before[t], fromC = rows ? before[t] : line;
                Glide(Tiles[r - 1][c - 1].Piece, PositionToVector3(fromR - 1, fromC - 1, 2), PositionToVector3(r - 1, c - 1, 2));
            }
        }
    }

    private void Glide(SceneObject piece, Vector3 from, Vector3 to)
    {
        if (_glides is null || _glides.Owner.Destroyed)
            _glides = new SceneObject("TileGlides").AddComponent(new TileGlides());
        _glides.Add(piece, from, to);
    }

    /// <summary>Moves slid tiles from their old cells to their new ones over a short, easing glide.</summary>
    private sealed class TileGlides : Behaviour
    {
        private readonly List<(SceneObject piece, Vector3 from, Vector3 to, float start)> _moving = new();

        public void Add(SceneObject piece, Vector3 from, Vector3 to)
        {
            // A tile still gliding sets off again from where it is.
            int at = _moving.FindIndex(m => ReferenceEquals(m.piece, piece));
            if (at >= 0)
            {
                from = piece.LocalPosition;
                _moving.RemoveAt(at);
            }
            piece.LocalPosition = from;
            _moving.Add((piece, from, to, Time.time));
        }

        public override float NextUpdateTime => _moving.Count > 0 ? 0 : float.PositiveInfinity;

        public override void Update()
        {
            float now = Time.time;
            for (int i = _moving.Count - 1; i >= 0; i--)
            {
                var (piece, from, to, start) = _moving[i];
                float t = (now - start) / GlideSeconds;
                if (t >= 1 || piece.Destroyed)
                {
                    if (!piece.Destroyed) piece.LocalPosition = to;
                    _moving.RemoveAt(i);
                    continue;
                }
                float eased = 1 - (1 - t) * (1 - t) * (1 - t);
                piece.LocalPosition = Vector3.Lerp(from, to, eased);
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
