using Verdanta.Platform;

namespace Verdanta.Match;

public static class MatchScenes
{
    public static void Register()
    {
        SceneManager.Register(DuelScript.SceneName, DuelScene.Build);
        SceneManager.Register(HuntScript.SceneName, HuntScene.Build);
    }
}
