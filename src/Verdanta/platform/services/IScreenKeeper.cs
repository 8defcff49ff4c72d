namespace Verdanta.Platform;

/// <summary>
/// The display's sleep and screensaver, which the desktop head holds off while the game says play
/// is on (a level or a match) and lets go of elsewhere.
/// </summary>
public interface IScreenKeeper
{
    void KeepAwake(bool awake);
}
