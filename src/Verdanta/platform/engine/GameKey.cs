namespace Verdanta.Platform;

/// <summary>
/// The keys the game answers. Undo and Redo are the desktop's chords (Ctrl+Z; Ctrl+Y or Ctrl+Shift+Z),
/// Fullscreen is F11, BackTab is Tab with Shift held.
/// </summary>
public enum GameKey { Escape, H, Enter, Backspace, Space, Tab, Left, Right, Up, Down, Undo, Redo, Fullscreen, BackTab }
