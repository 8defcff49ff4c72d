/*
 * Records sounds instead of playing them: one-shots, music starts and volume changes go to Played,
 * stamped with the current game's frame time, while a map from handle to clip name tracks music
 * until it is stopped.
 */
namespace Verdanta.Platform;

/// <summary>Plays into a log.</summary>
public sealed class HeadlessAudio : IAudioBackend
{
    private int _next = 1;
    private readonly Dictionary<int, string> _music = new();

    public List<SoundRecord> Played { get; } = new();

    public bool Available => true;

    public IEnumerable<string> PlayingMusic => _music.Values;

    public void PlayOneShot(AudioClip clip, float volume) => Played.Add(new SoundRecord(Time.time, "shot", clip.Name, volume));

    public int PlayMusic(AudioClip clip, float volume, bool loop)
    {
        Played.Add(new SoundRecord(Time.time, "music", clip.Name, volume));
        _music[_next] = clip.Name;
        return _next++;
    }

    public void SetMusicVolume(int handle, float volume)
    {
        // An unknown or stopped handle leaves no record.
        if (_music.TryGetValue(handle, out var name)) Played.Add(new SoundRecord(Time.time, "volume", name, volume));
    }

    public void StopMusic(int handle) => _music.Remove(handle);

    public void Update() { }
}
