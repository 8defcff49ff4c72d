namespace Verdanta.Online.Tests.Support;

/// <summary>Folders of their own under the temp folder, one for each server, session or game a test starts.</summary>
public static class TempDir
{
    public static string Make()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdanta-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
