using Verdanta.Platform;

namespace Verdanta.Tests.Platform;

public class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("verdanta-prefs").FullName;
    private string File => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesSurviveARestartAndKeepTheirTypes()
    {
        var p = new Preferences(File);
        p.SetInt("HighScore", 665);
        p.SetFloat("SavedTime", 100.5f);
        p.SetString("SavedBoard", "0102");
        p.Save();

        var q = new Preferences(File);
        Assert.Equal(665, q.GetInt("HighScore"));
        Assert.Equal(100.5f, q.GetFloat("SavedTime"));
        Assert.Equal("0102", q.GetString("SavedBoard"));
        Assert.Equal(7, q.GetInt("SavedTime", 7)); // a float key is invisible to the int reader
        Assert.Equal(1, q.GetInt("Difficulty", 1));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"ints\": {\"HighScore\": \"many\"}, \"floats\": {\"BgRed\": 1e999}}")]
    public void DamagedFileGivesDefaultsAndALogLine(string content)
    {
        System.IO.File.WriteAllText(File, content);
        Log.Recent.Clear();
        var p = new Preferences(File);
        Assert.Equal(0, p.GetInt("HighScore"));
        Assert.Equal(0.34f, p.GetFloat("BgRed", 0.34f));
        if (content.StartsWith('{') && content.Contains("ints")) return; // readable shape, bad values skipped
        Assert.Contains(Log.Recent, l => l.Contains("damaged"));

        // The next save replaces the damaged file with a good one.
        p.SetInt("HighScore", 5);
        p.Save();
        Assert.Equal(5, new Preferences(File).GetInt("HighScore"));
    }
}
