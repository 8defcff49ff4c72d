using System.Numerics;

namespace Verdanta.Platform;

/// <summary>The pointer (left mouse button as touch) and keys, read once per frame.</summary>
public interface IInputBackend
{
    void Poll();
    Vector2 PointerPosition { get; }
    bool PointerPressed { get; }
    bool PointerReleased { get; }
    bool PointerHeld { get; }
    /// <summary>The right mouse button went down this frame.</summary>
    bool SecondaryPressed => false;

    float Scroll { get; }
    bool KeyPressed(GameKey key);
    /// <summary>This frame's press of the key is the repeat of a held key, not a new press.</summary>
    bool KeyRepeated(GameKey key) => false;
    /// <summary>A new press of the key this frame; a held key's repeats do not count.</summary>
    bool KeyPressedOnce(GameKey key) => KeyPressed(key) && !KeyRepeated(key);
    /// <summary>Characters typed this frame, or an empty string.</summary>
    string TypedText { get; }
    bool WindowFocused { get; }

    /// <summary>Input that arrived and that the frames have not taken yet (a click waiting its turn).</summary>
    bool HasPendingInput => false;
}
