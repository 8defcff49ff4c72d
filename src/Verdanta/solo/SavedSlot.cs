using Verdanta.Board;

namespace Verdanta.Solo;

/// <summary>What a saved solo game must satisfy before it becomes a board again.</summary>
public static class SavedSlot
{
    /// <summary>Null when the slot can be resumed, else what is wrong with it.</summary>
    public static string? Check(string text, int rows, int cols, int level, float elapsed, int hints, int score)
    {
        int cells = rows * cols;
        var counts = new int[ShisenGame.CONFIG_SIZE + 1];
        if (text.Length == cells)
        {
            foreach (char ch in text)
            {
                int v = ch is >= '0' and <= '9' ? ch - '0' : ch - 55;
                if (v is < 0 or > 32) return $"cell value '{ch}' out of range";
                counts[v]++;
            }
        }
        else if (text.Length == 2 * cells)
        {
            for (int k = 0; k < cells; k++)
            {
                char a = text[2 * k], b = text[2 * k + 1];
                if (a is < '0' or > '9' || b is < '0' or > '9') return $"cell {k} is not two digits";
                int v = (a - '0') * 10 + (b - '0');
                if (v > 32) return $"cell {k} holds {v}";
                counts[v]++;
            }
        }
        else
        {
            return $"board text of length {text.Length}";
        }
        if (counts[0] == cells) return "board without tiles";
        for (int k = 1; k <= ShisenGame.CONFIG_SIZE; k++)
            if (counts[k] % 2 != 0) return $"kind {k} appears an odd number of times";
        if (level < 0) return $"level {level}";
        if (!float.IsFinite(elapsed) || elapsed < 0) return $"time {elapsed}";
        if (hints < 0) return $"hints {hints}";
        if (score < 0) return $"score {score}";
        return null;
    }
}
