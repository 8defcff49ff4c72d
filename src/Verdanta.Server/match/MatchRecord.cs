using System.Buffers;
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
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            return Parse(bytes.AsSpan(0, Encoding.UTF8.GetBytes(json, bytes)), kind, null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    // Every move parses a record, judges it and writes it out again, all in one go on one thread:
    // the record and its boards are this thread's own, filled again on each move.
    [ThreadStatic] private static MatchRecord? _hunt, _dash;

    /// <summary>
    /// The record read into this thread's own record of the kind, which the next call on the
    /// thread fills again: it is to be used up before the caller awaits anything. Null when the text
    /// is not a complete record of the kind.
    /// </summary>
    public static MatchRecord? ParseReused(ReadOnlySpan<byte> utf8, MatchKind kind)
    {
        var into = kind == MatchKind.Dash ? _dash ??= New(kind) : _hunt ??= New(kind);
        return Parse(utf8, kind, into);
    }

    /// <summary>The record copied into this thread's own record of its kind, as <see cref="ParseReused"/> would read it.</summary>
    public static MatchRecord CopyReused(MatchRecord from) =>
        from.CopyTo(from.Kind == MatchKind.Dash ? _dash ??= New(from.Kind) : _hunt ??= New(from.Kind));

    /// <summary>Copies every field and cell into into (a new record when null, else one of the same kind) and returns it.</summary>
    public MatchRecord CopyTo(MatchRecord? into)
    {
        if (into is null || into.Kind != Kind) into = New(Kind);
        for (var i = 0; i < Boards.Length; i++) Array.Copy(Boards[i], into.Boards[i], Boards[i].Length);
        (into.Score1, into.Score2, into.CreatedAt, into.LastMove1, into.LastMove2, into.Winner) = (Score1, Score2, CreatedAt, LastMove1, LastMove2, Winner);
        return into;
    }

    /// <summary>The server time of the match's last activity: its creation or its last accepted move.</summary>
    public long LastActivity => Math.Max(CreatedAt, Math.Max(LastMove1, LastMove2));

    /// <summary>A new match's record: the board (each player's own copy in Dash), no scores yet.</summary>
    public static MatchRecord Start(MatchKind kind, int[,] board, long createdAt)
    {
        var boards = kind == MatchKind.Dash ? new[] { (int[,])board.Clone(), (int[,])board.Clone() } : [(int[,])board.Clone()];
        return new MatchRecord(kind, boards) { CreatedAt = createdAt };
    }

    private static MatchRecord New(MatchKind kind)
    {
        var (rows, cols) = Match.Boards.Size(kind);
        return new MatchRecord(kind, kind == MatchKind.Dash ? [new int[rows, cols], new int[rows, cols]] : [new int[rows, cols]]);
    }

    private static MatchRecord? Parse(ReadOnlySpan<byte> utf8, MatchKind kind, MatchRecord? into)
    {
        try
        {
            return Read(utf8, kind, into);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static MatchRecord? Read(ReadOnlySpan<byte> utf8, MatchKind kind, MatchRecord? into)
    {
        var (rows, cols) = Match.Boards.Size(kind);
        var record = into ?? New(kind);
        // A reused record starts over; its boards need no clearing, as a record names every cell.
        (record.Score1, record.Score2, record.CreatedAt, record.LastMove1, record.LastMove2, record.Winner) = (0, 0, 0, 0, 0, null);
        var boards = record.Boards;
        Span<bool> found = stackalloc bool[boards.Length];
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var index = BoardIndex(ref reader, kind);
            var winner = reader.ValueTextEquals("winner"u8);
            var field = winner ? -1 : NumberField(ref reader);
            reader.Read();
            if (index >= 0)
            {
                if (!ReadBoard(ref reader, boards[index], rows, cols)) return null;
                found[index] = true;
            }
            else if (winner)
            {
                record.Winner = reader.TokenType == JsonTokenType.String ? reader.GetString() : "";
                reader.Skip();
            }
            else
            {
                if (field >= 0 && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var n))
                {
                    switch (field)
                    {
                        case 0: record.Score1 = n; break;
                        case 1: record.Score2 = n; break;
                        case 2: record.CreatedAt = n; break;
                        case 3: record.LastMove1 = n; break;
                        default: record.LastMove2 = n; break;
                    }
                }
                reader.Skip();
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) return null;
        foreach (var f in found)
            if (!f) return null;
        return record;
    }

    private static int BoardIndex(ref Utf8JsonReader reader, MatchKind kind)
    {
        if (kind == MatchKind.Hunt) return reader.ValueTextEquals("board"u8) ? 0 : -1;
        if (reader.ValueTextEquals("board_1"u8)) return 0;
        return reader.ValueTextEquals("board_2"u8) ? 1 : -1;
    }

    private static int NumberField(ref Utf8JsonReader reader)
    {
        if (reader.ValueTextEquals("score_1"u8)) return 0;
        if (reader.ValueTextEquals("score_2"u8)) return 1;
        if (reader.ValueTextEquals("created_at"u8)) return 2;
        if (reader.ValueTextEquals("last_move_1"u8)) return 3;
        return reader.ValueTextEquals("last_move_2"u8) ? 4 : -1;
    }

    // A board node: exactly one member per cell, each an integer from 0 to 32.
    private static bool ReadBoard(ref Utf8JsonReader reader, int[,] cells, int rows, int cols)
    {
        if (reader.TokenType != JsonTokenType.StartObject) return false;
        Span<bool> seen = stackalloc bool[rows * cols];
        var count = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueIsEscaped || reader.ValueSpan.Length != 2) return false;
            int r = reader.ValueSpan[0] - 'A', c = reader.ValueSpan[1] - 'A';
            if ((uint)r >= rows || (uint)c >= cols) return false;
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var v) || v is < 0 or > 32) return false;
            if (seen[r * cols + c]) return false;
            seen[r * cols + c] = true;
            cells[r, c] = v;
            count++;
        }
        return reader.TokenType == JsonTokenType.EndObject && count == rows * cols;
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

    public string ToJson() => Encoding.UTF8.GetString(ToUtf8());

    /// <summary>The record's text as UTF-8, in an array of its own (of exactly its length, from the pool if one is given).</summary>
    public byte[] ToUtf8(Fanout.Utf8Pool? pool = null)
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
        if (pool is null) return buffer.WrittenSpan.ToArray();
        var text = pool.Rent(buffer.WrittenCount);
        buffer.WrittenSpan.CopyTo(text);
        return text;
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
