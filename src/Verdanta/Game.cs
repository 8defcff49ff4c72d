using Verdanta.Platform;

namespace Verdanta;

/// <summary>What a host (the window, the headless tests, the benchmark) sets up before the first frame.</summary>
public sealed record GameOptions(AppPaths Paths, int? Seed = null);

/// <summary>The composition root: wires the game's scenes and services onto the engine layer.</summary>
public static class Game
{
    public const string StartScene = "MenuScene";

    private static bool _registered;

    /// <summary>Registers every scene by name; safe to call more than once.</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        MobileAds.Content = HouseAdTexts.Content;
        Solo.SoloScenes.Register();
        Menu.MenuScenes.Register();
        Lobby.LobbyScenes.Register();
        Account.AccountScenes.Register();
        Match.MatchScenes.Register();
    }

    /// <summary>Log file, preferences and random source for a run of the game.</summary>
    public static void Initialise(GameOptions options)
    {
        Directory.CreateDirectory(options.Paths.StateDir);
        Log.OpenFile(options.Paths.LogFile);
        Prefs.Store = new Preferences(options.Paths.PreferencesFile);
        Solo.Records.ScoreBook.Current = new Solo.Records.ScoreBook(Path.Combine(options.Paths.ConfigDir, Solo.Records.ScoreBook.FileName));
        Analytics.LogFile = options.Paths.EventLogFile;
        GameSettings.Current = GameSettings.Load(
            Path.Combine(options.Paths.ConfigDir, "settings.json"),
            Path.Combine(AppContext.BaseDirectory, "settings.json"));
        GameRandom.Source = new SystemRandomSource(options.Seed);
        Register();
    }
}
