using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Verdanta.Server.Auth;

/// <summary>Secret keys kept in the data folder, in files only their owner may read; made on first use.</summary>
public static class KeyFiles
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static byte[] LoadOrCreate(string file, Func<byte[]> create, ILogger log)
    {
        if (File.Exists(file))
        {
            Tighten(file, log);
            return File.ReadAllBytes(file);
        }
        var bytes = create();
        var temp = file + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var s = new FileStream(temp, options))
        {
            s.Write(bytes);
            s.Flush(flushToDisk: true);
        }
        try
        {
            // Two servers starting on one empty folder at once both get the same key: the first one stored.
            File.Move(temp, file, overwrite: false);
        }
        catch (IOException) when (File.Exists(file))
        {
            File.Delete(temp);
            return File.ReadAllBytes(file);
        }
        log.LogInformation("Made a new key file {File}", Path.GetFileName(file));
        return bytes;
    }

    private static void Tighten(string file, ILogger log)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(file);
        if ((mode & ~OwnerOnly) == 0) return;
        try
        {
            File.SetUnixFileMode(file, OwnerOnly);
            log.LogWarning("Key file {File} was readable by others; it is now readable by its owner only", Path.GetFileName(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A secret mounted read-only (a container's secret volume) is the mount's business.
            log.LogWarning("Key file {File} is readable by others and cannot be changed here ({Error}); restrict the folder it is mounted from",
                Path.GetFileName(file), e.Message);
        }
    }

    public static byte[] RandomBytes(int count) => RandomNumberGenerator.GetBytes(count);

    public static byte[] NewRsaKey()
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportPkcs8PrivateKey();
    }
}
