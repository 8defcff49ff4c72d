using Verdanta.Platform;

namespace Verdanta.Lobby;

public static class LobbyScenes
{
    public static void Register() => SceneManager.Register(FindPlayers.SceneName, FindPlayersScene.Build);
}
