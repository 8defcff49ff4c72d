using System.Text.Json;

namespace Verdanta.Protocol;

/// <summary>
/// The methods of the realtime channel at <see cref="Path"/>. Arguments travel as raw JSON so that the
/// server refuses a wrong type with its code; the game calls them by these names, never by a string.
/// </summary>
public interface IDbHub
{
    public const string Path = "/db";

    Task<RawJson> Get(JsonElement path, JsonElement query);

    Task<object?> Set(JsonElement path, JsonElement value);

    Task<object?> Remove(JsonElement path);

    /// <summary>Options of the connection ({"changes":"patch"}); the answer names what the server applies.</summary>
    RawJson Configure(JsonElement options);

    /// <summary>Starts a listen; the answer is {"id": listen id, "snapshot": current value}.</summary>
    Task<RawJson> Listen(JsonElement path, JsonElement query);

    object? Unlisten(JsonElement id);

    /// <summary>A function; its argument is any JSON value on the wire (a move for the functions there are).</summary>
    Task<object> Call(JsonElement name, MoveArgument argument);

    long ServerTime();

    object? Subscribe(JsonElement topic);

    Task<object?> Log(JsonElement events);
}
