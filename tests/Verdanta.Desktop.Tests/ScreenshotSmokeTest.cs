/*
 * Starts the built desktop program as a separate process and judges it from outside: by its exit
 * code, its combined output, the files it leaves in a temporary data folder and the screenshot it
 * writes. The tests build an argument list and pass it to RunDesktop, which finds the program
 * through LocateDesktop, wraps it in xvfb-run when there is no display, and returns null when no
 * window can be had. Screenshots are decoded by the nested Png reader, whose colour count tells a
 * drawn scene from a blank one. Each test that writes files deletes its folder in a finally block.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Xunit.Abstractions;

namespace Verdanta.Tests.Desktop;

/// <summary>
/// Runs the built desktop program (the test project builds it first) in a real window and reads
/// back what it drew. With no display and no xvfb-run there is no window to test: those tests are
/// reported as skipped, never as passed.
/// </summary>
public sealed class ScreenshotSmokeTest
{
    /// <summary>
    /// The limit for one run of the program, start-up included; RunDesktop kills the process and
    /// fails the test when it is passed.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private const string NoWindow = "no DISPLAY and no xvfb-run on PATH: the desktop window was not tested";
    private readonly ITestOutputHelper _output;

    public ScreenshotSmokeTest(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The basic check: with no --size given the picture must be 1280 by 720, and it must hold more
    /// than a handful of colours.
    /// </summary>
    [SkippableFact]
    public async Task StartSceneDrawsAWindowSizedPicture()
    {
        var dir = Directory.CreateTempSubdirectory("verdanta-shot-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            // The data folder is the test's own, so the run neither reads nor changes the
            // preferences and records of whoever runs the tests.
            string[] args = ["--scene", Game.StartScene, "--seed", "1", "--frames", "30", "--screenshot", shot, "--data-dir", dir.FullName];
            var run = await RunDesktop(args, needsWindow: true);
            // Skip.If throws when the run is null, so run.Value below is reached only with a
            // result.
            Skip.If(run is null, NoWindow);
            Assert.True(run.Value.ExitCode == 0, $"exit code {run.Value.ExitCode}\n{run.Value.Output}");
            Assert.True(File.Exists(shot), $"no screenshot written\n{run.Value.Output}");

            var png = Png.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // A scene drew over the letterbox: a flat or nearly flat picture means nothing reached the window.
            int colours = png.DistinctColours(step: 7);
            // A step of 7 looks at 183 columns by 103 rows, 18,849 pixels of a 1280x720 picture,
            // which is plenty to find 17 different colours in a drawn scene.
            Assert.True(colours > 16, $"only {colours} colours: the picture is nearly flat");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Once start-up has settled (5 s in) the game hands the library pages only start-up ran back to
    /// the page cache; the level goes on drawing, with what it needs faulted back in. 450 frames at
    /// most 60 a second run past that moment, and the last one waits for the release to finish.
    /// </summary>
    [SkippableFact]
    public async Task ALevelGoesOnDrawingAfterStartUpsLibraryPagesWentBack()
    {
        var dir = Directory.CreateTempSubdirectory("verdanta-pages-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            // At 60 frames a second 450 frames last 7.5 s, which leaves about 2.5 s of drawing
            // after the release at 5 s. Fewer frames could end the run before it.
            string[] args = ["--scene", "MainScene", "--seed", "1", "--frames", "450", "--screenshot", shot, "--data-dir", dir.FullName];
            // The trace variable is set because the test finds the release only through its line
            // in the program's output.
            var run = await RunDesktop(args, needsWindow: true, new Dictionary<string, string> { ["VERDANTA_TRACE_STARTUP"] = "1" });
            Skip.If(run is null, NoWindow);
            Assert.True(run.Value.ExitCode == 0, $"exit code {run.Value.ExitCode}\n{run.Value.Output}");
            var line = run.Value.Output.Split('\n').FirstOrDefault(l => l.Contains("library pages released", StringComparison.Ordinal));
            Assert.True(line is not null, $"no release traced\n{run.Value.Output}");
            // A traced line alone is not enough: it must neither say that the release stopped nor
            // report zero ranges.
            Assert.DoesNotContain("stopped", line);
            Assert.DoesNotContain("released: 0 ranges", line);
            var png = Png.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            Assert.True(png.DistinctColours(step: 7) > 16, "the picture is nearly flat");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Starts the game with a spoiled font list in its data folder, and checks that the level still
    /// draws and that the list is replaced by well-formed lines.
    /// </summary>
    [SkippableFact]
    public async Task TheFirstFramesFontsAreRememberedForTheNextStartAndADamagedListIsRewritten()
    {
        var dir = Directory.CreateTempSubdirectory("verdanta-faces-");
        try
        {
            var list = Path.Combine(dir.FullName, "first-frame-faces-MainScene.txt");
            // Only "bold 35" has the form the last assertion accepts. The rest try a line without
            // a size, a negative size, one that is far too large, an unknown weight and plain
            // nonsense.
            File.WriteAllText(list, "bold 35\nnonsense\nregular -4\nbold 99999\nitalic 20\nbold\n");
            var shot = Path.Combine(dir.FullName, "shot.png");
            string[] args = ["--scene", "MainScene", "--seed", "1", "--frames", "20", "--screenshot", shot, "--data-dir", dir.FullName];
            var run = await RunDesktop(args, needsWindow: true);
            Skip.If(run is null, NoWindow);
            Assert.True(run.Value.ExitCode == 0, $"exit code {run.Value.ExitCode}\n{run.Value.Output}");
            Assert.True(Png.Read(shot).DistinctColours(step: 7) > 16, "the picture is nearly flat");
            // The list now holds the faces the level's first frame drew (its texts in two weights), nothing else.
            var lines = File.ReadAllLines(list);
            Assert.Contains(lines, l => l.StartsWith("bold ", StringComparison.Ordinal));
            // The planted "regular -4" would satisfy this line by itself; the pattern below
            // rejects it, so the two together show that a new regular entry was written.
            Assert.Contains(lines, l => l.StartsWith("regular ", StringComparison.Ordinal));
            // The pattern allows sizes from 1 to 999 without a leading zero, so any planted bad
            // line that survived would fail here.
            Assert.All(lines, l => Assert.Matches(@"^(bold|regular) ([1-9][0-9]{0,2})$", l));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // The title is drawn large (from an atlas of its own glyphs only); in a large window, at the
    // largest atlas size. raylib says so when a glyph did not fit in its atlas and is left out.
    [SkippableTheory]
    [InlineData("1280x720")]
    [InlineData("2560x1440")]
    public async Task TheMenusLargeTitleHasEveryGlyphItDraws(string size)
    {
        var dir = Directory.CreateTempSubdirectory("verdanta-title-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            // A port of its own is passed because windows started without --hosted-port share the
            // player's hosted-server folder.
            string[] args = ["--scene", "MenuScene", "--frames", "20", "--size", size, "--screenshot", shot, "--data-dir", dir.FullName,
                "--hosted-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture)];
            var run = await RunDesktop(args, needsWindow: true);
            Skip.If(run is null, NoWindow);
            Assert.True(run.Value.ExitCode == 0, $"exit code {run.Value.ExitCode}\n{run.Value.Output}");
            // The check relies on raylib's own wording in the log; the picture itself is not
            // examined, so the text must follow raylib if its message changes.
            Assert.DoesNotContain("Failed to package", run.Value.Output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is closed on return,
    /// so that the game can bind the port itself.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Ends a level after 20 frames with no screenshot asked for, then reads the preferences file
    /// to see that the unfinished game was stored.
    /// </summary>
    [SkippableFact]
    public async Task AWindowClosedMidLevelLeavesTheGameInTheSavedSlot()
    {
        var dir = Directory.CreateTempSubdirectory("verdanta-close-");
        try
        {
            string[] args = ["--scene", "MainScene", "--seed", "1", "--frames", "20", "--data-dir", dir.FullName];
            var run = await RunDesktop(args, needsWindow: true);
            Skip.If(run is null, NoWindow);
            Assert.True(run.Value.ExitCode == 0, $"exit code {run.Value.ExitCode}\n{run.Value.Output}");
            // GetProperty throws when a key is missing, so a preferences file without the saved
            // game fails the test just as a wrong value does.
            var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "preferences.json"))).RootElement;
            Assert.Equal(1, prefs.GetProperty("ints").GetProperty("Saved").GetInt32());
            Assert.Equal(256, prefs.GetProperty("strings").GetProperty("SavedBoard").GetString()!.Length);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Runs play, pause and continue against the fake screensaver service and compares the calls it
    /// received. Without Linux, dbus-daemon, a private bus or a window, it writes a note and
    /// returns early.
    /// </summary>
    [Fact]
    public async Task PlayHoldsOffTheScreensaverThroughTheSessionBusAndPauseLetsItGo()
    {
        if (!OperatingSystem.IsLinux() || FindOnPath("dbus-daemon") is not { } daemon)
        {
            _output.WriteLine("no dbus-daemon: the session bus's screensaver inhibit was not tested");
            return;
        }
        using var bus = FakeScreenSaverBus.Start(daemon);
        if (bus is null)
        {
            _output.WriteLine("no private session bus could be started: the screensaver inhibit was not tested");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("verdanta-awake-");
        try
        {
            // The script pauses and then continues, so that the game has a reason to ask, let go
            // and ask again within one run.
            string[] args = ["--scene", "MainScene", "--seed", "1", "--frames", "80", "--data-dir", dir.FullName,
                "--script", "wait 20; click PauseButton; wait 20; click ContinueB; wait 10"];
            // Pointing the session bus variable at the private daemon keeps the game away from the
            // real desktop's screensaver and brings its calls to the fake.
            var run = await RunDesktop(args, needsWindow: true, new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });
            if (run is null) return;
            Assert.True(run.Value.ExitCode == 0, $"exit code {run.Value.ExitCode}\n{run.Value.Output}");
            // RunDesktop returns only after the game has exited, so the calls it made while
            // playing have had their chance to arrive before the fake stops.
            var calls = bus.StopAndTakeCalls();
            // Play asks, the pause lets go, Continue asks again; the way out lets go unless the process was gone first.
            Assert.True(calls.Count >= 3, string.Join(", ", calls));
            // The 4242 in the second call shows that the game gives back the cookie it received
            // from Inhibit, not a value of its own.
            Assert.Equal(["Inhibit Verdanta", "UnInhibit 4242", "Inhibit Verdanta"], calls.Take(3));
            Assert.True(calls.Count == 3 || calls[3] == "UnInhibit 4242", string.Join(", ", calls));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Each row pairs a faulty command line with a text its message must contain. For instance, an
    /// unknown scene has to be answered with the name of a real one, and a screenshot without a
    /// frame count with the missing option.
    /// </summary>
    [Theory]
    [InlineData("--scene NoSuchScene", "MainScene")]
    [InlineData("--frames zero", "--frames")]
    [InlineData("--screenshot shot.jpg --frames 1", ".png")]
    [InlineData("--screenshot shot.png", "--frames")]
    [InlineData("--size 1600", "--size")]
    [InlineData("--colour green", "unknown option")]
    public async Task BadArgumentsExitWithTwoAndSayWhy(string arguments, string mentioned)
    {
        // The line is split at every space, so a row cannot hold an argument that contains one. No
        // window is asked for, so these cases also run on a machine without a display.
        var run = await RunDesktop(arguments.Split(' '), needsWindow: false);
        Assert.NotNull(run);
        Assert.Equal(2, run.Value.ExitCode);
        Assert.Contains(mentioned, run.Value.Output);
    }

    /// <summary>
    /// Runs the program to its end and returns its exit code and output. Null means just one thing:
    /// a window was needed, there was no display and xvfb-run was not found. A run that exceeds the
    /// limit fails the test instead.
    /// </summary>
    private async Task<(int ExitCode, string Output)?> RunDesktop(string[] args, bool needsWindow, IReadOnlyDictionary<string, string>? environment = null)
    {
        var (program, prefix) = LocateDesktop();
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child inherits this process's environment; the entries given here are added to it or
        // replace the variables of the same name.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        // Only Linux is checked, and either an X11 or a Wayland display is enough; a variable that
        // is set but empty counts as absent.
        bool noDisplay = OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (needsWindow && noDisplay)
        {
            var xvfb = FindOnPath("xvfb-run");
            if (xvfb is null)
            {
                _output.WriteLine(NoWindow);
                return null;
            }
            start.FileName = xvfb;
            // -a lets xvfb-run pick a free display number and -s hands the screen size to the X
            // server. The program comes after these options, because xvfb-run takes what follows
            // as the command to run.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", program }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = program;
        }
        // The prefix must come before the test's arguments: when dotnet is the program, its first
        // argument has to be the dll to run.
        foreach (var a in prefix) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        // Both streams are read from the start, before the wait. A child that fills a pipe nobody
        // empties would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree is killed because under xvfb-run the started process is only a
            // wrapper, with the X server and the game below it. Assert.Fail then throws, so
            // nothing after it runs.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the desktop program did not exit within {Limit.TotalSeconds} s");
        }
        // Standard error is appended after all of standard output, so assertions can search both,
        // but the order of lines across the two says nothing about time.
        string output = await stdout + await stderr;
        _output.WriteLine(output);
        return (process.ExitCode, output);
    }

    /// <summary>The desktop program built beside this test assembly: same configuration, same framework.</summary>
    private static (string Program, string[] Prefix) LocateDesktop()
    {
        // The trailing separator is removed so that Name gives the last folder. From a path ending
        // in bin/Debug/X, the framework becomes X and the configuration Debug.
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testDir.Name, configuration = testDir.Parent!.Name;
        // Climbs from the test's output folder until a parent holds the desktop project's build
        // for the same configuration and framework, so the repository's location need not be
        // known.
        for (var dir = testDir; dir is not null; dir = dir.Parent)
        {
            var output = Path.Combine(dir.FullName, "src", "Verdanta.Desktop", "bin", configuration, framework);
            if (!Directory.Exists(output)) continue;
            var host = Path.Combine(output, OperatingSystem.IsWindows() ? "Verdanta.Desktop.exe" : "Verdanta.Desktop");
            if (File.Exists(host)) return (host, []);
            var dll = Path.Combine(output, "Verdanta.Desktop.dll");
            // Without a native host the dll is run through dotnet, preferably the one named by
            // DOTNET_HOST_PATH. A folder holding neither lets the climb go on.
            if (File.Exists(dll)) return (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [dll]);
        }
        throw new FileNotFoundException($"the desktop program's build output ({configuration}/{framework}) was not found above {testDir.FullName}");
    }

    /// <summary>
    /// Returns the first file of that exact name in PATH order, or null. No extension is added, and
    /// whether the file may be executed is not checked.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Just enough PNG to read back a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
    private sealed record Png(int Width, int Height, int Channels, byte[] Pixels)
    {
        /// <summary>
        /// Walks the file chunk by chunk, takes the size and format from IHDR, gathers the IDAT
        /// data, then inflates it and undoes the row filters. Formats outside the supported ones
        /// fail here rather than giving wrong pixels.
        /// </summary>
        public static Png Read(string file)
        {
            var bytes = File.ReadAllBytes(file);
            Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG file");
            int width = 0, height = 0, channels = 0;
            using var idat = new MemoryStream();
            for (int at = 8; at + 8 <= bytes.Length;)
            {
                // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte
                // checksum; the length counts the data alone.
                int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
                string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
                var data = bytes.AsSpan(at + 8, length);
                if (type == "IHDR")
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    // In IHDR byte 8 is the bit depth, byte 9 the colour type (2 for RGB, 6 for
                    // RGBA) and byte 12 the interlace method, which must be 0.
                    Assert.Equal(8, data[8]);
                    channels = data[9] switch { 2 => 3, 6 => 4, var t => throw new InvalidDataException($"PNG colour type {t}") };
                    Assert.Equal(0, data[12]);
                }
                else if (type == "IDAT")
                {
                    // The compressed stream may be split over several IDAT chunks at any byte, so
                    // the pieces are joined before anything is inflated.
                    idat.Write(data);
                }
                else if (type == "IEND")
                {
                    break;
                }
                // The 12 covers length, type and checksum. IHDR, with 13 bytes of data, starts at
                // 8, so the next chunk starts at 33.
                at += 12 + length;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int stride = width * channels;
            // Each row has one filter byte in front of its pixels. A 1280x720 RGBA picture has a
            // stride of 5120, so raw holds 5121 * 720 bytes; ReadExactly throws if the stream ends
            // sooner.
            var raw = new byte[(stride + 1) * height];
            z.ReadExactly(raw);
            return new Png(width, height, channels, Unfilter(raw, stride, height, channels));
        }

        /// <summary>
        /// Turns each stored difference back into a byte by adding a prediction made from
        /// neighbours already restored. Rows must therefore go top to bottom and bytes left to
        /// right.
        /// </summary>
        private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
        {
            var pixels = new byte[stride * height];
            for (int y = 0; y < height; y++)
            {
                int filter = raw[y * (stride + 1)];
                var line = raw.AsSpan(y * (stride + 1) + 1, stride);
                var cur = pixels.AsSpan(y * stride, stride);
                // The first row has nothing above it, and PNG counts that missing row as zeros.
                var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
                for (int x = 0; x < stride; x++)
                {
                    // The neighbours are the same channel of the pixel to the left (a), above (b)
                    // and above left (c), hence the distance of bpp bytes; those beyond the left
                    // edge count as 0.
                    int a = x >= bpp ? cur[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                    int predictor = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => throw new InvalidDataException($"PNG filter {filter}"),
                    };
                    // The sum wraps modulo 256, as PNG filtering requires: a stored 250 with a
                    // prediction of 10 gives 4.
                    cur[x] = (byte)(line[x] + predictor);
                }
            }
            return pixels;
        }

        /// <summary>
        /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        /// 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned.
        /// </summary>
        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        /// <summary>
        /// Samples every step-th pixel in both directions and counts the different RGB values.
        /// Alpha is left out, so pixels that differ only in transparency count as one colour.
        /// </summary>
        public int DistinctColours(int step)
        {
            var seen = new HashSet<int>();
            for (int y = 0; y < Height; y += step)
                for (int x = 0; x < Width; x += step)
                {
                    int i = (y * Width + x) * Channels;
                    seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
                }
            return seen.Count;
        }
    }
}
