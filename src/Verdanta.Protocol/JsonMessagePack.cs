using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using MessagePack;

namespace Verdanta.Protocol;

/// <summary>
/// JSON values in MessagePack, for the compact form of the realtime channel (SignalR's MessagePack hub
/// protocol): an object is a map with text keys in the object's order, an array an array, a text a
/// str, true/false/null themselves. A number is an int where its text is a plain integer of 64 bits,
/// a float64 where its text is the shortest text of that double, and otherwise its JSON text in an
/// extension of type <see cref="NumberTextType"/>, so that every value comes back as the same JSON.
/// </summary>
public static class JsonMessagePack
{
    /// <summary>The extension type of a number kept as its JSON text (1e400, 1.0, -0, long integers).</summary>
    public const sbyte NumberTextType = 1;

    /// <summary>Nesting the codec follows at most, as the JSON reader does.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Texts are not embedded in HTML: only what JSON itself needs is escaped, as the server writes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    /// <summary>The hub protocol's serializer settings: these values beside MessagePack's standard types,
    /// read as data from anyone (hash-flooding and depth guards on).</summary>
    public static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithResolver(MessagePack.Resolvers.CompositeResolver.Create(JsonMessagePackResolver.Instance, MessagePack.Resolvers.StandardResolver.Instance))
        .WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>Writes the JSON value in the UTF-8 text as MessagePack; throws JsonException for text that is not one JSON value.</summary>
    public static void Write(ref MessagePackWriter writer, ReadOnlySpan<byte> utf8Json)
    {
        // MessagePack gives each map and array its length first: a first pass counts them.
        var counts = ArrayPool<int>.Shared.Rent(utf8Json.Length / 2 + 1);
        try
        {
            Count(utf8Json, counts);
            Transcode(ref writer, utf8Json, counts);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(counts);
        }
    }

    private static JsonReaderOptions ReaderOptions => new() { MaxDepth = MaxDepth };

