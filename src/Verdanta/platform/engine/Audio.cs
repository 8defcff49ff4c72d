namespace Verdanta.Platform;

public static class Audio
{
    private static float _music = 1f, _sound = 1f;

    public static IAudioBackend Backend { get; set; } = new SilentAudio();

    /// <summary>The player's music level, 0 to 1, over every source's own volume.</summary>
    public static float MusicVolume
    {
        get => _music;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == _music) return;
            _music = v;
            MixerChanged?.Invoke();
        }
    }

    /// <summary>The player's sound-effect level, 0 to 1, over every source's own volume.</summary>
    public static float SoundVolume
    {
        get => _sound;
        set => _sound = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Raised when the music level changes, so that playing music follows at once.</summary>
    internal static event Action? MixerChanged;

    /// <summary>Back to full levels (a fresh run of the game).</summary>
    public static void ResetMixer()
    {
        _music = _sound = 1f;
        MixerChanged = null;
    }
}
