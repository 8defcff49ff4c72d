using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Verdanta.Server.Match;

/// <summary>
/// A match record as plain fields, read from and written to its stored text directly: every move
/// reads and writes one, and a node tree of 130 members per move is what the server would otherwise spend its time on.
/// </summary>
internal sealed class MatchRecord
{
    private static readonly byte[][] CellKeys = MakeKeys();

    private MatchRecord(MatchKind kind, int[][,] boards)
    {
        Kind = kind;
        Boards = boards;
    }

    public MatchKind Kind { get; }

    /// <summary>Dash: board_1 and board_2; Hunt: board. Cells [row, col] from 0.</summary>
    public int[][,] Boards { get; }

    public long Score1, Score2, CreatedAt, LastMove1, LastMove2;

    public string? Winner;

    private static byte[][] MakeKeys()
    {
        var keys = new byte[26 * 26][];
        for (var r = 0; r < 26; r++)
            for (var c = 0; c < 26; c++)
                keys[r * 26 + c] = [(byte)('A' + r), (byte)('A' + c)];
        return keys;
    }

    /// <summary>The record, or null when the text is not a complete record of the kind.</summary>
    public static MatchRecord? Parse(string json, MatchKind kind)
    {
        var (rows, cols) = Match.Boards.Size(kind);
        var boards = kind == MatchKind.Dash ? new[] { new int[rows, cols], new int[rows, cols] } : new[] { new int[rows, cols] };
        var record = new MatchRecord(kind, boards);
        var found = new bool[boards.Length];
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var name = JsonMarshal.GetRawUtf8PropertyName(p);
            var index = BoardIndex(name, kind);
            if (index >= 0)
            {
                if (!ReadBoard(p.Value, boards[index], rows, cols)) return null;
                found[index] = true;
            }
            else if (name.SequenceEqual("winner"u8)) record.Winner = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : "";
            else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var n))
            {
                if (name.SequenceEqual("score_1"u8)) record.Score1 = n;
                else if (name.SequenceEqual("score_2"u8)) record.Score2 = n;
                else if (name.SequenceEqual("created_at"u8)) record.CreatedAt = n;
                else if (name.SequenceEqual("last_move_1"u8)) record.LastMove1 = n;
                else if (name.SequenceEqual("last_move_2"u8)) record.LastMove2 = n;
            }
        }
        foreach (var f in found)
            if (!f) return null;
        return record;
    }

    private static int BoardIndex(ReadOnlySpan<byte> name, MatchKind kind)
    {
        if (kind == MatchKind.Hunt) return name.SequenceEqual("board"u8) ? 0 : -1;
        if (name.SequenceEqual("board_1"u8)) return 0;
        return name.SequenceEqual("board_2"u8) ? 1 : -1;
    }

    private static bool ReadBoard(JsonElement node, int[,] cells, int rows, int cols)
    {
        if (node.ValueKind != JsonValueKind.Object) return false;
        var count = 0;
        foreach (var cell in node.EnumerateObject())
        {
            var key = JsonMarshal.GetRawUtf8PropertyName(cell);
            if (key.Length != 2) return false;
            int r = key[0] - 'A', c = key[1] - 'A';
            if ((uint)r >= rows || (uint)c >= cols || cell.Value.ValueKind != JsonValueKind.Number || !cell.Value.TryGetInt32(out var v) || v is < 0 or > 32)
                return false;
            cells[r, c] = v;
            count++;
        }
        return count == rows * cols;
    }

    public static int Remaining(int[,] cells)
    {
        var n = 0;
        foreach (var v in cells)
            if (v != 0) n++;
        return n;
    }

    // Every move writes a record: one buffer and writer per thread instead of new ones each time.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    public string ToJson()
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(2048);
        buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        {
            w.WriteStartObject();
            if (Kind == MatchKind.Dash)
            {
                WriteBoard(w, "board_1"u8, Boards[0]);
                WriteBoard(w, "board_2"u8, Boards[1]);
            }
            else
            {
                WriteBoard(w, "board"u8, Boards[0]);
                w.WriteNumber("score_1"u8, Score1);
                w.WriteNumber("score_2"u8, Score2);
            }
            w.WriteNumber("created_at"u8, CreatedAt);
            if (LastMove1 != 0) w.WriteNumber("last_move_1"u8, LastMove1);
            if (LastMove2 != 0) w.WriteNumber("last_move_2"u8, LastMove2);
            if (Winner is not null) w.WriteString("winner"u8, Winner);
            w.WriteEndObject();
            w.Flush();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteBoard(Utf8JsonWriter w, ReadOnlySpan<byte> name, int[,] cells)
    {
        w.WriteStartObject(name);
        for (var r = 0; r < cells.GetLength(0); r++)
            for (var c = 0; c < cells.GetLength(1); c++)
                w.WriteNumber(CellKeys[r * 26 + c], cells[r, c]);
        w.WriteEndObject();
    }
}
