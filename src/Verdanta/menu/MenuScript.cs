using Verdanta.Platform;

namespace Verdanta.Menu;

public sealed class MenuScript : Behaviour
{
    public const string SceneName = "MenuScene";
}
