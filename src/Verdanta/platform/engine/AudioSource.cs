/*
 * Plays sounds through the current game's backend, scaling its own volume by the player's level.
 * Music is tracked by a handle, -1 when there is none; while one is held, FollowMixer passes on
 * changes of the music level.
 */
namespace Verdanta.Platform;

/// <summary>A player of sounds: one-shot clips over each other, and one looped music clip.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private int _musicHandle = -1;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            // Running music follows at once: volume 0.5 under a music level of 0.4 plays at 0.2.
            if (_musicHandle >= 0) Audio.Backend.SetMusicVolume(_musicHandle, _volume * Audio.MusicVolume);
        }
    }

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool IsPlaying => _musicHandle >= 0;

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is null) return;
        Audio.Backend.PlayOneShot(clip, _volume * Audio.SoundVolume);
    }

    /// <summary>Starts the source's own clip (the music), looped when Loop is set.</summary>
    public void Play()
    {
        if (Clip is null) return;
        // Ends the previous music first, so its handle is not lost and FollowMixer is not
        // subscribed twice.
        Stop();
        _musicHandle = Audio.Backend.PlayMusic(Clip, _volume * Audio.MusicVolume, Loop);
        Audio.MixerChanged += FollowMixer;
    }

    private void FollowMixer()
    {
        if (_musicHandle >= 0) Audio.Backend.SetMusicVolume(_musicHandle, _volume * Audio.MusicVolume);
    }

    public void Stop()
    {
        if (_musicHandle < 0) return;
        Audio.Backend.StopMusic(_musicHandle);
        _musicHandle = -1;
        Audio.MixerChanged -= FollowMixer;
    }

    internal override void OnRemoved() => Stop();
}
