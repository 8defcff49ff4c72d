using Verdanta.Platform;

namespace Verdanta.Menu;

public static class MenuScene
{
    public static void Build(Scene scene)
    {
    }
}
