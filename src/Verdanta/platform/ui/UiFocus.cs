using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// Keyboard focus and pointer hover over the buttons of the canvases. Tab and Shift+Tab move the
/// focus through the buttons of the panel on top (a full-canvas panel that blocks input, else the
/// whole canvas) in the order they were built; Enter or Space presses the focused button. While the
/// keyboard is in use a panel that opens takes the focus to its first button, a closed one gives it
/// back to the button that had it, and a button that goes away hands it to the first one left. The
/// ring shows only while the keyboard is in use: a click hides it and lets the focus go.
/// </summary>
public sealed class UiFocus
{
    private readonly HashSet<GameKey> _taken = new();
    private readonly List<UiButton> _candidates = new();
    private readonly Dictionary<UiElement, UiButton> _remembered = new();
    private UiElement? _scope;
    private Scene? _scene;

    public UiButton? Focused { get; private set; }

    /// <summary>The button under the pointer that a click would press.</summary>
    public UiButton? Hovered { get; private set; }

    /// <summary>The last input came from the keyboard: the focus ring is drawn.</summary>
    public bool KeyboardActive { get; private set; }

    /// <summary>Where Tab moves: the panel on top, or the canvas when none covers it.</summary>
    public UiElement? Scope => _scope;

    /// <summary>A full-canvas panel covers the scene: keys belong to its buttons, not to the world behind.</summary>
    public bool PanelOpen => _scope is not null && _scope is not Canvas;

    /// <summary>
    /// The scene plays with the keys itself when no button has the focus (a board): Tab passes
    /// through "no button" on its way round, and a closed panel leaves no button focused.
    /// Set by the scene each frame; cleared when the scene changes.
    /// </summary>
    public bool WorldTakesKeys { get; set; }

    /// <summary>Whether the focus used this key in this frame, so the scene must not act on it too.</summary>
    public bool Took(GameKey key) => _taken.Contains(key);

    /// <summary>Moves the focus to a button (or none), showing the ring.</summary>
    public void Focus(UiButton? button)
    {
        SetFocused(button);
        KeyboardActive = true;
    }

    /// <summary>Lets the focus go, as when the player turns to the board.</summary>
    public void Clear() => SetFocused(null);

    internal void Update(Engine engine, IInputBackend input)
    {
        _taken.Clear();
        var scene = Scene.Current;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            SetFocused(null);
            WorldTakesKeys = false;
            _scope = null;
            _remembered.Clear();
        }
        if (scene is null) return;

        var pointer = engine.WindowToCanvas(input.PointerPosition);
        var hit = engine.Overlay.HitTest(pointer, 0, 0) ?? (engine.ScenePaused ? null : scene.Canvas.HitTest(pointer, 0, 0));
        Hovered = hit is UiButton { Interactable: true } b && input.WindowFocused ? b : null;
        if (input.PointerPressed)
        {
            KeyboardActive = false;
            SetFocused(null);
        }

        if (AnyKey(input)) KeyboardActive = true;
        var scope = FindScope(engine.Overlay) ?? (engine.ScenePaused ? engine.Overlay : FindScope(scene.Canvas) ?? scene.Canvas);
        if (!ReferenceEquals(scope, _scope))
        {
            if (_scope is not null && Focused is not null) _remembered[_scope] = Focused;
            _scope = scope;
            SetFocused(null);
            // Back on a board, the keys go to the board again rather than to the button last used.
            bool toWorld = WorldTakesKeys && !PanelOpen;
            if (_remembered.Remove(scope, out var before) && KeyboardActive && !toWorld && IsCandidate(before)) SetFocused(before);
            else if (KeyboardActive && PanelOpen) SetFocused(First());
        }
        else if (Focused is not null && !IsCandidate(Focused))
        {
            SetFocused(null);
            if (KeyboardActive && !WorldTakesKeys) SetFocused(First());
        }

