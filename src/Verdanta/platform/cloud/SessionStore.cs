/*
 * Keeps one sign-in session on disk between runs of the game. Save turns the session into JSON and
 * puts it in place through a temporary file; Load reads it back through Parse and hands it out
 * only when it is whole, belongs to the server asked for and has not expired. Otherwise Load
 * returns null and the caller has to sign in again. File errors of the I/O and access kinds are
 * logged and turned into null or false, not thrown.
 */
using System.Text;
using System.Text.Json;

namespace Verdanta.Platform.Cloud;

/// <summary>
/// The saved session: one JSON file in the per-user data folder, readable by the user alone
/// (0600 on Unix), replaced atomically. A damaged or expired file is removed.
/// </summary>
public sealed class SessionStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A Unix directory needs the execute bit before its owner can open files inside it, hence 0700
    /// here against 0600 for the file.
    /// </summary>
    private const UnixFileMode OwnerDir = OwnerOnly | UnixFileMode.UserExecute;

    public SessionStore(string path) => FilePath = path;

    public string FilePath { get; }

    public CloudSession? Load(string server, DateTimeOffset now)
    {
        if (!File.Exists(FilePath)) return null;
        try
        {
            // Any bit beyond owner read and write triggers the repair: 0644 leaves 0044 and is
            // reset, while 0400 leaves nothing and stays as it is.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(FilePath) & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(FilePath, OwnerOnly);
                Log.Info("cloud: the saved session was readable by others; it is now readable by its owner alone");
            }
            var session = Parse(File.ReadAllBytes(FilePath));
            if (session is null)
            {
                Log.Error("cloud: the saved session is damaged; signing in again");
                Delete();
                return null;
            }
            // A session for another server is passed over but kept on disk, unlike a damaged or
            // expired one.
            if (session.Server != server) return null;
            if (!session.IsValidAt(now))
            {
                Log.Info("cloud: the saved session has expired; signing in again");
                Delete();
                return null;
            }
            return session;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cloud: the saved session cannot be read ({e.GetType().Name}); signing in again");
            return null;
        }
    }

    public bool Save(CloudSession session)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        // The temporary file sits in the target's own folder, so the move below is a rename within
        // one folder rather than a copy.
        var temp = Path.Combine(dir, $".session.{Guid.NewGuid():N}.tmp");
        try
        {
            if (!Directory.Exists(dir))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
                else Directory.CreateDirectory(dir, OwnerDir);
            }
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // Set at creation, so the token is never on disk under wider permissions; the property
            // is not supported on Windows.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var file = new FileStream(temp, options))
            {
                file.Write(Serialize(session));
                // The bytes must reach the disk before the rename, or a power cut could leave the
                // final name on an incomplete file.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(FilePath, OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cloud: the session cannot be saved ({e.GetType().Name}); the next start signs in again");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing was written, or nothing can be done about it.
            }
            return false;
        }
    }

    public void Delete()
    {
        try
        {
            File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cloud: the saved session cannot be removed ({e.GetType().Name})");
        }
    }

    private static byte[] Serialize(CloudSession s)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its last bytes into the buffer before
        // ToArray copies them.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("server", s.Server);
            w.WriteString("token", s.Token);
            w.WriteString("uid", s.Uid);
            w.WriteString("email", s.Email);
            w.WriteNumber("expires_at", s.ExpiresAt.ToUnixTimeMilliseconds());
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static CloudSession? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            // A missing, non-string or empty field gives null, so an empty email alone makes the
            // whole file count as damaged.
            string? Text(string name) =>
                root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : null;
            var server = Text("server");
            var token = Text("token");
            var uid = Text("uid");
            var email = Text("email");
            if (server is null || token is null || uid is null || email is null) return null;
            // The kind is checked first because TryGetInt64 throws on anything but a number; it
            // returns false for a fraction such as 1.5.
            if (!root.TryGetProperty("expires_at", out var exp) || exp.ValueKind != JsonValueKind.Number || !exp.TryGetInt64(out var ms)) return null;
            // Milliseconds outside the range of DateTimeOffset throw here, and the catch below
            // reports them as damage.
            return new CloudSession(server, token, uid, email, DateTimeOffset.FromUnixTimeMilliseconds(ms));
        }
        catch (Exception e) when (e is JsonException or ArgumentOutOfRangeException or DecoderFallbackException)
        {
            return null;
        }
    }
}
