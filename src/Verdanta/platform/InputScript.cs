using System.Globalization;
using System.Numerics;

namespace Verdanta.Platform;

/// <summary>Real input with scripted presses, releases and keys laid over it.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly IInputBackend _inner;
    private readonly Queue<(Vector2 pos, bool down)> _pointer = new();
    private readonly HashSet<GameKey> _keys = new();
    private bool _injected;
    private Vector2 _position;
    private bool _pressed, _released;

    public ScriptedInput(IInputBackend inner) => _inner = inner;

    public void Tap(Vector2 window)
    {
        _pointer.Enqueue((window, true));
        _pointer.Enqueue((window, false));
    }

    public void Key(GameKey key) => _keys.Add(key);

    private readonly HashSet<GameKey> _thisFrame = new();

    public void Poll()
    {
        _inner.Poll();
        _injected = _pointer.Count > 0;
        if (_injected)
        {
            var (pos, down) = _pointer.Dequeue();
            _position = pos;
            _pressed = down;
            _released = !down;
        }
        _thisFrame.Clear();
        if (_keys.Count > 0)
        {
            _thisFrame.UnionWith(_keys);
            _keys.Clear();
        }
    }

    public Vector2 PointerPosition => _injected ? _position : _inner.PointerPosition;
    public bool PointerPressed => _injected ? _pressed : _inner.PointerPressed;
    public bool PointerReleased => _injected ? _released : _inner.PointerReleased;
    public bool PointerHeld => _injected ? _pressed : _inner.PointerHeld;
    public bool SecondaryPressed => _inner.SecondaryPressed;
    public float Scroll => _inner.Scroll;
    public string TypedText => _inner.TypedText;
    public bool WindowFocused => _inner.WindowFocused;
    public bool KeyPressed(GameKey key) => _thisFrame.Contains(key) || _inner.KeyPressed(key);
    public bool KeyRepeated(GameKey key) => !_thisFrame.Contains(key) && _inner.KeyRepeated(key);
    public bool HasPendingInput => _pointer.Count > 0 || _keys.Count > 0 || _inner.HasPendingInput;
}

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
