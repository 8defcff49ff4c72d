using System.Runtime.InteropServices;
using Raylib_cs;
using SDL;
using Verdanta.Platform;
using static SDL.SDL3;

namespace Verdanta.Desktop;

/// <summary>
/// The window, its OpenGL context and its events, on SDL. raylib's drawing layer (rlgl and the
/// shape, text and texture functions) draws into the context; the loop sleeps in SDL's event wait
/// until the next event, the next frame the game asks for, or a wake-up posted from any thread.
/// </summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    private readonly SDL_Window* _window;
    private readonly SDL_GLContextState* _context;
    private readonly uint _wakeEvent;
    private int _wakePending;
    private delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> _copySubBuffer;
    private IntPtr _display;
    private nuint _xWindow;

    private SdlWindow(SDL_Window* window, SDL_GLContextState* context, uint wakeEvent)
    {
        _window = window;
        _context = context;
        _wakeEvent = wakeEvent;
        Input = new SdlInput(this);
    }

    public SdlInput Input { get; }

    /// <summary>The window was asked to close (its close button, the window manager, a signal).</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>The picture on screen was lost (the window was uncovered or resized): draw it whole.</summary>
    public bool Exposed { get; set; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// Starts loading the system's Mesa GL driver on a worker thread, for the window to find it in
    /// memory: with the LLVM it links, the driver takes tens of milliseconds to load, which the first
    /// frame would otherwise wait for. Mesa ships one driver file under every hardware name, so the
    /// software one's name serves a GPU too. Nothing is loaded where another vendor's GL is in use
    /// (NVIDIA's driver) or no Mesa driver is found.
    /// </summary>
    public static void LoadDriverAhead()
    {
        if (!OperatingSystem.IsLinux() || Directory.Exists("/proc/driver/nvidia")) return;
        if (MesaDriver() is not { } driver) return;
        // A driver that fails to load here fails again, with its reason, when the window opens.
        _ = Task.Run(() => NativeLibrary.TryLoad(driver, out _));
    }

    private static string? MesaDriver()
    {
        var folders = new List<string>();
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } configured)
            folders.AddRange(configured.Split(':', StringSplitOptions.RemoveEmptyEntries));
        string triplet = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => "",
        };
        if (triplet.Length > 0) folders.Add($"/usr/lib/{triplet}/dri");
        folders.AddRange(["/usr/lib64/dri", "/usr/lib/dri"]);
        foreach (var folder in folders)
        {
            var file = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>Opens a window with an OpenGL 3.3 context, or returns null with the reason in the log.</summary>
    public static SdlWindow? Open(string title, int width, int height)
    {
        // The game answers signals itself, through the same path as closing the window.
        SDL_SetHint("SDL_NO_SIGNAL_HANDLERS", "1");
        // A puzzle left open must not keep the screen awake; the game asks for that where it wants it.
        SDL_SetHint("SDL_VIDEO_ALLOW_SCREENSAVER", "1");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            Log.Error($"window: cannot start the video system: {SDL_GetError()}");
            return null;
        }
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        if (OperatingSystem.IsMacOS()) SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, (int)SDL_GLContextFlag.SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        // The picture is drawn into a kept texture and copied: the window needs no depth or stencil.
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 0);
        var window = SDL_CreateWindow(title, width, height, SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        if (window == null)
        {
            Log.Error($"window: cannot open a window (is there a display?): {SDL_GetError()}");
            SDL_Quit();
            return null;
        }
        var context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            Log.Error($"window: no OpenGL 3.3 context: {SDL_GetError()}");
            SDL_DestroyWindow(window);
            SDL_Quit();
            return null;
        }
        SDL_GL_MakeCurrent(window, context);
        // Vertical sync paces animation; where the driver has none, the loop paces itself.
        SDL_GL_SetSwapInterval(1);

        if (!NativeLibrary.TryLoad("SDL3", typeof(SDL3).Assembly, null, out var sdl)
            || !NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var loader))
        {
            Log.Error("window: cannot find SDL_GL_GetProcAddress");
            SDL_GL_DestroyContext(context);
            SDL_DestroyWindow(window);
            SDL_Quit();
            return null;
        }
        Rlgl.LoadExtensions((void*)loader);
        var self = new SdlWindow(window, context, SDL_RegisterEvents(1));
        self.FindPartialPresent((delegate* unmanaged<byte*, IntPtr>)loader);
        self.ReadSize();
        Rlgl.GlInit(self.Width, self.Height);
        self.FindShaderCompilerRelease((delegate* unmanaged<byte*, IntPtr>)loader);
        // Shapes draw with rlgl's one white pixel (raylib would take one from its built-in font).
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            new Rectangle(0, 0, 1, 1));
        SDL_StartTextInput(window);
        return self;
    }

    /// <summary>
    /// On X11 with Mesa, a rectangle of the back buffer can be shown without a swap
    /// (GLX_MESA_copy_sub_buffer): a still game that changes a strip of the window then sends the
    /// strip, not the whole picture, which on a software renderer costs most of a frame.
    /// </summary>
    private void FindPartialPresent(delegate* unmanaged<byte*, IntPtr> getProc)
    {
        if (SDL_GetCurrentVideoDriver() != "x11") return;
        var props = SDL_GetWindowProperties(_window);
        _display = SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, IntPtr.Zero);
        _xWindow = (nuint)SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        int screen = (int)SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_SCREEN_NUMBER, 0);
        if (_display == IntPtr.Zero || _xWindow == 0) return;
        IntPtr query, copy;
        fixed (byte* name = "glXQueryExtensionsString\0"u8) query = getProc(name);
        fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = getProc(name);
        if (query == IntPtr.Zero || copy == IntPtr.Zero) return;
        var extensions = Utf8(((delegate* unmanaged<IntPtr, int, byte*>)query)(_display, screen));
        if (extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) _copySubBuffer = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)copy;
        IntPtr getString;
        fixed (byte* name = "glGetString\0"u8) getString = getProc(name);
        if (getString == IntPtr.Zero) return;
        const uint Renderer = 0x1F01;
        var renderer = Utf8(((delegate* unmanaged<uint, byte*>)getString)(Renderer));
        SoftwareRenderer = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
    }

    private delegate* unmanaged<void> _releaseShaderCompiler;

    // Where the call does not exist (before OpenGL 4.1 without GL_ARB_ES2_compatibility) there is
    // no compiler to let go.
    private void FindShaderCompilerRelease(delegate* unmanaged<byte*, IntPtr> getProc)
    {
        if (!SDL_GL_ExtensionSupported("GL_ARB_ES2_compatibility")) return;
        IntPtr release;
        fixed (byte* name = "glReleaseShaderCompiler\0"u8) release = getProc(name);
        _releaseShaderCompiler = (delegate* unmanaged<void>)release;
    }

    /// <summary>
    /// Tells the driver that the game compiles no more shaders (rlgl's, compiled when the window
    /// opened, are its only ones), so that it may let go of its compiler: Mesa keeps the shading
    /// language's built-in functions, several megabytes, from the first compile until it is told so.
    /// Should a shader be compiled later, the driver builds them again. Call on the drawing thread.
    /// </summary>
    public void ReleaseShaderCompiler()
    {
        if (_releaseShaderCompiler != null) _releaseShaderCompiler();
    }

    /// <summary>Whether the context draws on the processor (Mesa's llvmpipe or softpipe), where a swap waits for no screen.</summary>
    public bool SoftwareRenderer { get; private set; }

    /// <summary>
    /// Whether a whole frame is best drawn straight into the back buffer and shown as a rectangle the
    /// size of the window: on a software renderer a swap paces nothing and costs the same copy, and
    /// the back buffer then still holds the picture for the next frame's rectangles.
    /// </summary>
    public bool PresentsWholeAsPart => _copySubBuffer != null && SoftwareRenderer;

    /// <summary>Whether <see cref="PresentPart"/> can show a rectangle without a swap.</summary>
    public bool CanPresentPart => _copySubBuffer != null;

    /// <summary>Shows one rectangle of the back buffer (window pixels, y downwards); the back buffer keeps its content.</summary>
    public void PresentPart(int x, int y, int width, int height) => _copySubBuffer(_display, _xWindow, x, Height - (y + height), width, height);

    public void SetMinimumSize(int width, int height) => SDL_SetWindowMinimumSize(_window, width, height);

    /// <summary>Shows the finished frame.</summary>
    public void Swap() => SDL_GL_SwapWindow(_window);

    /// <summary>
    /// Wakes <see cref="WaitEvents"/> from any thread (main-thread work arrived). One wake-up is
    /// queued at a time.
    /// </summary>
    public void Wake()
    {
        if (Interlocked.Exchange(ref _wakePending, 1) == 1) return;
        SDL_Event e = default;
        e.type = _wakeEvent;
        SDL_PushEvent(&e);
    }

    /// <summary>Asks the loop to end, as the window's close button does; safe from any thread.</summary>
    public void RequestClose()
    {
        CloseRequested = true;
        Volatile.Write(ref _wakePending, 0);
        Wake();
    }

    /// <summary>
    /// Takes the events that are waiting; with a timeout above zero first sleeps until one comes
    /// or the timeout ends (<see cref="double.PositiveInfinity"/>: until an event).
    /// </summary>
    public void WaitEvents(double timeoutSeconds)
    {
        SDL_Event e;
        bool got;
        if (timeoutSeconds <= 0) got = SDL_PollEvent(&e);
        else
        {
            // Whole milliseconds, rounded up so that the frame is never woken a hair early.
            int ms = double.IsPositiveInfinity(timeoutSeconds) || timeoutSeconds > int.MaxValue / 1000.0 ? -1 : (int)Math.Ceiling(timeoutSeconds * 1000);
            got = SDL_WaitEventTimeout(&e, ms);
        }
        while (got)
        {
            Handle(in e);
            got = SDL_PollEvent(&e);
        }
    }

    /// <summary>Events taken since the loop last set it to 0 (a wake-up counts when it brought a close).</summary>
    public int EventsSeen { get; set; }

    private void Handle(in SDL_Event e)
    {
        if (e.type == _wakeEvent)
        {
            Volatile.Write(ref _wakePending, 0);
            return;
        }
        EventsSeen++;
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                CloseRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                ReadSize();
                Exposed = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                Exposed = true;
                break;
            default:
                Input.Handle(in e);
                break;
        }
    }

    // The window is made without SDL's high-density flag: its pixels are the framebuffer's and the pointer's.
    private void ReadSize()
    {
        int w, h;
        SDL_GetWindowSizeInPixels(_window, &w, &h);
        Width = Math.Max(0, w);
        Height = Math.Max(0, h);
    }

    public bool Focused => (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;

    public void SetClipboard(string text) => SDL_SetClipboardText(text);

    /// <summary>Fullscreen as a borderless window over the whole monitor (SDL's desktop fullscreen): no mode change, quick to leave.</summary>
    public void SetFullscreen(bool on)
    {
        bool now = (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        if (now == on) return;
        SDL_SetWindowFullscreenMode(_window, null);
        SDL_SetWindowFullscreen(_window, on);
    }

    /// <summary>The window's icon from RGBA pixels.</summary>
    public void SetIcon(Image image)
    {
        var surface = SDL_CreateSurfaceFrom(image.Width, image.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)image.Data, image.Width * 4);
        if (surface == null) return;
        SDL_SetWindowIcon(_window, surface);
        SDL_DestroySurface(surface);
    }

    public void Dispose()
    {
        SDL_StopTextInput(_window);
        Rlgl.GlClose();
        SDL_GL_DestroyContext(_context);
        SDL_DestroyWindow(_window);
        SDL_Quit();
    }

    internal static string Utf8(byte* text) => text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
}
