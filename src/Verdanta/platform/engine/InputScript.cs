using System.Globalization;
using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// A little script of clicks, keys and waits, run one step at a time by the frame loop, so that the
/// command line can reach any panel for a screenshot. Steps are separated by ';' or new lines:
/// <c>wait N</c> (frames), <c>seconds S</c>, <c>click NAME</c> (a canvas element, or a scene object
/// with a collider), <c>key NAME</c> (Escape, H, ...), <c>scene NAME</c>.
/// </summary>
public sealed class InputScript : IEngineService
{
    private readonly Queue<(string verb, string arg)> _steps = new();
    private readonly ScriptedInput _input;
    private readonly Engine _engine;
    private int _waitFrames;
    private float _waitSeconds;

    public InputScript(string script, ScriptedInput input, Engine engine)
    {
        _input = input;
        _engine = engine;
        foreach (var step in Parse(script)) _steps.Enqueue(step);
    }

    /// <summary>The steps of a script; a step the runner would not understand is refused here, with its text.</summary>
    public static List<(string verb, string arg)> Parse(string script)
    {
        var steps = new List<(string, string)>();
        foreach (var raw in script.Split([';', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var verb = parts[0].ToLowerInvariant();
            var arg = parts.Length > 1 ? parts[1] : "";
            if (verb is not ("wait" or "seconds" or "click" or "key" or "scene"))
                throw new FormatException($"unknown script step \"{raw}\"");
            if (verb == "wait" && !int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                throw new FormatException($"wait needs a number of frames: \"{raw}\"");
            if (verb == "seconds" && !float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw new FormatException($"seconds needs a number: \"{raw}\"");
            if (verb == "key" && !Enum.TryParse<GameKey>(arg, ignoreCase: true, out _))
                throw new FormatException($"unknown key \"{arg}\"");
            steps.Add((verb, arg));
        }
        return steps;
    }

    public bool Finished => _steps.Count == 0 && _waitFrames <= 0 && _waitSeconds <= 0;

    // A script counts frames: it runs every one of them until it is done.
    public float NextUpdateTime => Finished ? float.PositiveInfinity : 0;

    public void Update()
    {
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }
        if (_waitSeconds > 0)
        {
            _waitSeconds -= Time.deltaTime;
            return;
        }
        while (_steps.Count > 0)
        {
            var (verb, arg) = _steps.Dequeue();
            switch (verb)
            {
                case "wait":
                    _waitFrames = int.Parse(arg, CultureInfo.InvariantCulture);
                    return;
                case "seconds":
                    _waitSeconds = float.Parse(arg, CultureInfo.InvariantCulture);
                    return;
                case "key":
                    _input.Key(Enum.Parse<GameKey>(arg, ignoreCase: true));
                    _waitFrames = 1;
                    return;
                case "scene":
                    SceneManager.LoadScene(arg);
                    _waitFrames = 1;
                    return;
                case "click":
                    Click(arg);
                    _waitFrames = 2;
                    return;
            }
        }
    }

    private void Click(string name)
    {
        var element = _engine.Overlay.Find(name) ?? Scene.Current?.Canvas.Find(name);
        if (element is not null)
        {
            _input.Tap(_engine.CanvasToWindow(element.CanvasRect.Center));
            return;
        }
        var o = Scene.FindObject(name);
        if (o is not null)
        {
            var col = o.GetComponent<BoxCollider2D>();
            _input.Tap(_engine.WorldToWindow(Vector2.Transform(col?.Offset ?? Vector2.Zero, o.WorldMatrix)));
            return;
        }
        Log.Error($"script: nothing named \"{name}\" to click");
    }
}
