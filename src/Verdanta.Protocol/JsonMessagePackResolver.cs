using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using MessagePack;
using MessagePack.Formatters;

namespace Verdanta.Protocol;

/// <summary>The formatters of the wire's JSON values (<see cref="JsonElement"/>, <see cref="RawJson"/>,
/// <see cref="JsonNode"/> and its kinds) in the form <see cref="JsonMessagePack"/> describes.</summary>
public sealed class JsonMessagePackResolver : IFormatterResolver
{
    public static readonly JsonMessagePackResolver Instance = new();

    private JsonMessagePackResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter = Make();

        private static IMessagePackFormatter<T>? Make()
        {
            if (typeof(T) == typeof(JsonElement)) return (IMessagePackFormatter<T>)(object)new ElementFormatter();
            if (typeof(T) == typeof(RawJson)) return (IMessagePackFormatter<T>)(object)new RawJsonFormatter();
            if (typeof(T) == typeof(MoveArgument)) return (IMessagePackFormatter<T>)(object)new MoveArgumentFormatter();
            if (typeof(JsonNode).IsAssignableFrom(typeof(T))) return (IMessagePackFormatter<T>)(object)new NodeFormatter<T>();
            return null;
        }
    }

    // The JSON text of a value in a buffer of the thread's own, handed to the codec.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _text;
    [ThreadStatic] private static Utf8JsonWriter? _textWriter;

    private static void WriteJson(ref MessagePackWriter writer, Action<Utf8JsonWriter> write)
    {
        var buffer = _text ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var json = _textWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true });
        json.Reset(buffer);
        write(json);
        json.Flush();
        JsonMessagePack.Write(ref writer, buffer.WrittenSpan);
        // A rare big value does not stay with the thread.
        if (buffer.Capacity > 1 << 20) (_text, _textWriter) = (null, null);
    }

    private sealed class ElementFormatter : IMessagePackFormatter<JsonElement>
    {
        public void Serialize(ref MessagePackWriter writer, JsonElement value, MessagePackSerializerOptions options)
        {
            if (value.ValueKind == JsonValueKind.Undefined) writer.WriteNil();
            else WriteJson(ref writer, value.WriteTo);
        }

        public JsonElement Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => JsonMessagePack.ReadElement(ref reader);
    }

    private sealed class MoveArgumentFormatter : IMessagePackFormatter<MoveArgument>
    {
        public void Serialize(ref MessagePackWriter writer, MoveArgument value, MessagePackSerializerOptions options)
        {
            if (value.Move is { } move) WriteJson(ref writer, json => JsonSerializer.Serialize(json, move));
            else if (value.Json.ValueKind == JsonValueKind.Undefined) writer.WriteNil();
            else WriteJson(ref writer, value.Json.WriteTo);
        }

        public MoveArgument Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
            JsonMessagePack.TryReadMove(ref reader) is { } move ? MoveArgument.Of(move) : MoveArgument.Of(JsonMessagePack.ReadElement(ref reader));
    }

    private sealed class RawJsonFormatter : IMessagePackFormatter<RawJson>
    {
        public void Serialize(ref MessagePackWriter writer, RawJson value, MessagePackSerializerOptions options)
        {
            if (value is null)
            {
                writer.WriteNil();
                return;
            }
            if (value.Utf8 is { } utf8)
            {
                JsonMessagePack.Write(ref writer, utf8);
                return;
            }
            var text = value.Text;
            var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
            try
            {
                JsonMessagePack.Write(ref writer, bytes.AsSpan(0, Encoding.UTF8.GetBytes(text, bytes)));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }
        }

        public RawJson Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => new(JsonMessagePack.ReadUtf8(ref reader));
    }

    private sealed class NodeFormatter<T> : IMessagePackFormatter<T>
    {
        public void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options)
        {
            if (value is not JsonNode node) writer.WriteNil();
            else WriteJson(ref writer, json => node.WriteTo(json));
        }

        public T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            var node = JsonNode.Parse(JsonMessagePack.ReadUtf8(ref reader));
            if (node is null) return default!;
            if (node is T typed) return typed;
            throw new MessagePackSerializationException($"The value is no {typeof(T).Name}.");
        }
    }
}
