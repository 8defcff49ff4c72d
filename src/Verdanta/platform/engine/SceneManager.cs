namespace Verdanta.Platform;

/// <summary>
/// Scenes by name: each has a builder that makes its objects in code. The builders are the game's
/// table, the same for every instance; the pending switch belongs to the current game.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new();
    private static string? _pending
    {
        get => GameInstance.Current.PendingScene;
        set => GameInstance.Current.PendingScene = value;
    }

    public static void Register(string name, Action<Scene> builder) => Builders[name] = builder;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Asks for a scene; it replaces the current one at the start of the next frame.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name)) throw new ArgumentException($"no scene named {name}");
        _pending = name;
    }

    public static string? Pending => _pending;

    /// <summary>Switches to the requested scene now, if one was requested.</summary>
    internal static bool ApplyPending()
    {
        if (_pending is null) return false;
        var name = _pending;
        _pending = null;
        Scene.Current?.Unload();
        var scene = new Scene(name);
        Scene.Current = scene;
        try
        {
            Builders[name](scene);
        }
        catch (Exception e)
        {
            Log.Error($"scene {name}: {e}");
        }
        return true;
    }

    /// <summary>Forgets the current scene and any pending switch (tests start from nothing).</summary>
    public static void Reset()
    {
        Scene.Current?.Unload();
        Scene.Current = null;
        _pending = null;
    }
}
