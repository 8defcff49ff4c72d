using Verdanta.Platform;

namespace Verdanta.Match;

/// <summary>The Dash match scene's controller; the lobby fills the opponent's data before it loads the scene.</summary>
public sealed class DuelScript : Behaviour
{
    public const string SceneName = "DuelScene";

    public static string OpponentId = "";
    public static string OpponentEmail = "";
    public static string PlayerIcon = "";
    public static string OpponentIcon = "";
    public static int LevelHints;
}
