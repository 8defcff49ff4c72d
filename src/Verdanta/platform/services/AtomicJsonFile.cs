using System.Text.Json;
using System.Text.Json.Nodes;

namespace Verdanta.Platform;

/// <summary>
/// Writes a JSON document so that a crash mid-write never leaves half a file behind: a temporary
/// file beside it, flushed to the disk, then moved over the old one.
/// </summary>
public static class AtomicJsonFile
{
    /// <summary>Throws IOException or UnauthorizedAccessException when the file cannot be written; the old file then stays.</summary>
    public static void Write(string path, JsonNode root)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                root.WriteTo(writer);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
