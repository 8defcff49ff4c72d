namespace Verdanta.Menu;

/// <summary>What a stored "multiplayer_version" means for this build.</summary>
public enum VersionVerdict
{
    /// <summary>The read failed, or the value is missing or not an integer: nothing changes.</summary>
    NoAnswer,
    /// <summary>The server's data is newer than this build understands: online play stays closed.</summary>
    TooNew,
    Compatible,
}
