using System.Text.Json;
using System.Text.Json.Serialization;

namespace Verdanta.Protocol;

/// <summary>
/// The argument of a function call as the server binds it: the JSON value sent, or, when the compact
/// form carried a move in its one plain shape, that move read straight from it (no JSON document is
/// made for it). Whatever is not that shape arrives as JSON and is judged as JSON, so both forms
/// accept and refuse the same arguments.
/// </summary>
[JsonConverter(typeof(MoveArgumentConverter))]
public sealed class MoveArgument
{
    private MoveArgument(Move? move, JsonElement json)
    {
        Move = move;
        Json = json;
    }

    /// <summary>The move read from the compact form; null when the argument is <see cref="Json"/>.</summary>
    public Move? Move { get; }

    /// <summary>The argument as JSON; undefined when it came as <see cref="Move"/>.</summary>
    public JsonElement Json { get; }

    /// <summary>
    /// The invocation the caller waits on, where the server's hub protocol read one as it took the call
    /// in: the server may send the answer itself, behind the changes the move made. Null elsewhere.
    /// </summary>
    public string? AnswerTo { get; set; }

    public static MoveArgument Of(Move move) => new(move, default);

    public static MoveArgument Of(JsonElement json) => new(null, json);

    /// <summary>The move it holds, or null with the sentence that says what is wrong with it.</summary>
    public Move? TryGetMove(out string error)
    {
        error = "";
        return Move ?? Protocol.Move.TryParse(Json, out error);
    }
}

/// <summary>The argument in the JSON hub protocol: always the JSON value itself.</summary>
public sealed class MoveArgumentConverter : JsonConverter<MoveArgument>
{
    public override bool HandleNull => true;

    public override MoveArgument Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        MoveArgument.Of(JsonElement.ParseValue(ref reader));

    public override void Write(Utf8JsonWriter writer, MoveArgument value, JsonSerializerOptions options)
    {
        if (value.Move is { } m) JsonSerializer.Serialize(writer, m, options);
        else value.Json.WriteTo(writer);
    }
}
