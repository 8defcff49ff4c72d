using Verdanta.Platform;

namespace Verdanta.Match;

/// <summary>The Hunt match scene's controller; the lobby fills the opponent's data before it loads the scene.</summary>
public sealed class HuntScript : Behaviour
{
    public const string SceneName = "HuntScene";

    public static string OpponentId = "";
    public static string OpponentEmail = "";
    public static string PlayerIcon = "";
    public static string OpponentIcon = "";
    public static int LevelHints;
}
