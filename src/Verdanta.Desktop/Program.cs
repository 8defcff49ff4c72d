using System.Diagnostics;
using Raylib_cs;
using Verdanta.Desktop.Online;
using Verdanta.Platform;

namespace Verdanta.Desktop;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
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
        var paths = options.DataDir is { } dir ? AppPaths.ForDataDir(dir) : AppPaths.ForUser();
        StartJitProfile(paths.StateDir);
        Game.Initialise(new GameOptions(paths, options.Seed));
        // The game server (configured, or hosted here) comes up in the background; the first frame does not wait.
        OnlineStartup.Begin(paths, options.Server, options.DevSignIn);
        Verdanta.Account.Signup.DevSignInEmail = options.DevSignIn;
        Stage("initialised");

        string? screenshot = options.Screenshot is { } shot ? Path.GetFullPath(shot) : null;
        if (screenshot is not null) Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var graphics = new RaylibGraphics();
        graphics.DecodeSpritesAhead(Path.Combine(Resources.Root, "sprites"));

        // No multisampling: on a software renderer it doubles the memory and the cost of every
        // picture, and the art (textures with soft edges) looks the same without it.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Verdanta");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("window: cannot open a window (is there a display?)");
            return 1;
        }

        Stage("window");
        var audio = new RaylibAudio();
        Stage("audio");
        var platform = new DesktopPlatform();
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape pauses the game; closing the window quits.
            Raylib.SetWindowMinSize(480, 270);
            Raylib.SetTargetFPS(60);

            Audio.Backend = audio;
            Application.Services = platform;
            var input = new ScriptedInput(new RaylibInput());
            var engine = new Engine(graphics, input, new StopwatchClock()) { SkipUnchangedFrames = true };
            if (options.Script is { } script) engine.Services.Add(new InputScript(script, input, engine));
            engine.Services.Add(new FullscreenKeyService(input));
            DisplaySettings.Apply();
            if (options.Practice) Solo.MainScript.StartPractice(options.Board);
            else if (options.Board is int board) Solo.MainScript.StartNumbered(board);
            else SceneManager.LoadScene(scene);

            int frames = 0;
            bool spritesSettled = false;
            while (!Raylib.WindowShouldClose() && !platform.QuitRequested)
            {
                bool last = options.Frames is int n && frames + 1 >= n;
                if (last && screenshot is not null)
                {
                    engine.SkipUnchangedFrames = false;
                    graphics.CaptureNextFrame(screenshot);
                }
                engine.RunFrame();
                frames++;
                if (frames == 1)
                {
                    if (TraceStartup) TraceFirstFrame(graphics);
                    SetWindowIcon();
                    // The profile covers start-up only: what a session loads later (the hosted server)
                    // would otherwise be compiled, and kept in memory, at every launch.
                    System.Runtime.ProfileOptimization.StartProfile(null);
                }
                // Pictures decoded ahead that the first scenes did not use are let go after a while.
                if (!spritesSettled && Raylib.GetTime() > 5) spritesSettled = graphics.ForgetUnusedSprites();
                if (last) break;
            }
            // Closing the window ends the game as its own way out does: a level in play is kept.
            engine.Shutdown();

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
            Audio.Backend = new SilentAudio();
            audio.Dispose();
            graphics.Dispose();
            Raylib.CloseWindow();
        }
    }

    // VERDANTA_TRACE_STARTUP=1 prints how long after the process started each step ended.
    private static readonly bool TraceStartup = Environment.GetEnvironmentVariable("VERDANTA_TRACE_STARTUP") == "1";

    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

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

    private static void TraceFirstFrame(RaylibGraphics graphics) =>
        Console.Error.WriteLine($"startup: first frame after {SinceProcessStart():F0} ms ({graphics.TextureCount} textures, {graphics.FontCount} fonts)");

    // The window icon is a leaf; it waits until the first frame is on screen.
    private static void SetWindowIcon()
    {
        var sprite = Resources.LoadSprite("05");
        if (sprite.File is null) return;
        var icon = Raylib.LoadImage(sprite.File);
        if (!Raylib.IsImageValid(icon)) return;
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageResize(ref icon, 64, 64);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }
}
