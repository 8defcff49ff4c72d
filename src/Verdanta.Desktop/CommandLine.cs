using System.Globalization;

namespace Verdanta.Desktop;

/// <summary>What the command line asked for; null members mean the default.</summary>
internal sealed record CommandLine
{
    public const string Usage =
        """
        usage: Verdanta.Desktop [options]
          --scene NAME        start in this scene (default: the game's start scene)
          --data-dir DIR      keep preferences, logs and saves in DIR instead of the per-user folders
          --seed N            seed the random source (a repeatable game)
          --board N           play solo board number N (1 to 999999999): the same deal, level by level
          --practice          with --board, or alone: practice (no clock, no score, undo and redo)
          --frames N          run N frames, then exit
          --screenshot FILE   with --frames: save the window as a PNG after the last frame
          --size WxH          window size at start (default 1280x720)
          --server URL        the game server (default: the setting ServerUrl, else one hosted here on 127.0.0.1:5317)
          --hosted-port PORT  host the game server on this loopback port instead of 5317 (tests, benchmarks)
          --dev-sign-in EMAIL sign in through the development provider, no browser (not saved)
          --script STEPS      clicks, keys and waits to play, e.g. "wait 30; click PauseButton; wait 10"
                              (steps: wait FRAMES, seconds S, click NAME, key NAME, scene NAME)
          --help              show this text
        """;

    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Help { get; init; }
    public string? Script { get; init; }
    public string? Server { get; init; }
    public string? DevSignIn { get; init; }
    public int? Board { get; init; }
    public bool Practice { get; init; }
    public int? HostedPort { get; init; }

    /// <summary>Parses the arguments; on failure the error says what was wrong in words a player can act on.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine result, out string error)
    {
        result = new CommandLine();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (name is "--help" or "-h")
            {
                result = result with { Help = true };
                continue;
            }
            if (name is "--practice")
            {
                result = result with { Practice = true };
                continue;
            }
            if (name is not ("--scene" or "--data-dir" or "--seed" or "--frames" or "--screenshot" or "--size" or "--script" or "--server" or "--dev-sign-in" or "--board" or "--hosted-port"))
            {
                error = $"unknown option \"{arg}\"";
                return false;
            }
            string? value = inline;
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value";
                    return false;
                }
                value = args[++i];
            }
            if (value.Length == 0)
            {
                error = $"{name} needs a value";
                return false;
            }

            switch (name)
            {
                case "--scene":
                    result = result with { Scene = value };
                    break;
                case "--data-dir":
                    result = result with { DataDir = value };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number, not \"{value}\"";
                        return false;
                    }
                    result = result with { Seed = seed };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not \"{value}\"";
                        return false;
                    }
                    result = result with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot writes a PNG: give a file name ending in .png, not \"{value}\"";
                        return false;
                    }
                    result = result with { Screenshot = value };
                    break;
                case "--script":
                    result = result with { Script = value };
                    break;
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
                    {
                        error = $"--server needs an http or https address, not \"{value}\"";
                        return false;
                    }
                    result = result with { Server = value };
                    break;
                case "--board":
                    if (Solo.Records.Deal.Parse(value) is not int board)
                    {
                        error = $"--board needs a board number from 1 to {Solo.Records.Deal.MaxNumber}, not \"{value}\"";
                        return false;
                    }
                    result = result with { Board = board };
                    break;
                case "--dev-sign-in":
                    result = result with { DevSignIn = value };
                    break;
                case "--hosted-port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                    {
                        error = $"--hosted-port needs a port number from 1 to 65535, not \"{value}\"";
                        return false;
                    }
                    result = result with { HostedPort = port };
                    break;
                case "--size":
                    if (!TryParseSize(value, out int w, out int h))
                    {
                        error = $"--size needs WIDTHxHEIGHT in pixels (e.g. 1600x700, at least 320x180), not \"{value}\"";
                        return false;
                    }
                    result = result with { Width = w, Height = h };
                    break;
            }
        }
        if (result.Screenshot is not null && result.Frames is null)
        {
            error = "--screenshot needs --frames N: the picture is taken after the last frame";
            return false;
        }
        return true;
    }

    private static bool TryParseSize(string value, out int width, out int height)
    {
        width = height = 0;
        int x = value.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 16384
            && height is >= 180 and <= 16384;
    }
}
