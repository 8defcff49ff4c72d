using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Verdanta.Desktop.Online;
using Verdanta.Platform;

namespace Verdanta.Desktop;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        NativeHeap.ShareExistingArenas();
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Verdanta: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Script is { } steps)
        {
            try
            {
                InputScript.Parse(steps);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"Verdanta: --script: {e.Message}");
                return 2;
            }
        }

        Game.Register();
        string scene = options.Scene ?? Game.StartScene;
        if (!SceneManager.IsRegistered(scene))
        {
            var names = SceneManager.Names.Order(StringComparer.Ordinal);
            Console.Error.WriteLine($"Verdanta: there is no scene \"{scene}\"; the scenes are: {string.Join(", ", names)}");
            return 2;
        }

        AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error($"unhandled exception: {e.ExceptionObject}");
        try
        {
            return Run(options, scene);
        }
        catch (Exception e)
        {
            Log.Error($"fatal: {e}");
            return 1;
        }
        finally
        {
            await OnlineStartup.StopAsync();
        }
    }

    private static int Run(CommandLine options, string scene)
    {
        SdlWindow.LoadDriverAhead();
        var paths = options.DataDir is { } dir ? AppPaths.ForDataDir(dir) : AppPaths.ForUser();
        StartJitProfile(paths.StateDir);
        if (options.HostedPort is int port) EmbeddedServer.Port = port;
        // The log, the preferences, the settings and the online part are set up on another core
        // while this thread opens the window; the first frame waits for both.
        var initialised = Task.Run(() =>
        {
            Game.Initialise(new GameOptions(paths, options.Seed));
            // The game server (configured, or hosted here) comes up in the background; the first frame does not wait.
            OnlineStartup.Begin(paths, options.Server, options.DevSignIn);
            Verdanta.Account.Signup.DevSignInEmail = options.DevSignIn;
            Stage("initialised");
        });

        string? screenshot = options.Screenshot is { } shot ? Path.GetFullPath(shot) : null;
        if (screenshot is not null) Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var graphics = new RaylibGraphics();
        graphics.DecodeSpritesAhead(Path.Combine(Resources.Root, "sprites"));
        // The faces the last start of this scene drew first are rasterised meanwhile too.
        var firstFaces = FirstFrameFaces.FileFor(paths.StateDir, scene);
        graphics.RasteriseFontsAhead(FirstFrameFaces.Read(firstFaces));

        using var window = SdlWindow.Open("Verdanta", options.Width, options.Height);
        initialised.GetAwaiter().GetResult();
        if (window is null) return 1;
        // SIGTERM, SIGINT and SIGHUP (a logout, a shutdown, kill, Ctrl+C) end the game the way
        // closing the window does.
        using var signals = new ExitSignals(window.RequestClose);
        graphics.Attach(window);

        Stage("window");
        var audio = new RaylibAudio();
        Stage("audio");
        var platform = new DesktopPlatform(window);
        var screenKeeper = ScreenSaverInhibitor.ForThisSystem();
        try
        {
            Application.ScreenKeeper = screenKeeper;
            window.SetMinimumSize(480, 270);

            Audio.Backend = audio;
            Application.Services = platform;
            var input = new ScriptedInput(window.Input);
            var clock = new StopwatchClock();
            var engine = new Engine(graphics, input, clock) { SkipUnchangedFrames = true, RefreshSeconds = double.PositiveInfinity, Wake = window.Wake };
            if (options.Script is { } script) engine.Services.Add(new InputScript(script, input, engine));
            engine.Services.Add(new FullscreenKeyService(input));
            DisplaySettings.Apply();
            if (options.Practice) Solo.MainScript.StartPractice(options.Board);
            else if (options.Board is int board) Solo.MainScript.StartNumbered(board);
            else SceneManager.LoadScene(scene);

            // A run of a given length (--frames, for screenshots and tests) draws every frame at the
            // display rate; otherwise a frame runs only when an event comes or the game asks for one.
            bool everyFrame = options.Frames is not null;
            int frames = 0;
            bool spritesSettled = false;
            Task? released = null;
            // The scene in place when start-up's pages went back; another scene's first frames run
            // code of their own (the menu's, new shader variants), which goes back once it has settled.
            Scene? settledScene = null;
            // How long each frame that reached the screen took, start-up's first frame left out (traced runs).
            var shownTimes = TraceStartup ? new List<double>() : null;
            while (true)
            {
                window.WaitEvents(0);
                if (window.CloseRequested || platform.QuitRequested) break;
                if (window.Exposed)
                {
                    window.Exposed = false;
                    engine.Repaint();
                }
                bool last = options.Frames is int n && frames + 1 >= n;
                // A run of a given length draws its last frame (and a screenshot) after what start-up
                // handed back is gone, as a game left open does.
                if (last && released is { IsCompleted: false }) released.GetAwaiter().GetResult();
                if (last && screenshot is not null)
                {
                    engine.SkipUnchangedFrames = false;
                    graphics.CaptureNextFrame(screenshot);
                }
                double frameStart = clock.Now;
                window.EventsSeen = 0;
                int shown = engine.PresentedFrames;
                engine.RunFrame();
                if (shownTimes is not null && frames > 0 && engine.PresentedFrames > shown) shownTimes.Add((clock.Now - frameStart) * 1000);
                frames++;
                if (frames == 1)
                {
                    if (TraceStartup) TraceFirstFrame(graphics);
                    OnlineStartup.FirstFrameShown();
                    FirstFrameFaces.Write(firstFaces, graphics.FontFaces);
                    SetWindowIcon(window);
                    // The profile covers start-up only: what a session loads later (the hosted server)
                    // would otherwise be compiled, and kept in memory, at every launch.
                    System.Runtime.ProfileOptimization.StartProfile(null);
                }
                // Pictures decoded ahead that the first scenes did not use are let go after a while.
                if (!spritesSettled && clock.Now > SettleSeconds)
                {
                    spritesSettled = graphics.ForgetUnusedSprites();
                    if (spritesSettled)
                    {
                        graphics.ForgetFontsAhead();
                        window.ReleaseShaderCompiler();
                        // What start-up allocated and freed natively (the pictures just let go, the
                        // driver's shader compiler) goes back to the system, and so do the library
                        // pages only start-up ran.
                        released = Task.Run(ReleaseStartupMemory);
                        if (TraceStartup) TraceMemory();
                    }
                }
                if (spritesSettled && !ReferenceEquals(Scene.Current, settledScene))
                {
                    if (settledScene is not null) ReleaseOnceSceneSettles();
                    settledScene = Scene.Current;
                }
                if (last || platform.QuitRequested) break;

                double due = everyFrame ? 0 : engine.SecondsToNextFrame;
                if (!spritesSettled) due = Math.Min(due, Math.Max(0, SettleSeconds - clock.Now));
                WaitForNextFrame(window, engine, clock, frameStart, due, everyFrame);
            }
            // Closing the window, the menu's Quit and a signal all end here, as the game's own way
            // out does: a level in play is kept.
            engine.Shutdown();
            // Work posted from now on (the server stopping, a reply arriving late) has no window to wake.
            engine.Wake = null;
            if (TraceStartup)
            {
                Console.Error.WriteLine($"frames: {frames} ({engine.PresentedFrames} shown, {graphics.PartialPresents} of them as a rectangle, {engine.SkippedFrames} unchanged)");
                if (shownTimes is { Count: > 0 }) TraceFrameTimes(shownTimes);
            }

            if (screenshot is not null)
            {
                if (graphics.CaptureWritten != true)
                {
                    Log.Error($"screenshot: could not write {screenshot}");
                    return 1;
                }
                Log.Info($"screenshot: {screenshot} after {frames} frames");
            }
            return 0;
        }
        finally
        {
            Prefs.Save();
            Application.ScreenKeeper = null;
            screenKeeper?.Dispose();
            Audio.Backend = new SilentAudio();
            audio.Dispose();
            graphics.Dispose();
        }
    }

    private static void ReleaseStartupMemory() => ReleaseMemory("start-up settled");

    // Freed native memory and the library pages nothing runs any more go back to the system.
    private static void ReleaseMemory(string when)
    {
        NativeHeap.ReturnFreePages();
        var released = LibraryPages.ReleaseCleanPages();
        if (TraceStartup) TraceReleased(when, released);
    }

    private static int _sceneChanges;

    // Released on a pool thread some seconds after the scene changed, unless it changed again meanwhile.
    private static void ReleaseOnceSceneSettles()
    {
        int change = Interlocked.Increment(ref _sceneChanges);
        _ = Task.Delay(TimeSpan.FromSeconds(SettleSeconds)).ContinueWith(_ =>
        {
            if (Volatile.Read(ref _sceneChanges) == change) ReleaseMemory("scene settled");
        }, TaskScheduler.Default);
    }

    internal static void TraceReleased(string when, LibraryPages.Released released) =>
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: {when}: library pages released: {released.Ranges} ranges of {released.Kib / 1024.0:F1} MiB resident{(released.Skipped is { } why ? $" (stopped: {why})" : "")}"));

    private const double FrameSeconds = 1.0 / 60;
    private const double SettleSeconds = 5;

    /// <summary>
    /// Sleeps in the window's event wait: never less than the rest of a display frame (animation
    /// runs at 60 frames a second whether or not the driver waits for the screen), and beyond that
    /// until the frame the game asked for, unless an event or main-thread work comes first. A still
    /// game sleeps in one wait until then, not first to the end of the display frame.
    /// </summary>
    private static void WaitForNextFrame(SdlWindow window, Engine engine, IClock clock, double frameStart, double due, bool everyFrame)
    {
        double earliest = frameStart + FrameSeconds;
        double deadline = frameStart + due;
        while (!window.CloseRequested)
        {
            bool nothingDue = !everyFrame && window.EventsSeen == 0 && engine.SecondsToNextFrame > 0;
            double left = (nothingDue ? Math.Max(earliest, deadline) : earliest) - clock.Now;
            if (left <= 0.0005) return;
            window.WaitEvents(left);
        }
    }

    // VERDANTA_TRACE_STARTUP=1 prints how long after the process started each step ended.
    private static readonly bool TraceStartup = Environment.GetEnvironmentVariable("VERDANTA_TRACE_STARTUP") == "1";

    // On Linux read from /proc as the process class would, without loading it (the trace is how the
    // start-up benchmark measures the game, and should cost the game nothing it would not spend anyway).
    private static double SinceProcessStart()
    {
        if (OperatingSystem.IsLinux() && ProcSinceStart() is double ms) return ms;
        return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    // Seconds since boot (/proc/uptime) less the process's start in clock ticks since boot
    // (/proc/self/stat, the 22nd field; the command name before it may hold spaces).
    private static double? ProcSinceStart()
    {
        try
        {
            var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            const double TicksPerSecond = 100;
            return (uptime - long.Parse(fields[19], CultureInfo.InvariantCulture) / TicksPerSecond) * 1000;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Stage(string name)
    {
        if (TraceStartup) Console.Error.WriteLine($"startup: {name} after {SinceProcessStart():F0} ms");
    }

    /// <summary>
    /// The runtime records which methods start-up compiles and, on later runs, compiles them on
    /// other cores while the window opens (multicore JIT).
    /// </summary>
    private static void StartJitProfile(string stateDir)
    {
        try
        {
            Directory.CreateDirectory(stateDir);
            System.Runtime.ProfileOptimization.SetProfileRoot(stateDir);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"startup: no JIT profile in {stateDir}: {e.Message}");
        }
    }

    // The managed share of the memory once start-up has settled; the rest is native (the renderer's
    // above all), mapped files and the runtime itself.
    private static void TraceMemory() =>
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: {GC.GetTotalMemory(false) / 1048576.0:F1} MiB of managed objects in {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} MiB committed after {GC.CollectionCount(0)} collections, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled at run time ({System.Runtime.JitInfo.GetCompiledILBytes() / 1024} KiB of IL)"));

    private static void TraceFrameTimes(List<double> ms)
    {
        ms.Sort();
        double At(double share) => ms[Math.Min(ms.Count - 1, (int)(share * ms.Count))];
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame times: {ms.Count} shown after the first, median {At(0.5):F2} ms, p95 {At(0.95):F2} ms, longest {ms[^1]:F2} ms"));
    }

    private static void TraceFirstFrame(RaylibGraphics graphics) =>
        Console.Error.WriteLine($"startup: first frame after {SinceProcessStart():F0} ms ({graphics.TextureCount} textures, {graphics.FontCount} fonts)");

    // The window icon is a leaf; it waits until the first frame is on screen.
    private static void SetWindowIcon(SdlWindow window)
    {
        var sprite = Resources.LoadSprite("05");
        if (sprite.File is null) return;
        var icon = Raylib.LoadImage(sprite.File);
        if (!Raylib.IsImageValid(icon)) return;
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageResize(ref icon, 64, 64);
        window.SetIcon(icon);
        Raylib.UnloadImage(icon);
    }
}
