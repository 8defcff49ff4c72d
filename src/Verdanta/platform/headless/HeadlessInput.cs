/*
 * Holds input in two stages: the injecting methods fill pending state, and Poll moves it to the
 * current state that the properties and key queries read. Keys, text, scroll and the right-click
 * pass over together in one Poll, but pointer events leave their queue one per Poll, in order.
 * HasPendingInput stays true until everything queued has been taken.
 */
using System.Numerics;

namespace Verdanta.Platform;

/// <summary>Input that tests inject: taps, presses, releases and keys, seen by the next frame.</summary>
public sealed class HeadlessInput : IInputBackend
{
    private readonly Queue<(Vector2 pos, bool down)> _events = new();
    private readonly HashSet<GameKey> _pendingKeys = new();
    private readonly HashSet<GameKey> _keys = new();
    private readonly HashSet<GameKey> _pendingRepeats = new();
    private readonly HashSet<GameKey> _repeats = new();
    private string _pendingText = "";

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool SecondaryPressed { get; private set; }
    public float Scroll { get; private set; }
    public string TypedText { get; private set; } = "";
    public bool WindowFocused { get; set; } = true;
    private float _pendingScroll;
    private bool _pendingSecondary;

    /// <summary>Press at a window pixel in the next frame, release in the one after.</summary>
    public void Tap(Vector2 windowPixel)
    {
        // Two events, so a tap needs two polls to finish; events queued earlier come first.
        _events.Enqueue((windowPixel, true));
        _events.Enqueue((windowPixel, false));
    }

    public void Press(Vector2 windowPixel) => _events.Enqueue((windowPixel, true));

    public void Release(Vector2 windowPixel) => _events.Enqueue((windowPixel, false));

    public void PressKey(GameKey key) => _pendingKeys.Add(key);

    /// <summary>A right-click, seen by the next frame.</summary>
    public void RightClick() => _pendingSecondary = true;

    /// <summary>The key's auto-repeat while it is held, seen by the next frame.</summary>
    public void RepeatKey(GameKey key)
    {
        // A repeat also counts as a press. Poll moves repeats only when a key is pending, so both
        // sets must be filled together.
        _pendingKeys.Add(key);
        _pendingRepeats.Add(key);
    }

    /// <summary>
    /// Text typed between two polls is joined and arrives as one string.
    /// </summary>
    public void Type(string text) => _pendingText += text;

    public void ScrollBy(float amount) => _pendingScroll += amount;

    public bool KeyPressed(GameKey key) => _keys.Contains(key);

    public bool KeyRepeated(GameKey key) => _repeats.Contains(key);

    public bool HasPendingInput =>
        _events.Count > 0 || _pendingKeys.Count > 0 || _pendingRepeats.Count > 0 || _pendingText.Length > 0 || _pendingScroll != 0 || _pendingSecondary;

    public void Poll()
    {
        // Press and release last for one poll, while PointerHeld and PointerPosition keep their
        // values when no event is queued: after Press alone, the pointer stays held until a
        // Release is taken.
        PointerPressed = PointerReleased = false;
        if (_events.Count > 0)
        {
            var (pos, down) = _events.Dequeue();
            PointerPosition = pos;
            PointerPressed = down;
            PointerReleased = !down;
            PointerHeld = down;
        }
        SecondaryPressed = _pendingSecondary;
        _pendingSecondary = false;
        // Clearing first makes a key last for a single poll unless it is injected again.
        _keys.Clear();
        _repeats.Clear();
        if (_pendingKeys.Count > 0)
        {
            _keys.UnionWith(_pendingKeys);
            _pendingKeys.Clear();
            _repeats.UnionWith(_pendingRepeats);
            _pendingRepeats.Clear();
        }
        TypedText = _pendingText;
        _pendingText = "";
        // Amounts add up between polls: ScrollBy(1) and ScrollBy(2) give 3, then 0 at the next
        // poll.
        Scroll = _pendingScroll;
        _pendingScroll = 0;
    }
}
