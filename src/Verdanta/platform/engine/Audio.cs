namespace Verdanta.Platform;

/// <summary>The current game's sound: its backend and the player's levels.</summary>
public static class Audio
{
    private static float _music
    {
        get => GameInstance.Current.MusicVolume;
        set => GameInstance.Current.MusicVolume = value;
    }

    private static float _sound
    {
        get => GameInstance.Current.SoundVolume;
        set => GameInstance.Current.SoundVolume = value;
    }

    public static IAudioBackend Backend
    {
        get => GameInstance.Current.AudioBackend;
        set => GameInstance.Current.AudioBackend = value;
    }

    /// <summary>The player's music level, 0 to 1, over every source's own volume.</summary>
    public static float MusicVolume
    {
        get => _music;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == _music) return;
            _music = v;
            GameInstance.Current.MixerChanged?.Invoke();
        }
    }

    /// <summary>The player's sound-effect level, 0 to 1, over every source's own volume.</summary>
    public static float SoundVolume
    {
        get => _sound;
        set => _sound = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Raised when the music level changes, so that playing music follows at once.</summary>
    internal static event Action? MixerChanged
    {
        add => GameInstance.Current.MixerChanged += value;
        remove => GameInstance.Current.MixerChanged -= value;
    }

    /// <summary>Back to full levels (a fresh run of the game).</summary>
    public static void ResetMixer()
    {
        _music = _sound = 1f;
        GameInstance.Current.MixerChanged = null;
    }
}
