using System.Globalization;
using System.Text;
using Verdanta.Platform;

namespace Verdanta.Board;

// The board's rules: the grid, its fillings, the route search, moves with level gravity and the
// text forms. It needs no window: the match server judges moves with this same class, each board
// on one thread at a time, so every scratch buffer belongs to its board and no static is written.
public partial class ShisenGame
{
    public const int CONFIG_SIZE = BoardCells.Kinds;

    public static readonly int[] NORMAL_CONFIG =
    [
        8, 8, 8, 8, 8, 8, 8, 8,
        4, 4, 4, 4, 4, 4, 4, 4,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
    ];

    public static readonly int[] HARD_CONFIG =
    [
        4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4,
        4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4,
    ];

    // Dash boards arrive filled from the cloud; this one fills the 64 cells of an 8 x 8 board.
    public static readonly int[] DUEL_CONFIG =
    [
        4, 4, 4, 4, 4, 4, 4, 4,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        0, 0, 0, 0, 0, 0, 0, 0,
    ];


    public int[][] Board = null!;
    public int Level;
    public int Rows;
    public int Cols;
    public float CenterX;
    public float CenterY;
    public bool ReadOnly;

    /// <summary>Where this board's deals and reshuffles draw their numbers; the game's shared source unless given.</summary>
    public IRandomSource Random { get; set; } = GameRandom.Source;

    public sealed record Position(int row, int col)
    {
        public int GetRow() => row;
        public int GetCol() => col;
    }

    /// <summary>
    /// One step of a route under search; <c>steps</c> is the number of straight segments from the
    /// start (0 at the start). Flags marks with 1 the cells a route may not enter.
    /// </summary>
    public sealed record Node(int row, int col, int steps, Node? parent)
    {
        public int GetRow() => row;
        public int GetCol() => col;
        public int GetSteps() => steps;
        public Node? GetParent() => parent;
        public Position CopyPosition() => new(row, col);

        public Node? GetNodeU(int[][] Flags) => row == 0 ? null : Step(Flags, row - 1, col, true);
        public Node? GetNodeD(int[][] Flags) => row == Flags.Length - 1 ? null : Step(Flags, row + 1, col, true);
        public Node? GetNodeL(int[][] Flags) => col == 0 ? null : Step(Flags, row, col - 1, false);
        public Node? GetNodeR(int[][] Flags) => col == Flags[row].Length - 1 ? null : Step(Flags, row, col + 1, false);

        public void AppendNeighbors(Queue<Node> Nodes, int[][] Flags)
        {
            if (GetNodeU(Flags) is { } u) Nodes.Enqueue(u);
            if (GetNodeD(Flags) is { } d) Nodes.Enqueue(d);
            if (GetNodeL(Flags) is { } l) Nodes.Enqueue(l);
            if (GetNodeR(Flags) is { } r) Nodes.Enqueue(r);
        }

        private Node? Step(int[][] flags, int r, int c, bool vertical)
        {
            if (flags[r][c] == 1) return null;
            int next;
            if (parent is null)
            {
                next = 1;
            }
            else
            {
                bool arrivedVertically = parent.row != row;
                if (arrivedVertically == vertical) next = steps;
                else if (steps > 2) return null;
                else next = steps + 1;
            }
            return new Node(r, c, next, this);
        }
    }

    public sealed record Move(Position src, Position dst)
    {
        public Move(int src_row, int src_col, int dst_row, int dst_col)
            : this(new Position(src_row, src_col), new Position(dst_row, dst_col)) { }

        public Position GetSrc() => src;
        public Position GetDst() => dst;
    }

    // Search scratch, sized once per board. Cells are flat indices r * _width + c over the whole
    // grid, ring included.
    private int _width;
    private byte[] _baseFlags = null!;
    private byte[] _flags = null!;
    private byte[] _bestSteps = null!;
    private int[] _qCell = null!;
    private int[] _qParent = null!;
    private byte[] _qSteps = null!;
    private byte[] _qAxis = null!;
    private int[] _kindCount = null!;
    private int[] _kindCells = null!;
    private int[] _freeCells = null!;

