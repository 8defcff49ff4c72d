namespace Verdanta.Platform;

public interface IAudioBackend
{
    bool Available { get; }
    void PlayOneShot(AudioClip clip, float volume);
    int PlayMusic(AudioClip clip, float volume, bool loop);
    void SetMusicVolume(int handle, float volume);
    void StopMusic(int handle);
    void Update();
}