    private static void Count(ReadOnlySpan<byte> utf8Json, int[] counts)
    {
        var reader = new Utf8JsonReader(utf8Json, ReaderOptions);
        Span<int> open = stackalloc int[MaxDepth + 1];
        Span<bool> isArray = stackalloc bool[MaxDepth + 1];
        int depth = 0, next = 0;
        while (reader.Read())
        {
            var token = reader.TokenType;
            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                depth--;
                continue;
            }
            if (token == JsonTokenType.PropertyName) counts[open[depth - 1]]++;
            else if (depth > 0 && isArray[depth - 1]) counts[open[depth - 1]]++;
            if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                counts[next] = 0;
                open[depth] = next++;
                isArray[depth] = token == JsonTokenType.StartArray;
                depth++;
            }
        }
        if (reader.BytesConsumed != utf8Json.Length || reader.TokenType == JsonTokenType.None) throw new JsonException("The text is not one JSON value.");
    }

    private static void Transcode(ref MessagePackWriter writer, ReadOnlySpan<byte> utf8Json, int[] counts)
    {
        var reader = new Utf8JsonReader(utf8Json, ReaderOptions);
        var next = 0;
        byte[]? scratch = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        writer.WriteMapHeader(counts[next++]);
                        break;
                    case JsonTokenType.StartArray:
                        writer.WriteArrayHeader(counts[next++]);
                        break;
                    case JsonTokenType.PropertyName:
                    case JsonTokenType.String:
                        if (!reader.ValueIsEscaped)
                        {
                            writer.WriteString(reader.ValueSpan);
                            break;
                        }
                        // Unescaped text is never longer than its escaped form.
                        if (scratch is null || scratch.Length < reader.ValueSpan.Length)
                        {
                            if (scratch is not null) ArrayPool<byte>.Shared.Return(scratch);
                            scratch = ArrayPool<byte>.Shared.Rent(reader.ValueSpan.Length);
                        }
                        writer.WriteString(scratch.AsSpan(0, reader.CopyString(scratch)));
                        break;
                    case JsonTokenType.Number:
                        WriteNumber(ref writer, ref reader);
                        break;
                    case JsonTokenType.True:
                        writer.Write(true);
                        break;
                    case JsonTokenType.False:
                        writer.Write(false);
                        break;
                    case JsonTokenType.Null:
                        writer.WriteNil();
                        break;
                }
            }
        }
        finally
        {
            if (scratch is not null) ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static void WriteNumber(ref MessagePackWriter writer, ref Utf8JsonReader reader)
    {
        var text = reader.ValueSpan;
        // "-0" is an integer's text but no integer's value.
        if (text.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && !text.SequenceEqual("-0"u8))
        {
            if (reader.TryGetInt64(out var l))
            {
                writer.Write(l);
                return;
            }
            if (reader.TryGetUInt64(out var u))
            {
                writer.Write(u);
                return;
            }
        }
        if (reader.TryGetDouble(out var d) && double.IsFinite(d))
        {
            Span<byte> shortest = stackalloc byte[32];
            if (TryFormat(d, shortest, out var n) && shortest[..n].SequenceEqual(text))
            {
                writer.Write(d);
                return;
            }
        }
        writer.WriteExtensionFormatHeader(new ExtensionHeader(NumberTextType, (uint)text.Length));
        writer.WriteRaw(text);
    }

    // The shortest text that reads back as the same double ("R"), the one a float64 is written as.
    private static bool TryFormat(double d, Span<byte> into, out int written) => d.TryFormat(into, out written, "R", CultureInfo.InvariantCulture);

    /// <summary>Reads one MessagePack value as JSON; throws MessagePackSerializationException for what no JSON value is
    /// (binary, other extensions, keys that are not texts, NaN or infinities, invalid UTF-8, nesting deeper than <see cref="MaxDepth"/>).</summary>
    public static void Read(ref MessagePackReader reader, Utf8JsonWriter json) => Read(ref reader, json, 0);

    private static void Read(ref MessagePackReader reader, Utf8JsonWriter json, int depth)
    {
        if (depth > MaxDepth) throw Refused($"A value nests at most {MaxDepth} levels.");
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                json.WriteNullValue();
                break;
            case MessagePackType.Boolean:
                json.WriteBooleanValue(reader.ReadBoolean());
                break;
            case MessagePackType.Integer:
                if (reader.NextCode == MessagePackCode.UInt64) json.WriteNumberValue(reader.ReadUInt64());
                else json.WriteNumberValue(reader.ReadInt64());
                break;
            case MessagePackType.Float:
                var d = reader.ReadDouble();
                if (!double.IsFinite(d)) throw Refused("A number is finite.");
                Span<byte> text = stackalloc byte[32];
                TryFormat(d, text, out var n);
                json.WriteRawValue(text[..n], skipInputValidation: true);
                break;
            case MessagePackType.String:
                WithText(ref reader, json, static (json, utf8) => json.WriteStringValue(utf8));
                break;
            case MessagePackType.Map:
                var members = reader.ReadMapHeader();
                json.WriteStartObject();
                for (var i = 0; i < members; i++)
                {
                    if (reader.NextMessagePackType != MessagePackType.String) throw Refused("A member name is a text.");
                    WithText(ref reader, json, static (json, utf8) => json.WritePropertyName(utf8));
                    Read(ref reader, json, depth + 1);
                }
                json.WriteEndObject();
                break;
            case MessagePackType.Array:
                var items = reader.ReadArrayHeader();
                json.WriteStartArray();
                for (var i = 0; i < items; i++) Read(ref reader, json, depth + 1);
                json.WriteEndArray();
                break;
            case MessagePackType.Extension:
                var header = reader.ReadExtensionFormatHeader();
                if (header.TypeCode != NumberTextType) throw Refused("The only extension is a number's text.");
                var raw = reader.ReadRaw(header.Length);
                var rented = raw.Length > 256 ? ArrayPool<byte>.Shared.Rent((int)raw.Length) : null;
                try
                {
                    Span<byte> number = rented is null ? stackalloc byte[(int)raw.Length] : rented.AsSpan(0, (int)raw.Length);
                    raw.CopyTo(number);
                    if (!IsOneNumber(number)) throw Refused("A number's text is a JSON number.");
                    json.WriteRawValue(number, skipInputValidation: true);
                }
                finally
                {
                    if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
                }
                break;
            default:
                throw Refused("Binary data and unknown codes are no JSON value.");
        }
    }

    private static bool IsOneNumber(ReadOnlySpan<byte> text)
    {
        var check = new Utf8JsonReader(text);
        try
        {
            return check.Read() && check.TokenType == JsonTokenType.Number && !check.Read() && check.BytesConsumed == text.Length;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private delegate void TextWriter(Utf8JsonWriter json, ReadOnlySpan<byte> utf8);

    private static void WithText(ref MessagePackReader reader, Utf8JsonWriter json, TextWriter write)
    {
        var sequence = reader.ReadStringSequence();
        if (sequence is not { } s) throw Refused("A text is expected.");
        byte[]? rented = null;
        try
        {
            ReadOnlySpan<byte> utf8;
            if (s.IsSingleSegment) utf8 = s.FirstSpan;
            else
            {
                rented = ArrayPool<byte>.Shared.Rent((int)s.Length);
                s.CopyTo(rented);
                utf8 = rented.AsSpan(0, (int)s.Length);
            }
            // The JSON writer would put a replacement character in silently: a text that is not
            // valid UTF-8 (a lone surrogate among them) is refused instead, as the JSON form refuses it.
            if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw Refused("A text is valid UTF-8.");
            write(json, utf8);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // The JSON text being read, in a buffer of the thread's own.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _json;
    [ThreadStatic] private static Utf8JsonWriter? _jsonWriter;

    private static ArrayBufferWriter<byte> ReadToBuffer(ref MessagePackReader reader)
    {
        var buffer = _json ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var json = _jsonWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
        json.Reset(buffer);
        try
        {
            Read(ref reader, json);
            json.Flush();
        }
        catch
        {
            // A writer left inside a value is of no further use.
            (_json, _jsonWriter) = (null, null);
            throw;
        }
        return buffer;
    }

    private static void LetGoIfBig(ArrayBufferWriter<byte> buffer)
    {
        if (buffer.Capacity > 1 << 20) (_json, _jsonWriter) = (null, null);
    }

    /// <summary>One MessagePack value as UTF-8 JSON text.</summary>
    public static byte[] ReadUtf8(ref MessagePackReader reader)
    {
        var buffer = ReadToBuffer(ref reader);
        var utf8 = buffer.WrittenSpan.ToArray();
        LetGoIfBig(buffer);
        return utf8;
    }

    // Texts that arrive with every move (the functions' names): one element each, shared, instead of a
    // parse of its own per call. An element of a document nobody disposes is safe to read from any thread.
    private static readonly (byte[] Utf8, JsonElement Element)[] Known =
        [.. new[] { Functions.MakeHuntMove, Functions.MakeDashMove }.Select(t =>
            (System.Text.Encoding.UTF8.GetBytes(t), JsonDocument.Parse(JsonSerializer.Serialize(t)).RootElement.Clone()))];

    /// <summary>One MessagePack value as a JSON element of its own.</summary>
    public static JsonElement ReadElement(ref MessagePackReader reader)
    {
        if (reader.NextMessagePackType == MessagePackType.String && TryReadKnown(ref reader, out var known)) return known;
        var buffer = ReadToBuffer(ref reader);
        var parse = new Utf8JsonReader(buffer.WrittenSpan, ReaderOptions);
        var element = JsonElement.ParseValue(ref parse);
        LetGoIfBig(buffer);
        return element;
    }

    // Texts read straight from the compact form are held to valid UTF-8, as the JSON path holds them.
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// A move in its one plain shape (a map of the six members, each once, match_id a text and the rest
    /// integers of 32 bits), read with no JSON document; null, with the reader left where it was, for
    /// anything else, which is then read as JSON and judged as JSON.
    /// </summary>
    public static Move? TryReadMove(ref MessagePackReader reader)
    {
        if (reader.NextMessagePackType != MessagePackType.Map) return null;
        var ahead = reader.CreatePeekReader();
        if (ahead.ReadMapHeader() != Move.Utf8Members.Length) return null;
        string? id = null;
        var seen = 0;
        Span<int> numbers = stackalloc int[Move.Utf8Members.Length - 1];
        for (var n = 0; n < Move.Utf8Members.Length; n++)
        {
            if (ahead.NextMessagePackType != MessagePackType.String) return null;
            var member = MemberOf(ahead.ReadStringSequence());
            if (member < 0 || (seen & (1 << member)) != 0) return null;
            seen |= 1 << member;
            if (member == 0)
            {
                if (ahead.NextMessagePackType != MessagePackType.String || (id = StrictText(ahead.ReadStringSequence())) is null) return null;
                continue;
            }
            if (ahead.NextMessagePackType != MessagePackType.Integer || ahead.NextCode == MessagePackCode.UInt64) return null;
            var value = ahead.ReadInt64();
            if (value is < int.MinValue or > int.MaxValue) return null;
            numbers[member - 1] = (int)value;
        }
        reader = ahead;
        return new Move(id!, numbers[0], numbers[1], numbers[2], numbers[3], numbers[4]);
    }

    private static int MemberOf(ReadOnlySequence<byte>? name)
    {
        if (name is not { } text || text.Length > 16) return -1;
        Span<byte> bytes = stackalloc byte[(int)text.Length];
        text.CopyTo(bytes);
        for (var i = 0; i < Move.Utf8Members.Length; i++)
            if (bytes.SequenceEqual(Move.Utf8Members[i])) return i;
        return -1;
    }

    private static string? StrictText(ReadOnlySequence<byte>? text)
    {
        if (text is not { } t || t.Length > 1024) return null;
        try
        {
            return t.IsSingleSegment ? StrictUtf8.GetString(t.FirstSpan) : StrictUtf8.GetString(t.ToArray());
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }
    }

    private static bool TryReadKnown(ref MessagePackReader reader, out JsonElement element)
    {
        element = default;
        var ahead = reader.CreatePeekReader();
        if (ahead.ReadStringSequence() is not { } text || text.Length > 32) return false;
        Span<byte> bytes = stackalloc byte[(int)text.Length];
        text.CopyTo(bytes);
        foreach (var (utf8, e) in Known)
        {
            if (!bytes.SequenceEqual(utf8)) continue;
            reader = ahead;
            element = e;
            return true;
        }
        return false;
    }

    /// <summary>The MessagePack bytes of a JSON value (tests and tools; the hub protocol writes into its own buffer).</summary>
    public static byte[] ToMessagePack(ReadOnlySpan<byte> utf8Json)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        var writer = new MessagePackWriter(buffer);
        Write(ref writer, utf8Json);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The JSON text of one MessagePack value (tests and tools).</summary>
    public static string ToJson(ReadOnlyMemory<byte> messagePack)
    {
        var reader = new MessagePackReader(messagePack);
        var utf8 = ReadUtf8(ref reader);
        if (!reader.End) throw Refused("More than one value.");
        return System.Text.Encoding.UTF8.GetString(utf8);
    }

    private static MessagePackSerializationException Refused(string sentence) => new(sentence);
}
