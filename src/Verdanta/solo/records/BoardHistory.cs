namespace Verdanta.Solo.Records;

/// <summary>
/// Undo and redo over a board's grid. Every step keeps the whole grid (ring included) as it was, so
/// an undo returns exactly the earlier board, slides and reshuffles included, and a redo exactly the
/// later one, without drawing again from any random stream.
/// </summary>
public sealed class BoardHistory
{
    private readonly List<int[][]> _undo = new();
    private readonly List<int[][]> _redo = new();

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    /// <summary>Call before a move changes the grid: the grid as it is now becomes the undo step, and the redo steps go.</summary>
    public void Record(int[][] grid)
    {
        _undo.Add(Copy(grid));
        _redo.Clear();
    }

    /// <summary>Puts the grid back one step; false when there is nothing to undo.</summary>
    public bool Undo(int[][] grid)
    {
        if (_undo.Count == 0) return false;
        _redo.Add(Copy(grid));
        Restore(grid, _undo[^1]);
        _undo.RemoveAt(_undo.Count - 1);
        return true;
    }

    /// <summary>Takes the grid forward one undone step; false when there is nothing to redo.</summary>
    public bool Redo(int[][] grid)
    {
        if (_redo.Count == 0) return false;
        _undo.Add(Copy(grid));
        Restore(grid, _redo[^1]);
        _redo.RemoveAt(_redo.Count - 1);
        return true;
    }

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
    }

    private static int[][] Copy(int[][] grid)
    {
        var copy = new int[grid.Length][];
        for (int r = 0; r < grid.Length; r++) copy[r] = (int[])grid[r].Clone();
        return copy;
    }

    private static void Restore(int[][] grid, int[][] from)
    {
        for (int r = 0; r < grid.Length; r++) Array.Copy(from[r], grid[r], grid[r].Length);
    }
}
