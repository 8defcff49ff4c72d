using Verdanta.Platform;

namespace Verdanta.Solo;

/// <summary>The music and sound toggles of a playing scene; the state lives in the preferences alone.</summary>
public sealed class AudioToggles
{
    private readonly UiImage _music;
    private readonly UiImage _sound;
    private readonly AudioSource? _musicSource;
    private readonly AudioSource? _sfxSource;

    /// <summary>Applies the stored switches when the scene starts; the Music icon's colour is the "on" colour.</summary>
    public AudioToggles(UiImage music, UiImage sound, AudioSource? musicSource, AudioSource? sfxSource)
    {
        _music = music;
        _sound = sound;
        _musicSource = musicSource;
        _sfxSource = sfxSource;
        OnColor = music.Color;
        _musicOff = Strike(music);
        _soundOff = Strike(sound);
        if (Prefs.GetInt("MusicOn", 1) == 0)
        {
            music.Color = Color.White;
            _musicOff.SetActive(true);
            if (musicSource is not null) musicSource.Volume = 0;
        }
        if (Prefs.GetInt("SoundOn", 1) == 0)
        {
            sound.Color = Color.White;
            _soundOff.SetActive(true);
            if (sfxSource is not null) sfxSource.Volume = 0;
        }
    }

    private readonly UiElement _musicOff, _soundOff;

    /// <summary>
    /// The stroke across an icon that is switched off, so that off reads without telling colours
    /// apart: a dark edge under a white bar, corner to corner.
    /// </summary>
    private static UiElement Strike(UiImage icon)
    {
        var bar = Resources.LoadSprite("TimeBar");
        float length = MathF.Sqrt(2) * Math.Min(icon.Width, icon.Height) * 0.92f;
        var strike = new UiElement(icon.Name + "Off") { Width = icon.Width, Height = icon.Height };
        foreach (var (name, thickness, color) in new[] { ("Edge", 17f, new Color(0.05f, 0.08f, 0.03f, 0.85f)), ("Bar", 9f, Color.White) })
        {
            strike.Add(new UiImage(icon.Name + "Off" + name, bar)
            {
                X = (icon.Width - length) / 2, Y = (icon.Height - thickness) / 2,
                Width = length, Height = thickness, RotationCcw = -45, Color = color,
            });
        }
        strike.SetActive(false);
        icon.Add(strike);
        return strike;
    }

    public Color OnColor { get; }

    public void MusicClick() => Toggle("MusicOn", _music, _musicOff, _musicSource);

    public void SoundClick() => Toggle("SoundOn", _sound, _soundOff, _sfxSource);

    private void Toggle(string key, UiImage icon, UiElement strike, AudioSource? source)
    {
        bool turnOn = Prefs.GetInt(key, 1) == 0;
        strike.SetActive(!turnOn);
        if (turnOn)
        {
            icon.Color = OnColor;
            if (source is not null) source.Volume = 1;
            Prefs.SetInt(key, 1);
        }
        else
        {
            icon.Color = Color.White;
            if (source is not null) source.Volume = 0;
            Prefs.SetInt(key, 0);
        }
    }
}
