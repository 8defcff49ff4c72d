/*
 * Accepts each audio call and does nothing; PlayMusic returns handle 0 every time, and Available
 * tells callers there is no sound.
 */
namespace Verdanta.Platform;

/// <summary>No device: every call succeeds and nothing sounds.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool Available => false;
    public void PlayOneShot(AudioClip clip, float volume) { }
    public int PlayMusic(AudioClip clip, float volume, bool loop) => 0;
    public void SetMusicVolume(int handle, float volume) { }
    public void StopMusic(int handle) { }
    public void Update() { }
}
