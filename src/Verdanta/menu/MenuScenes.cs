using Verdanta.Platform;

namespace Verdanta.Menu;

public static class MenuScenes
{
    public static void Register()
    {
        SceneManager.Register(MenuScript.SceneName, MenuScene.Build);
        SceneManager.Register(NextTuto.SceneName, TutoScene.Build);
    }
}
