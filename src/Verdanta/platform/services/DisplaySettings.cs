namespace Verdanta.Platform;

/// <summary>
/// The player's display and sound choices that every scene shares: fullscreen and the music and
/// sound levels, kept in the preferences ("Fullscreen", "MusicVolume", "SoundVolume").
/// </summary>
public static class DisplaySettings
{
    public const string FullscreenKey = "Fullscreen", MusicVolumeKey = "MusicVolume", SoundVolumeKey = "SoundVolume";

    public static bool Fullscreen => Prefs.GetInt(FullscreenKey, 0) == 1;

    /// <summary>Switches fullscreen, remembers it and tells the window.</summary>
    public static void SetFullscreen(bool on)
    {
        Prefs.SetInt(FullscreenKey, on ? 1 : 0);
        Prefs.Save();
        Application.Services.SetFullscreen(on);
    }

    public static void ToggleFullscreen() => SetFullscreen(!Fullscreen);

    public static float MusicVolume => Level(MusicVolumeKey);

    public static float SoundVolume => Level(SoundVolumeKey);

    public static void SetMusicVolume(float level)
    {
        Audio.MusicVolume = level;
        Prefs.SetFloat(MusicVolumeKey, Audio.MusicVolume);
    }

    public static void SetSoundVolume(float level)
    {
        Audio.SoundVolume = level;
        Prefs.SetFloat(SoundVolumeKey, Audio.SoundVolume);
    }

    /// <summary>Puts the stored choices into effect: the levels at once, fullscreen through the window.</summary>
    public static void Apply()
    {
        Audio.MusicVolume = MusicVolume;
        Audio.SoundVolume = SoundVolume;
        if (Fullscreen) Application.Services.SetFullscreen(true);
    }

    private static float Level(string key)
    {
        float v = Prefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }
}
