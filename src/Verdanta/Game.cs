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

    /// <summary>
    /// Puts back everything the game keeps class-wide, as at the start of a run: the controllers'
    /// shared fields (the solo game, the matches' opponents and boards, the menu's, the profile's and
    /// the sign-up's hand-overs, the lobby's video handle, the tutorial's line, labels and pace), the
    /// pending selection of a board, the shared rewarded video and the ad requests,
    /// the sound mixer, and the recent log and analytics lines. A fresh host calls it before its
    /// first scene; nothing else has to be reset by hand.
    /// </summary>
    public static void ResetClassWideState()
    {
        Register();
        Solo.MainScript.ResetStatics();
        Match.DuelScript.ResetStatics();
        Match.HuntScript.ResetStatics();
        Menu.MenuScript.ResetStatics();
        Account.PlayerProfile.ResetStatics();
        Account.Signup.DevSignInEmail = null;
        Account.Signup.Notice = null;
        Lobby.FindPlayers.rewardBasedVideo = null;
        Menu.NextTuto.ResetStatics();
        Solo.GamePiece.ClearSelection();
        RewardBasedVideoAd.Reset();
        MobileAds.Requests.Clear();
        Audio.ResetMixer();
        Log.Recent.Clear();
        Analytics.Recent.Clear();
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
