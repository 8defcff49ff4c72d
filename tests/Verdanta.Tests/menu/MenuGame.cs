/*
 * Wraps a headless game for menu tests and replaces the global settings and the server check with
 * values the test controls. Create it in a using statement, set Status if needed, then call Open.
 * Settings, override and class-wide state are static, so Dispose must run or they leak into later
 * tests.
 */
using Verdanta.Board;
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Menu;

/// <summary>A headless game on the main menu, with a dependency check the test decides.</summary>
public sealed class MenuGame : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the settings from before
    /// they are replaced.
    /// </summary>
    private readonly GameSettings _settings = GameSettings.Current;

    public MenuGame()
    {
        Game = new TestGame();
        GameSettings.Current = new GameSettings
        {
            StorePageUrl = "https://example.org/verdanta",
            MusicCreditsUrl = "https://example.org/music",
            SoundCreditsUrl = "https://example.org/sound",
            GraphicsCreditsUrl = "https://example.org/art",
            GameCreditsUrl = "https://example.org/game",
        };
        // Status is read when a check runs, so a test can change it between checks.
        ServerHealth.Override = () =>
        {
            Checks++;
            return Task.FromResult(Status);
        };
    }

    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public DependencyStatus Status { get; set; } = DependencyStatus.UnavailableOther;
    public int Checks { get; private set; }

    /// <summary>
    /// Looked up on each read, so it follows a reload of the menu.
    /// </summary>
    public MenuScript Menu => Game.Scene.Find("MenuScript")!.GetComponent<MenuScript>()!;

    /// <summary>Opens the menu and runs the frame in which the scene-start check completes.</summary>
    public MenuGame Open()
    {
        Host.Load(MenuScript.SceneName);
        Host.RunFrames(1);
        return this;
    }

    public void Click(string name) => Host.Click(Game.Ui(name));

    public bool Shown(string name) => Game.Ui(name).ActiveInHierarchy;

    public void Dispose()
    {
        ServerHealth.Override = null;
        // Qualified because plain Game means the property here.
        Verdanta.Game.ResetClassWideState();
        GameSettings.Current = _settings;
    }
}
