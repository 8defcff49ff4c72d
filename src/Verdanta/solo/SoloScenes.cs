using Verdanta.Board;
using Verdanta.Platform;

namespace Verdanta.Solo;

public static class SoloScenes
{
    public static void Register()
    {
        SceneManager.Register(MainScript.SceneName, MainScene.Build);
    }
}