    // Arrival axis of a queued node; the start has none.
    private const byte AxisNone = 0, AxisVertical = 1, AxisHorizontal = 2;

    public ShisenGame(int rows, int cols, int level, AudioSource? sfxPlayer, float centerX, float centerY)
    {
        AllocGame(rows, cols, level, centerX, centerY, true, sfxPlayer);
    }

    public ShisenGame(int rows, int cols, int level, DataSnapshot board, AudioSource? sfxPlayer, float centerX, float centerY)
    {
        AllocGame(rows, cols, level, centerX, centerY, false, sfxPlayer);
        DecodeSnapshot(board);
    }

    public ShisenGame(int rows, int cols, int level, int[] config, AudioSource? sfxPlayer, float centerX, float centerY, IRandomSource? random = null)
    {
        if (random is not null) Random = random;
        AllocGame(rows, cols, level, centerX, centerY, false, sfxPlayer);
        Deal(config);
    }

    /// <summary>
    /// Fills the board afresh with the configuration's tiles (every other cell empty) until it holds
    /// a removable pair; the sprites are left as they are.
    /// </summary>
    public void Deal(int[] config)
    {
        ClearCells();
        ConfigurateBoard(config);
        // A configuration without two tiles of one kind can never give a move; refilling it
        // forever would hang the caller, so such a board is left as filled.
        bool canConnect = HasPairOfAKind(config);
        while (canConnect && !HasMove())
        {
            // A configuration that leaves cells empty would otherwise keep the last filling's tiles there.
            ClearCells();
            ConfigurateBoard(config);
            AdjustToLevel();
        }
    }

