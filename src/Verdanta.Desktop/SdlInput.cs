using System.Numerics;
using System.Text;
using SDL;
using Verdanta.Platform;
using static SDL.SDL3;

namespace Verdanta.Desktop;

/// <summary>
/// The left mouse button as touch, the right button, the wheel, the game's keys and typed text, from
/// the window's events. Every press and every release is kept and handed to a frame of its own, so a
/// tap that goes down and up between two frames still counts, also while the loop sleeps.
/// </summary>
internal sealed class SdlInput : IInputBackend
{
    private readonly SdlWindow _window;
    private readonly Queue<(Vector2 at, bool down)> _buttons = new();
    private readonly List<(GameKey key, bool repeat)> _pendingKeys = new();
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _repeated = new bool[KeyCount];
    private readonly StringBuilder _pendingText = new();
    private Vector2 _pointer;
    private bool _moved;
    private int _secondaryPending;
    private float _pendingScroll;

    private static readonly int KeyCount = Enum.GetValues<GameKey>().Length;

    public SdlInput(SdlWindow window) => _window = window;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool SecondaryPressed { get; private set; }
    public float Scroll { get; private set; }
    public string TypedText { get; private set; } = "";
    public bool WindowFocused { get; private set; } = true;

    public bool HasPendingInput =>
        _buttons.Count > 0 || _moved || _secondaryPending > 0 || _pendingKeys.Count > 0 || _pendingText.Length > 0 || _pendingScroll != 0;

    internal unsafe void Handle(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                _pointer = new Vector2(e.motion.x, e.motion.y);
                _moved = true;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                bool down = e.button.down;
                _pointer = new Vector2(e.button.x, e.button.y);
                if (e.button.button == SDL_BUTTON_LEFT) _buttons.Enqueue((_pointer, down));
                else if (e.button.button == SDL_BUTTON_RIGHT && down) _secondaryPending++;
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                _pendingScroll += e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y;
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                if (KeyOf(e.key.scancode, e.key.mod) is GameKey key) _pendingKeys.Add((key, e.key.repeat));
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                AppendTyped(SdlWindow.Utf8(e.text.text));
                break;
        }
    }

    private void AppendTyped(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c < 32 || c is >= 0x7F and < 0xA0) continue;
            _pendingText.Append(rune.ToString());
        }
    }

    private static GameKey? KeyOf(SDL_Scancode code, SDL_Keymod mod)
    {
        bool ctrl = (mod & SDL_Keymod.SDL_KMOD_CTRL) != 0, shift = (mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0;
        // The chords: Ctrl+Z undoes, Ctrl+Y or Ctrl+Shift+Z redoes, F11 switches fullscreen.
        if (ctrl && code == SDL_Scancode.SDL_SCANCODE_Z) return shift ? GameKey.Redo : GameKey.Undo;
        if (ctrl && code == SDL_Scancode.SDL_SCANCODE_Y) return GameKey.Redo;
        if (code == SDL_Scancode.SDL_SCANCODE_F11) return GameKey.Fullscreen;
        // Shift+Tab steps the focus back.
        if (shift && code == SDL_Scancode.SDL_SCANCODE_TAB) return GameKey.BackTab;
        return KeyOf(code);
    }

    private static GameKey? KeyOf(SDL_Scancode code) => code switch
    {
        SDL_Scancode.SDL_SCANCODE_ESCAPE => GameKey.Escape,
        SDL_Scancode.SDL_SCANCODE_H => GameKey.H,
        SDL_Scancode.SDL_SCANCODE_RETURN or SDL_Scancode.SDL_SCANCODE_KP_ENTER => GameKey.Enter,
        SDL_Scancode.SDL_SCANCODE_BACKSPACE => GameKey.Backspace,
        SDL_Scancode.SDL_SCANCODE_SPACE => GameKey.Space,
        SDL_Scancode.SDL_SCANCODE_TAB => GameKey.Tab,
        SDL_Scancode.SDL_SCANCODE_LEFT => GameKey.Left,
        SDL_Scancode.SDL_SCANCODE_RIGHT => GameKey.Right,
        SDL_Scancode.SDL_SCANCODE_UP => GameKey.Up,
        SDL_Scancode.SDL_SCANCODE_DOWN => GameKey.Down,
        _ => null,
    };

    // Held Backspace and arrows repeat, as in any text field; other keys count their first press only.
    // Held chords repeat too, as undo does in any editor, and a held Tab keeps moving the focus.
    private static bool Repeats(GameKey key) =>
        key is GameKey.Backspace or GameKey.Left or GameKey.Right or GameKey.Up or GameKey.Down or GameKey.Undo or GameKey.Redo
            or GameKey.Tab or GameKey.BackTab;

    public void Poll()
    {
        PointerPressed = PointerReleased = false;
        // One press or release a frame: the next one waits for the next frame.
        if (_buttons.TryDequeue(out var b))
        {
            PointerPosition = b.at;
            PointerPressed = b.down;
            PointerReleased = !b.down;
            PointerHeld = b.down;
        }
        else PointerPosition = _pointer;
        _moved = false;
        SecondaryPressed = _secondaryPending > 0;
        if (SecondaryPressed) _secondaryPending--;

        Array.Clear(_pressed);
        Array.Clear(_repeated);
        // A key pressed twice before a frame keeps its second press for the next frame.
        int kept = 0;
        for (int i = 0; i < _pendingKeys.Count; i++)
        {
            var (key, repeat) = _pendingKeys[i];
            int k = (int)key;
            if (repeat && !Repeats(key)) continue;
            if (_pressed[k])
            {
                _pendingKeys[kept++] = _pendingKeys[i];
                continue;
            }
            _pressed[k] = true;
            _repeated[k] = repeat;
        }
        _pendingKeys.RemoveRange(kept, _pendingKeys.Count - kept);

        TypedText = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();
        Scroll = _pendingScroll;
        _pendingScroll = 0;
        WindowFocused = _window.Focused;
    }

    public bool KeyPressed(GameKey key)
    {
        int i = (int)key;
        return (uint)i < (uint)_pressed.Length && _pressed[i];
    }

    public bool KeyRepeated(GameKey key)
    {
        int i = (int)key;
        return (uint)i < (uint)_repeated.Length && _repeated[i];
    }
}