        bool back = input.KeyPressed(GameKey.BackTab);
        if (back || input.KeyPressed(GameKey.Tab))
        {
            _taken.Add(back ? GameKey.BackTab : GameKey.Tab);
            SetFocused(Step(!back));
        }
        else if (Focused is not null && Focused is not UiInputField && (Pressed(input, GameKey.Enter) || Pressed(input, GameKey.Space)))
        {
            var button = Focused;
            button.Press();
            button.Release();
            button.Click();
        }
    }

    private bool Pressed(IInputBackend input, GameKey key)
    {
        if (!input.KeyPressed(key)) return false;
        _taken.Add(key);
        // A held key presses once.
        return !input.KeyRepeated(key);
    }

    private static readonly GameKey[] AllKeys = Enum.GetValues<GameKey>();

    private static bool AnyKey(IInputBackend input)
    {
        foreach (var key in AllKeys)
            if (input.KeyPressed(key)) return true;
        return false;
    }

    private UiButton? Step(bool forward)
    {
        Collect();
        if (_candidates.Count == 0) return null;
        int at = Focused is null ? -1 : _candidates.IndexOf(Focused);
        if (at < 0) return forward ? _candidates[0] : _candidates[^1];
        int next = at + (forward ? 1 : -1);
        // A board scene passes through "no button" between the last and the first.
        if (next < 0 || next >= _candidates.Count)
            return WorldTakesKeys && !PanelOpen ? null : _candidates[(next + _candidates.Count) % _candidates.Count];
        return _candidates[next];
    }

    private UiButton? First()
    {
        Collect();
        return _candidates.Count == 0 ? null : _candidates[0];
    }

    private void Collect()
    {
        _candidates.Clear();
        if (_scope is not null) Gather(_scope, _candidates);
    }

    private static void Gather(UiElement e, List<UiButton> into)
    {
        if (!e.Active) return;
        if (e is UiButton { Interactable: true } b && b.Width > 0 && b.Height > 0) into.Add(b);
        foreach (var c in e.Children) Gather(c, into);
    }

    private bool IsCandidate(UiButton b)
    {
        if (!b.ActiveInHierarchy || !b.Interactable || _scope is null) return false;
        for (UiElement? e = b; e is not null; e = e.Parent)
            if (ReferenceEquals(e, _scope)) return true;
        return false;
    }

    /// <summary>The last-drawn active panel that covers the whole canvas and blocks input, or null.</summary>
    private static UiElement? FindScope(UiElement root)
    {
        var children = root.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!c.Active) continue;
            var inner = FindScope(c);
            if (inner is not null) return inner;
            if (c.BlocksInput && c.X <= 0 && c.Y <= 0 && c.X + c.Width >= Canvas.ReferenceWidth && c.Y + c.Height >= Canvas.ReferenceHeight)
                return c;
        }
        return null;
    }

    private void SetFocused(UiButton? button)
    {
        if (ReferenceEquals(button, Focused)) return;
        if (Focused is UiInputField old) old.Focused = false;
        Focused = button;
        if (button is UiInputField field) field.Focused = true;
        if (button is not null) ScrollIntoView(button);
    }

    /// <summary>A button inside a scrolled list brings its row into view.</summary>
    private static void ScrollIntoView(UiElement e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (p is not UiScrollList list) continue;
            var box = list.CanvasRect;
            var r = e.CanvasRect;
            if (r.Y < box.Y) list.ScrollBy(r.Y - box.Y - list.Padding);
            else if (r.Bottom > box.Bottom) list.ScrollBy(r.Bottom - box.Bottom + list.Padding);
            return;
        }
    }

    /// <summary>The outline of a rounded box as a closed polyline, for the focus ring.</summary>
    internal static Vector2[] RoundedOutline(RectF r, float radius)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2));
        const int perCorner = 6;
        var points = new Vector2[4 * (perCorner + 1) + 1];
        int n = 0;
        (float cx, float cy, float from)[] corners =
        [
            (r.Right - radius, r.Y + radius, -MathF.PI / 2),
            (r.Right - radius, r.Bottom - radius, 0),
            (r.X + radius, r.Bottom - radius, MathF.PI / 2),
            (r.X + radius, r.Y + radius, MathF.PI),
        ];
        foreach (var (cx, cy, from) in corners)
            for (int k = 0; k <= perCorner; k++)
            {
                float a = from + k * (MathF.PI / 2) / perCorner;
                points[n++] = new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
            }
        points[n] = points[0];
        return points;
    }
}

/// <summary>The backend's input, less the keys that the focus used this frame.</summary>
internal sealed class FocusedInput(IInputBackend inner, UiFocus focus) : IInputBackend
{
    public IInputBackend Inner => inner;
    public void Poll() => inner.Poll();
    public Vector2 PointerPosition => inner.PointerPosition;
    public bool PointerPressed => inner.PointerPressed;
    public bool PointerReleased => inner.PointerReleased;
    public bool PointerHeld => inner.PointerHeld;
    public bool SecondaryPressed => inner.SecondaryPressed;
    public float Scroll => inner.Scroll;
    public bool KeyPressed(GameKey key) => !focus.Took(key) && inner.KeyPressed(key);
    public bool KeyRepeated(GameKey key) => inner.KeyRepeated(key);
    public string TypedText => inner.TypedText;
    public bool WindowFocused => inner.WindowFocused;
    public bool HasPendingInput => inner.HasPendingInput;
}
