using Verdanta.Platform;

namespace Verdanta.Account;

public static class AccountScenes
{
    public static void Register()
    {
        SceneManager.Register(Signup.SceneName, SignupScene.Build);
        SceneManager.Register(PlayerProfile.SceneName, ProfileScene.Build);
    }
}
