using System.Collections.Concurrent;
using Verdanta.Platform.Cloud;

namespace Verdanta.Platform;

/// <summary>
/// The state of one running game: its frame clock, random source, current scene, main-thread queue,
/// engine, settings, preferences, log, analytics, audio, platform services, server check, ad
/// requests and cloud services. The static facades (<see cref="Time"/>, <see cref="GameRandom"/>, <see cref="Scene.Current"/>,
/// <see cref="Engine.Current"/>, <see cref="MainThread"/>, <see cref="SceneManager"/>, <see cref="Prefs"/>,
/// <see cref="Log"/>, <see cref="Analytics"/>, <see cref="Audio"/>, <see cref="Application"/>,
/// <see cref="Cloud.Cloud"/>, <see cref="GameSettings.Current"/>, <see cref="ServerHealth"/>,
/// <see cref="MobileAds"/>) read and write the current instance; an engine makes its own instance
/// current while it runs a frame.
/// </summary>
public sealed class GameInstance
{
    /// <summary>The game the facades speak for.</summary>
    public static GameInstance Current { get; set; } = new();

    /// <summary>The frame loop of this game (the last engine made for it).</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>Engine time in seconds at the start of this frame.</summary>
    public float Time { get; internal set; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Frames run since the engine started.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Where this game's random values come from; tests and the command line swap it.</summary>
    public IRandomSource Random { get; set; } = new SystemRandomSource();

    /// <summary>The scene that is running.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The scene asked for, which replaces the current one at the start of the next frame.</summary>
    public string? PendingScene { get; internal set; }

    /// <summary>The settings file's values (server address, ads, links).</summary>
    public GameSettings Settings { get; set; } = new();

    /// <summary>The server address the health check asks; set by the host.</summary>
    internal Func<string> HealthBaseUrl { get; set; }

    /// <summary>Runs before every health check (brings up a server the game hosts itself).</summary>
    internal Func<Task>? HealthPrepare { get; set; }

    /// <summary>Replaces the health check (tests).</summary>
    internal Func<Task<DependencyStatus>>? HealthOverride { get; set; }

    internal string? AdsAppId { get; set; }

    /// <summary>Ad requests made, newest last.</summary>
    internal List<(string unit, AdRequest request)> AdRequests { get; } = new();

    public GameInstance() => HealthBaseUrl = () => Settings.ServerUrl;

    /// <summary>The preferences the scenes read and write.</summary>
    public Preferences Preferences { get; set; } = new();

    /// <summary>Where sound goes.</summary>
    public IAudioBackend AudioBackend { get; set; } = new SilentAudio();

    internal float MusicVolume { get; set; } = 1f;
    internal float SoundVolume { get; set; } = 1f;
    internal Action? MixerChanged { get; set; }

    /// <summary>Links, the clipboard and quitting, as the head provides them.</summary>
    public IPlatformServices Platform { get; set; } = new HeadlessPlatform();

    /// <summary>What holds the screen awake; none in tests and where the head has no way to.</summary>
    public IScreenKeeper? ScreenKeeper { get; set; }

    internal bool ScreenKeptAwake { get; set; }

    /// <summary>The game server's services; offline until the host connects.</summary>
    public CloudServices Cloud { get; internal set; } = CloudServices.Offline;

    /// <summary>Log lines written so far, newest last.</summary>
    internal List<string> LogLines { get; } = new();

    internal StreamWriter? LogFile { get; set; }

    /// <summary>Analytics events so far, newest last.</summary>
    internal List<string> AnalyticsEvents { get; } = new();

    internal string? AnalyticsFile { get; set; }

    internal Func<string, long, bool>? AnalyticsForward { get; set; }

    internal ConcurrentQueue<Action> MainThreadQueue { get; } = new();

    /// <summary>
    /// Hands work to this game's main thread, from any thread: it runs in this game's next frame,
    /// whichever game is current by then.
    /// </summary>
    public void Post(Action action)
    {
        MainThreadQueue.Enqueue(action);
        Posted?.Invoke();
    }

    /// <summary>Work posted to this game that waits for its next frame.</summary>
    public int Pending => MainThreadQueue.Count;

    /// <summary>Runs on the posting thread after each post: the engine wakes the frame loop.</summary>
    internal Action? Posted { get; set; }

    private int _loopThread = -1;
    private int _frameThread = -1;

    /// <summary>
    /// Whether the calling thread is this game's main thread: the thread running a frame while one
    /// runs, else the thread its engine was set up on (recorded once, when the engine is made).
    /// Before there is an engine, any thread.
    /// </summary>
    public bool IsMainThread
    {
        get
        {
            int me = Environment.CurrentManagedThreadId;
            int frame = Volatile.Read(ref _frameThread);
            if (frame != -1) return frame == me;
            int loop = Volatile.Read(ref _loopThread);
            return loop == -1 || loop == me;
        }
    }

    /// <summary>Records the calling thread as the frame loop's: the engine does it once, as it is made.</summary>
    internal void RecordLoopThread() => Volatile.Write(ref _loopThread, Environment.CurrentManagedThreadId);

    /// <summary>Marks the calling thread as running a frame until the returned scope ends.</summary>
    internal FrameScope EnterFrame()
    {
        int previous = Volatile.Read(ref _frameThread);
        Volatile.Write(ref _frameThread, Environment.CurrentManagedThreadId);
        return new FrameScope(this, previous);
    }

    internal readonly struct FrameScope : IDisposable
    {
        private readonly GameInstance _owner;
        private readonly int _previous;

        public FrameScope(GameInstance owner, int previous)
        {
            _owner = owner;
            _previous = previous;
        }

        public void Dispose() => Volatile.Write(ref _owner._frameThread, _previous);
    }
}
