using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Verdanta.Platform;

namespace Verdanta.Desktop;

/// <summary>
/// One-shot clips and streamed music through raylib. With no output device every call does
/// nothing: the game runs silent rather than failing.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    // Voices per clip: a quick run of pairs plays the same chime over itself.
    private const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public readonly Sound[] Sounds = new Sound[VoicesPerClip];
        public int Count;
        public int Next;
        public bool Valid;
    }

    private sealed class Stream
    {
        public Music Music;
    }

    private readonly List<(AudioClip Clip, Voices Voices)> _clips = new();
    private readonly Dictionary<int, Stream> _streams = new();
    private readonly List<Stream> _playing = new();
    private int _nextHandle = 1;

    public RaylibAudio()
    {
        // raylib's and ALSA's own complaints about a missing device would repeat the line below forty times.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        bool quiet = AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        if (quiet) AlsaErrors.Restore();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Available = Raylib.IsAudioDeviceReady();
        if (!Available) Log.Info("audio: no output device, the game runs silent");
    }

    public bool Available { get; }

    // The clips are all mastered to one loudness; the music sits under the effects in the mix.
    private const float MusicMix = 0.45f;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!Available || clip.File is null || volume <= 0) return;
        if (clip.BackendHandle is not Voices voices)
        {
            voices = new Voices();
            var sound = Raylib.LoadSound(clip.File);
            voices.Valid = Raylib.IsSoundValid(sound);
            if (voices.Valid)
            {
                voices.Sounds[0] = sound;
                voices.Count = 1;
            }
            else
            {
                Log.Error($"audio: cannot load clip \"{clip.Name}\" from {clip.File}");
            }
            clip.BackendHandle = voices;
            _clips.Add((clip, voices));
        }
        if (!voices.Valid) return;
        var voice = PickVoice(voices);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    private static Sound PickVoice(Voices v)
    {
        for (int i = 0; i < v.Count; i++)
            if (!Raylib.IsSoundPlaying(v.Sounds[i])) return v.Sounds[i];
        if (v.Count < VoicesPerClip)
        {
            // An alias shares the first voice's samples: no second copy of the clip in memory.
            var alias = Raylib.LoadSoundAlias(v.Sounds[0]);
            v.Sounds[v.Count++] = alias;
            return alias;
        }
        // All busy: cut them off in turn.
        var voice = v.Sounds[v.Next];
        v.Next = (v.Next + 1) % VoicesPerClip;
        return voice;
    }

    public int PlayMusic(AudioClip clip, float volume, bool loop)
    {
        if (!Available || clip.File is null) return 0;
        var music = Raylib.LoadMusicStream(clip.File);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Error($"audio: cannot stream \"{clip.Name}\" from {clip.File}");
            return 0;
        }
        music.Looping = loop;
        var stream = new Stream { Music = music };
        int handle = _nextHandle++;
        _streams[handle] = stream;
        _playing.Add(stream);
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f) * MusicMix);
        Raylib.PlayMusicStream(music);
        return handle;
    }

    public void SetMusicVolume(int handle, float volume)
    {
        if (_streams.TryGetValue(handle, out var s)) Raylib.SetMusicVolume(s.Music, Math.Clamp(volume, 0f, 1f) * MusicMix);
    }

    public void StopMusic(int handle)
    {
        if (!_streams.Remove(handle, out var s)) return;
        _playing.Remove(s);
        Raylib.StopMusicStream(s.Music);
        Raylib.UnloadMusicStream(s.Music);
    }

    public void Update()
    {
        for (int i = 0; i < _playing.Count; i++) Raylib.UpdateMusicStream(_playing[i].Music);
    }

    public void Dispose()
    {
        foreach (var handle in _streams.Keys.ToArray()) StopMusic(handle);
        foreach (var (clip, v) in _clips)
        {
            if (ReferenceEquals(clip.BackendHandle, v)) clip.BackendHandle = null;
            for (int i = v.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(v.Sounds[i]);
            if (v.Count > 0) Raylib.UnloadSound(v.Sounds[0]);
            v.Count = 0;
            v.Valid = false;
        }
        _clips.Clear();
        if (Available) Raylib.CloseAudioDevice();
    }
}

/// <summary>ALSA prints each failed probe of a device to standard error; during the probe we ask it not to.</summary>
internal static unsafe class AlsaErrors
{
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int> _setHandler;

    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (_setHandler == null)
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
            _setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
        }
        _setHandler(&Ignore);
        return true;
    }

    /// <summary>Back to ALSA's own handler, for whatever happens once the device is open.</summary>
    public static void Restore() => _setHandler(null);

    // The handler is variadic in C; the fixed arguments are all it reads, and it reads none.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
