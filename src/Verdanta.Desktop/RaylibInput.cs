using System.Numerics;
using System.Text;
using Raylib_cs;
using Verdanta.Platform;

namespace Verdanta.Desktop;

/// <summary>The left mouse button as touch, the wheel, the game's keys and typed text, read once per frame.</summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly KeyboardKey[] Keys =
    [
        KeyboardKey.Escape, KeyboardKey.H, KeyboardKey.Enter, KeyboardKey.Backspace, KeyboardKey.Space,
        KeyboardKey.Tab, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
    ];

    // One flag per game key: the plain keys above, then the chords (undo, redo, fullscreen).
    private readonly bool[] _pressed = new bool[Enum.GetValues<GameKey>().Length];
    private readonly bool[] _repeated = new bool[Enum.GetValues<GameKey>().Length];
    private readonly StringBuilder _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool SecondaryPressed { get; private set; }
    public float Scroll { get; private set; }
    public string TypedText { get; private set; } = "";
    public bool WindowFocused { get; private set; } = true;

    public void Poll()
    {
        // The window is made without raylib's HiDPI flag, so on every system the framebuffer has the
        // window's size and the pointer comes in the same pixels that drawing uses.
        PointerPosition = Raylib.GetMousePosition();
        PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        SecondaryPressed = Raylib.IsMouseButtonPressed(MouseButton.Right);
        Scroll = Raylib.GetMouseWheelMove();
        for (int i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i];
            // Held Backspace and arrows repeat, as in any text field.
            bool repeats = key is KeyboardKey.Backspace or KeyboardKey.Left or KeyboardKey.Right or KeyboardKey.Up or KeyboardKey.Down;
            bool fresh = Raylib.IsKeyPressed(key);
            _repeated[i] = !fresh && repeats && Raylib.IsKeyPressedRepeat(key);
            _pressed[i] = fresh || _repeated[i];
        }
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // Held chords repeat, as undo does in any editor.
        bool z = Raylib.IsKeyPressed(KeyboardKey.Z) || Raylib.IsKeyPressedRepeat(KeyboardKey.Z);
        bool y = Raylib.IsKeyPressed(KeyboardKey.Y) || Raylib.IsKeyPressedRepeat(KeyboardKey.Y);
        _pressed[(int)GameKey.Undo] = ctrl && !shift && z;
        _pressed[(int)GameKey.Redo] = ctrl && (y || shift && z);
        _pressed[(int)GameKey.Fullscreen] = Raylib.IsKeyPressed(KeyboardKey.F11);
        _typed.Clear();
        Span<char> utf16 = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c is >= 0x7F and < 0xA0 || !Rune.IsValid(c)) continue;
            _typed.Append(utf16[..new Rune(c).EncodeToUtf16(utf16)]);
        }
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        WindowFocused = Raylib.IsWindowFocused();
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
