using Verdanta.Platform;

namespace Verdanta.Menu;

public sealed class NextTuto : Behaviour
{
    public const string SceneName = "TutoScene";
}