    public ShisenGame(int rows, int cols, int level, string savedBoard, AudioSource? sfxPlayer, float centerX, float centerY, IRandomSource? random = null)
    {
        if (random is not null) Random = random;
        AllocGame(rows, cols, level, centerX, centerY, false, sfxPlayer);
        if (savedBoard.Length == rows * cols)
        {
            for (int k = 0; k < rows * cols; k++)
            {
                char ch = savedBoard[k];
                Board[k / cols + 1][k % cols + 1] = ch is >= '0' and <= '9' ? ch - 48 : ch - 55;
            }
        }
        else
        {
            for (int k = 0; k < rows * cols; k++)
                Board[k / cols + 1][k % cols + 1] = int.Parse(savedBoard.AsSpan(2 * k, 2), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
    }

    private void AllocGame(int rows, int cols, int level, float center_x, float center_y, bool read_only, AudioSource? sfx_player)
    {
        ReadOnly = read_only;
        CenterX = center_x;
        CenterY = center_y;
        Level = level;
        Rows = rows;
        Cols = cols;
        Board = new int[rows + 2][];
        for (int r = 0; r < rows + 2; r++) Board[r] = new int[cols + 2];

        _width = cols + 2;
        int cells = (rows + 2) * _width;
        _baseFlags = new byte[cells];
        _flags = new byte[cells];
        _bestSteps = new byte[cells * 2];
        // A node is queued only when it beats every earlier one of its cell and axis, and steps
        // only go 3, 2, 1 downwards from there: at most three per cell and axis, plus the start.
        int pool = cells * 6 + 1;
        _qCell = new int[pool];
        _qParent = new int[pool];
        _qSteps = new byte[pool];
        _qAxis = new byte[pool];
        _kindCount = new int[CONFIG_SIZE + 1];
        _kindCells = new int[(CONFIG_SIZE + 1) * rows * cols];
        _freeCells = new int[rows * cols];

        SFXPlayer = sfx_player;
    }

    private void ConfigurateBoard(int[] Config)
    {
        // The cells still free, in reading order; a drawn one leaves the list as from a List<int>.
        var positions = _freeCells;
        int n = Rows * Cols;
        for (int k = 0; k < n; k++) positions[k] = k;
        for (int kind = 0; kind < CONFIG_SIZE; kind++)
        {
            for (int t = 0; t < Config[kind]; t++)
            {
                if (n == 0) throw new ArgumentException("The configuration holds more tiles than the board has cells.", nameof(Config));
                float x = Random.Value() * (float)(n - 1);
                int i = (int)MathF.Round(x);
                int p = positions[i];
                Board[p / Cols + 1][p % Cols + 1] = kind + 1;
                Array.Copy(positions, i + 1, positions, i, n - i - 1);
                n--;
            }
        }
    }

    private int[] GetConfig()
    {
        var config = new int[CONFIG_SIZE];
        for (int r = 1; r <= Rows; r++)
            for (int c = 1; c <= Cols; c++)
                if (Board[r][c] > 0) config[Board[r][c] - 1]++;
        return config;
    }

    private void RebuildGame()
    {
        var config = GetConfig();
        ClearCells();
        ConfigurateBoard(config);
    }

    private void ClearCells()
    {
        for (int r = 1; r <= Rows; r++)
            Array.Clear(Board[r], 1, Cols);
    }

    public int RemainingTiles()
    {
        int count = 0;
        for (int r = 1; r <= Rows; r++)
            for (int c = 1; c <= Cols; c++)
                if (Board[r][c] != 0) count++;
        return count;
    }

    public int GetLevel() => Level;

    private static bool HasPairOfAKind(int[] config)
    {
        foreach (int n in config)
            if (n >= 2) return true;
        return false;
    }

    // ---- Route search ----

    /// <summary>The route from (i0, j0) to (i1, j1), target first, or null. Kinds are not compared.</summary>
    public List<Position>? FindPath(int i0, int j0, int i1, int j1)
    {
        LoadBaseFlags();
        int target = Search(i0 * _width + j0, i1 * _width + j1);
        return target < 0 ? null : BuildRoute(target);
    }

    public List<Position>? CheckMove(int i0, int j0, int i1, int j1)
    {
        if (i0 == i1 && j0 == j1) return null;
        if (Board[i0][j0] != Board[i1][j1]) return null;
        // The search from the first tile draws the route wherever it reaches the second. Its closing
        // rule lets a few three-line routes slip (they are found from the other tile), and a pair
        // joins whichever tile was chosen first: then the straightest route is drawn instead.
        return FindPath(i0, j0, i1, j1) ?? StraightestRoute(i0, j0, i1, j1);
    }

    /// <summary>Whether CheckMove would join the two cells, without drawing the route.</summary>
    public bool Joinable(int i0, int j0, int i1, int j1)
    {
        if (i0 == i1 && j0 == j1) return false;
        if (Board[i0][j0] != Board[i1][j1]) return false;
        LoadBaseFlags();
        return Joins(i0, j0, i1, j1);
    }

    public Move? FindMove() => FindPair(out int r0, out int c0, out int r1, out int c1) ? new Move(r0, c0, r1, c1) : null;

    /// <summary>Whether FindMove finds a pair, without making one.</summary>
    public bool HasMove() => FindPair(out _, out _, out _, out _);

    private bool FindPair(out int pr0, out int pc0, out int pr1, out int pc1)
    {
        (pr0, pc0, pr1, pc1) = (0, 0, 0, 0);
        LoadBaseFlags();
        int n = Rows * Cols;
        // Cells of each kind in reading order, so that the partners of a cell are visited last
        // first without scanning the empty and foreign cells in between.
        Array.Clear(_kindCount);
        bool outOfRange = false;
        for (int k = 0; k < n; k++)
        {
            int v = Board[k / Cols + 1][k % Cols + 1];
            if (v == 0) continue;
            if ((uint)v > CONFIG_SIZE)
            {
                outOfRange = true;
                continue;
            }
            _kindCells[v * n + _kindCount[v]++] = k;
        }
        if (outOfRange) return FindPairByScan(n, out pr0, out pc0, out pr1, out pc1);

        for (int i = 0; i < n - 1; i++)
        {
            int r0 = i / Cols + 1, c0 = i % Cols + 1;
            int v = Board[r0][c0];
            if (v == 0) continue;
            int start = v * n;
            for (int m = _kindCount[v] - 1; m >= 0; m--)
            {
                int k = _kindCells[start + m];
                if (k <= i) break;
                int r1 = k / Cols + 1, c1 = k % Cols + 1;
                if (Joins(r0, c0, r1, c1))
                {
                    (pr0, pc0, pr1, pc1) = (r0, c0, r1, c1);
                    return true;
                }
            }
        }
        return false;
    }

    // The plain reading-order scan, for a grid holding values the kind lists do not cover.
    private bool FindPairByScan(int n, out int pr0, out int pc0, out int pr1, out int pc1)
    {
        for (int i = 0; i < n - 1; i++)
        {
            int r0 = i / Cols + 1, c0 = i % Cols + 1;
            int v = Board[r0][c0];
            if (v == 0) continue;
            for (int k = n - 1; k > i; k--)
            {
                int r1 = k / Cols + 1, c1 = k % Cols + 1;
                if (Board[r1][c1] == v && Joins(r0, c0, r1, c1))
                {
                    (pr0, pc0, pr1, pc1) = (r0, c0, r1, c1);
                    return true;
                }
            }
        }
        (pr0, pc0, pr1, pc1) = (0, 0, 0, 0);
        return false;
    }

    private void LoadBaseFlags()
    {
        for (int r = 0; r < Rows + 2; r++)
        {
            var row = Board[r];
            int at = r * _width;
            for (int c = 0; c < _width; c++) _baseFlags[at + c] = row[c] != 0 ? (byte)1 : (byte)0;
        }
    }

    /// <summary>
    /// The breadth-first search over the occupancy in _baseFlags; returns the queue slot of the
    /// first arrival at the target, or -1.
    /// </summary>
    /// <remarks>
    /// A node is left out when an earlier one of the same cell and arrival axis has no more steps.
    /// The earlier one is expanded first, against fewer closed cells, and every child the later one
    /// could have has a counterpart among its children, queued sooner and no worse. So the cells
    /// close in the same order and the first arrival at the target, with its chain of parents, is
    /// the same as with every copy queued.
    /// </remarks>
    private int Search(int start, int target)
    {
        var flags = _flags;
        _baseFlags.CopyTo(flags, 0);
        flags[target] = 0;
        var best = _bestSteps;
        Array.Clear(best);
        var qCell = _qCell;
        var qParent = _qParent;
        var qSteps = _qSteps;
        var qAxis = _qAxis;
        int width = _width;
        int lastRow = Rows + 1, lastCol = Cols + 1;

        qCell[0] = start;
        qParent[0] = -1;
        qSteps[0] = 0;
        qAxis[0] = AxisNone;
        int head = 0, tail = 1;

        while (head < tail)
        {
            int node = head++;
            int cell = qCell[node];
            flags[cell] = 1;
            if (cell == target) return node;

            int steps = qSteps[node];
            int axis = qAxis[node];
            int row = cell / width;
            int col = cell - row * width;

            // Steps after a move along the vertical and along the horizontal axis (0: not allowed).
            int vSteps, hSteps;
            if (axis == AxisNone)
            {
                vSteps = hSteps = 1;
            }
            else if (axis == AxisVertical)
            {
                vSteps = steps;
                hSteps = steps > 2 ? 0 : steps + 1;
            }
            else
            {
                hSteps = steps;
                vSteps = steps > 2 ? 0 : steps + 1;
            }

            if (vSteps != 0)
            {
                if (row > 0) Push(cell - width, AxisVertical, vSteps);
                if (row < lastRow) Push(cell + width, AxisVertical, vSteps);
            }
            if (hSteps != 0)
            {
                if (col > 0) Push(cell - 1, AxisHorizontal, hSteps);
                if (col < lastCol) Push(cell + 1, AxisHorizontal, hSteps);
            }

            void Push(int next, byte nextAxis, int nextSteps)
            {
                if (flags[next] != 0) return;
                int slot = next * 2 + nextAxis - 1;
                int known = best[slot];
                if (known != 0 && known <= nextSteps) return;
                best[slot] = (byte)nextSteps;
                qCell[tail] = next;
                qParent[tail] = node;
                qSteps[tail] = (byte)nextSteps;
                qAxis[tail] = nextAxis;
                tail++;
            }
        }
        return -1;
    }

    private List<Position> BuildRoute(int node)
    {
        int length = 0;
        for (int n = node; n >= 0; n = _qParent[n]) length++;
        var route = new List<Position>(length);
        for (int n = node; n >= 0; n = _qParent[n])
        {
            int cell = _qCell[n];
            route.Add(new Position(cell / _width, cell % _width));
        }
        return route;
    }

    /// <summary>
    /// True exactly when a route of at most three straight segments through empty cells (the ring
    /// included) joins the two tiles, whichever is taken first; reads _baseFlags.
    /// </summary>
    private bool Joins(int r0, int c0, int r1, int c1)
    {
        var flags = _baseFlags;
        int width = _width;

        // The stretch of the row or column each tile can reach, its own cell included.
        int left0 = c0, right0 = c0, left1 = c1, right1 = c1;
        while (left0 > 0 && flags[r0 * width + left0 - 1] == 0) left0--;
        while (right0 < Cols + 1 && flags[r0 * width + right0 + 1] == 0) right0++;
        while (left1 > 0 && flags[r1 * width + left1 - 1] == 0) left1--;
        while (right1 < Cols + 1 && flags[r1 * width + right1 + 1] == 0) right1++;

        // Across along a row, down a shared column x, across again.
        int lo = Math.Max(left0, left1), hi = Math.Min(right0, right1);
        int top = Math.Min(r0, r1), bottom = Math.Max(r0, r1);
        for (int x = lo; x <= hi; x++)
        {
            int r = top + 1;
            while (r < bottom && flags[r * width + x] == 0) r++;
            if (r >= bottom) return true;
        }

        int up0 = r0, down0 = r0, up1 = r1, down1 = r1;
        while (up0 > 0 && flags[(up0 - 1) * width + c0] == 0) up0--;
        while (down0 < Rows + 1 && flags[(down0 + 1) * width + c0] == 0) down0++;
        while (up1 > 0 && flags[(up1 - 1) * width + c1] == 0) up1--;
        while (down1 < Rows + 1 && flags[(down1 + 1) * width + c1] == 0) down1++;

        // Along a column, across a shared row y, along a column again.
        lo = Math.Max(up0, up1);
        hi = Math.Min(down0, down1);
        int first = Math.Min(c0, c1), last = Math.Max(c0, c1);
        for (int y = lo; y <= hi; y++)
        {
            int at = y * width;
            int c = first + 1;
            while (c < last && flags[at + c] == 0) c++;
            if (c >= last) return true;
        }
        return false;
    }

    /// <summary>
    /// The route of fewest segments, then fewest cells, from (r0, c0) to (r1, c1), target first, or
    /// null. Every route of at most three segments runs across to a column, along it and across
    /// again, or along to a row, across it and along again; the legs may be empty.
    /// </summary>
    private List<Position>? StraightestRoute(int r0, int c0, int r1, int c1)
    {
        LoadBaseFlags();
        int bestSegments = int.MaxValue, bestLength = 0, bestTurn = -1;
        bool bestAcross = false;

        void Consider(bool across, int turn, int segments, int length)
        {
            if (segments > bestSegments || (segments == bestSegments && length >= bestLength)) return;
            bestSegments = segments;
            bestLength = length;
            bestAcross = across;
            bestTurn = turn;
        }

        if (r0 != r1)
        {
            for (int x = 0; x <= Cols + 1; x++)
            {
                if (!LineFree(r0, c0, r0, x) || !LineFree(r0, x, r1, x) || !LineFree(r1, x, r1, c1)) continue;
                int segments = (x != c0 ? 1 : 0) + 1 + (x != c1 ? 1 : 0);
                Consider(true, x, segments, Math.Abs(x - c0) + Math.Abs(r1 - r0) + Math.Abs(c1 - x));
            }
        }
        if (c0 != c1)
        {
            for (int y = 0; y <= Rows + 1; y++)
            {
                if (!LineFree(r0, c0, y, c0) || !LineFree(y, c0, y, c1) || !LineFree(y, c1, r1, c1)) continue;
                int segments = (y != r0 ? 1 : 0) + 1 + (y != r1 ? 1 : 0);
                Consider(false, y, segments, Math.Abs(y - r0) + Math.Abs(c1 - c0) + Math.Abs(r1 - y));
            }
        }
        if (bestTurn < 0) return null;

        var forward = new List<Position>(bestLength + 1) { new(r0, c0) };
        if (bestAcross)
        {
            Walk(forward, r0, bestTurn);
            Walk(forward, r1, bestTurn);
            Walk(forward, r1, c1);
        }
        else
        {
            Walk(forward, bestTurn, c0);
            Walk(forward, bestTurn, c1);
            Walk(forward, r1, c1);
        }
        forward.Reverse();
        return forward;

        bool LineFree(int ra, int ca, int rb, int cb)
        {
            int dr = Math.Sign(rb - ra), dc = Math.Sign(cb - ca);
            for (int r = ra, c = ca; ; r += dr, c += dc)
            {
                bool end = (r == r0 && c == c0) || (r == r1 && c == c1);
                if (!end && _baseFlags[r * _width + c] != 0) return false;
                if (r == rb && c == cb) return true;
            }
        }
    }

    // Appends the cells after the route's last one up to (row, col), on one row or one column.
    private static void Walk(List<Position> route, int row, int col)
    {
        var last = route[^1];
        int dr = Math.Sign(row - last.row), dc = Math.Sign(col - last.col);
        if (dr == 0 && dc == 0) return;
        for (int r = last.row + dr, c = last.col + dc; ; r += dr, c += dc)
        {
            route.Add(new Position(r, c));
            if (r == row && c == col) return;
        }
    }

    // ---- Moves and gravity ----

    /// <summary>Removes the pair and slides the level's lines; true when the board was reshuffled.</summary>
    public bool ProcessMove(int i0, int j0, int i1, int j1)
    {
        Board[i0][j0] = 0;
        Board[i1][j1] = 0;
        if (RemainingTiles() == 0)
        {
            KillTile(i0, j0);
            KillTile(i1, j1);
            return false;
        }
        NoteBeforeSlide();
        ApplyGravity(i0, j0);
        ApplyGravity(i1, j1);
        bool reshuffled = MakePlayable();
        UpdateTiles();
        // A reshuffle scatters every tile anew: nothing glides then.
        if (!reshuffled) GlideSlidTiles();
        if (reshuffled)
        {
            PlayChangeSFX();
            return true;
        }
        return false;
    }

    public void AdjustToLevel()
    {
        switch (Level % 9)
        {
            case 1: case 2: case 5: case 6:
                for (int r = 1; r <= Rows; r++) ApplyGravity(r, 1);
                break;
            case 3: case 4: case 7: case 8:
                for (int c = 1; c <= Cols; c++) ApplyGravity(1, c);
                break;
        }
    }

    public bool MakePlayable()
    {
        bool result = false;
        // Tiles that hold no two of one kind can never connect, however they are shuffled.
        if (!HasPairOfAKind(GetConfig())) return false;
        while (!HasMove())
        {
            RebuildGame();
            AdjustToLevel();
            result = true;
        }
        return result;
    }

    // The level's sliding of the line through (row, col): its row or its column, as the level says.
    private void ApplyGravity(int row, int col)
    {
        int halfCols = Cols / 2, halfRows = Rows / 2;
        switch (Level % 9)
        {
            case 1:
                GravityLeft(row, 1, Cols);
                break;
            case 2:
                GravityRight(row, 1, Cols);
                break;
            case 3:
                GravityUp(col, 1, Rows);
                break;
            case 4:
                GravityDown(col, 1, Rows);
                break;
            case 5:
                GravityLeft(row, 1, halfCols);
                GravityRight(row, halfCols + 1, Cols);
                break;
            case 6:
                GravityRight(row, 1, halfCols);
                GravityLeft(row, halfCols + 1, Cols);
                break;
            case 7:
                GravityUp(col, 1, halfRows);
                GravityDown(col, halfRows + 1, Rows);
                break;
            case 8:
                GravityDown(col, 1, halfRows);
                GravityUp(col, halfRows + 1, Rows);
                break;
        }
    }

    internal int[] GetSubRow(int row, int min, int max)
    {
        var line = new int[max - min + 1];
        Array.Copy(Board[row], min, line, 0, line.Length);
        return line;
    }

    internal int[] GetSubCol(int col, int min, int max)
    {
        var line = new int[max - min + 1];
        for (int i = 0; i < line.Length; i++) line[i] = Board[min + i][col];
        return line;
    }

    internal void SetSubRow(int row, int min, int max, int[] array) =>
        Array.Copy(array, 0, Board[row], min, max - min + 1);

    internal void SetSubCol(int col, int min, int max, int[] array)
    {
        for (int i = 0; i <= max - min; i++) Board[min + i][col] = array[i];
    }

    internal static int[] Invert(int[] array)
    {
        var copy = new int[array.Length];
        for (int i = 0; i < array.Length; i++) copy[i] = array[array.Length - 1 - i];
        return copy;
    }

    internal static void ShiftAt(int[] array, int i)
    {
        for (int k = i + 1; k < array.Length; k++) array[k - 1] = array[k];
        array[^1] = 0;
    }

    internal static int[] ShiftZeros(int[] array)
    {
        var copy = (int[])array.Clone();
        for (int i = copy.Length - 2; i >= 0; i--)
            if (copy[i] == 0) ShiftAt(copy, i);
        return copy;
    }

    internal void GravityLeft(int row, int min, int max) =>
        SetSubRow(row, min, max, ShiftZeros(GetSubRow(row, min, max)));

    internal void GravityRight(int row, int min, int max) =>
        SetSubRow(row, min, max, Invert(ShiftZeros(Invert(GetSubRow(row, min, max)))));

    internal void GravityUp(int col, int min, int max) =>
        SetSubCol(col, min, max, ShiftZeros(GetSubCol(col, min, max)));

    internal void GravityDown(int col, int min, int max) =>
        SetSubCol(col, min, max, Invert(ShiftZeros(Invert(GetSubCol(col, min, max)))));

    // ---- Texts ----

    private static readonly string[] SlideTexts =
    [
        "tiles stay put",
        "tiles slide left",
        "tiles slide right",
        "tiles slide up",
        "tiles slide down",
        "tiles slide apart, left and right",
        "tiles slide together, left and right",
        "tiles slide apart, up and down",
        "tiles slide together, up and down",
    ];

    /// <summary>How the tiles of a level (0-based) slide after each pair, in a player's words.</summary>
    public static string SlideText(int level) => SlideTexts[((level % 9) + 9) % 9];

    /// <summary>Two decimal digits per playing cell, row by row.</summary>
    public string GetSaveText()
    {
        var text = new StringBuilder(Rows * Cols * 2);
        for (int r = 1; r <= Rows; r++)
        {
            for (int c = 1; c <= Cols; c++)
            {
                int v = Board[r][c];
                if (v < 10) text.Append('0');
                text.Append(v.ToString(CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }

    /// <summary>The cell key of 0-based row and column indices: "AA" is the top-left cell.</summary>
    private static string PosToKey(int row, int col) => BoardCells.Key(row, col);

    public void SetTileByKey(string Key, int Value)
    {
        Board[Key[0] - 64][Key[1] - 64] = Value;
        UpdateTiles();
    }

    /// <summary>Fills every playing cell from a board node; the sprites are left as they are.</summary>
    public void DecodeSnapshot(DataSnapshot snapshot)
    {
        for (int r = 1; r <= Rows; r++)
            for (int c = 1; c <= Cols; c++)
                Board[r][c] = int.Parse(snapshot.Child(PosToKey(r - 1, c - 1)).GetRawJsonValue(), NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public void LoadFromSnapshot(DataSnapshot snapshot)
    {
        DecodeSnapshot(snapshot);
        UpdateTiles();
    }

    public string GetBoardAsJson()
    {
        var json = new StringBuilder(Rows * Cols * 10 + 2);
        json.Append('{');
        for (int r = 1; r <= Rows; r++)
        {
            for (int c = 1; c <= Cols; c++)
            {
                if (r > 1 || c > 1) json.Append(',');
                json.Append('"').Append(BoardCells.Key(r - 1, c - 1)).Append("\": ");
                json.Append(Board[r][c].ToString(CultureInfo.InvariantCulture));
            }
        }
        json.Append('}');
        return json.ToString();
    }
}
