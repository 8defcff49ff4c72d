namespace Verdanta.Solo;

public static class SoloScenes
{
    public static void Register()
    {
    }
}
