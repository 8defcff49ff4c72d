using Verdanta.Platform;

namespace Verdanta.Menu;

public static class TutoScene
{
    public static void Build(Scene scene)
    {
    }
}
