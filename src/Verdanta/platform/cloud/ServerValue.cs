using System.Collections.ObjectModel;

namespace Verdanta.Platform.Cloud;

public static class ServerValue
{
    /// <summary>Written anywhere in a value, the server stores its own clock (ms since 1970 UTC) in its place.</summary>
    public static readonly IReadOnlyDictionary<string, string> Timestamp =
        new ReadOnlyDictionary<string, string>(new Dictionary<string, string> { [".sv"] = "timestamp" });
}
