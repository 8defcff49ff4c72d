/*
 * Lays a script of pointer events and keys over another input backend. Tap and Key only queue;
 * Poll refreshes the inner backend, takes at most one pointer event and moves the queued keys into
 * the current set, and the properties answer from that state until the next Poll. A current
 * scripted event hides the real pointer, whereas scripted keys add to the real ones.
 */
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
        // Poll takes one entry per call, so the press and the release are seen after separate
        // polls.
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
    /// <summary>
    /// Held follows the scripted press: true for the press entry, false for the release.
    /// </summary>
    public bool PointerHeld => _injected ? _pressed : _inner.PointerHeld;
    public bool SecondaryPressed => _inner.SecondaryPressed;
    public float Scroll => _inner.Scroll;
    public string TypedText => _inner.TypedText;
    public bool WindowFocused => _inner.WindowFocused;
    public bool KeyPressed(GameKey key) => _thisFrame.Contains(key) || _inner.KeyPressed(key);
    /// <summary>
    /// A scripted key counts as a fresh press, so it masks a real repeat of the same key.
    /// </summary>
    public bool KeyRepeated(GameKey key) => !_thisFrame.Contains(key) && _inner.KeyRepeated(key);
    public bool HasPendingInput => _pointer.Count > 0 || _keys.Count > 0 || _inner.HasPendingInput;
}
