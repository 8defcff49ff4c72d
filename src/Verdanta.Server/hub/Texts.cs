using System.Runtime.InteropServices;
using System.Text.Json;

namespace Verdanta.Server.Hub;

/// <summary>Checks of the texts in a JSON argument.</summary>
public static class Texts
{
    /// <summary>False when a string or member name holds a lone surrogate (escaped as \uD800 and the like).</summary>
    public static bool AreSound(JsonElement e)
    {
        try
        {
            return Walk(e, 0);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Walk(JsonElement e, int depth)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                // The reader has checked the UTF-8 already: only an escape can spell a lone surrogate,
                // so a text without one is sound and is not decoded (every move's match id passes here).
                if (JsonMarshal.GetRawUtf8Value(e).Contains((byte)'\\')) _ = e.GetString();
                return true;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (JsonMarshal.GetRawUtf8PropertyName(p).Contains((byte)'\\')) _ = p.Name;
                    if (!Walk(p.Value, depth + 1)) return false;
                }
                return true;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (!Walk(item, depth + 1)) return false;
                return true;
            default:
                return true;
        }
    }
}
