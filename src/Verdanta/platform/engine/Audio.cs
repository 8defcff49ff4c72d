namespace Verdanta.Platform;

public static class Audio
{
    public static IAudioBackend Backend { get; set; } = new SilentAudio();
}
