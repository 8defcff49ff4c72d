using System.Collections.Concurrent;

namespace Verdanta.Platform;

/// <summary>A loaded scene: its root objects, its canvas and the behaviours that run each frame.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private static readonly Predicate<Behaviour> IsGone = b => b.Owner.Destroyed;

    public Scene(string name) => Name = name;

    /// <summary>The scene being played; new objects join it.</summary>
    public static Scene? Current { get; internal set; }

    public string Name { get; }
    public Canvas Canvas { get; } = new();
    public Camera? MainCamera { get; set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    internal List<Behaviour> Behaviours => _behaviours;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal void AddBehaviour(Behaviour b) => _behaviours.Add(b);

    /// <summary>The first object with that name, searching roots and then their descendants.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
            if (_roots[i].Name == name && !_roots[i].Destroyed) return _roots[i];
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].FindChild(name);
            if (found is not null) return found;
        }
        return null;
    }

    public static SceneObject? FindObject(string name) => Current?.Find(name);

    /// <summary>Starts behaviours that have not started and updates the rest, in the order they were added.</summary>
    internal void UpdateBehaviours()
    {
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.Enabled || b.Owner.Destroyed || !b.Owner.ActiveInHierarchy) continue;
            try
            {
                if (!b.Started)
                {
                    b.Started = true;
                    b.Start();
                    if (b.Owner.Destroyed || Current != this) continue;
                }
                b.Update();
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name} on {b.Owner.Name}: {e}");
            }
            if (Current != this) return;
        }
        _behaviours.RemoveAll(IsGone);
    }

    /// <summary>The earliest time at which a running behaviour asks for its next Update.</summary>
    internal double NextUpdateTime(double now)
    {
        double next = double.PositiveInfinity;
        for (int i = 0; i < _behaviours.Count && next > now; i++)
        {
            var b = _behaviours[i];
            if (!b.Enabled || b.Owner.Destroyed || !b.Owner.ActiveInHierarchy) continue;
            if (!b.Started) return now;
            try
            {
                next = Math.Min(next, b.NextUpdateTime);
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name} on {b.Owner.Name}: {e}");
                return now;
            }
        }
        return next;
    }

    internal void Unload()
    {
        var roots = _roots.ToArray();
        foreach (var r in roots) r.DestroyForUnload();
        _roots.Clear();
        _behaviours.Clear();
        Canvas.ClearChildren();
    }
}

/// <summary>Scenes by name: each has a builder that makes its objects in code.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new();
    private static string? _pending;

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

/// <summary>Work handed to the main thread: drained once per frame, one item at a time.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _threadId = -1;

    /// <summary>The thread that runs the frame loop (the first to run a frame).</summary>
    public static bool IsCurrent => _threadId == -1 || _threadId == Environment.CurrentManagedThreadId;

    internal static void Claim() => _threadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action)
    {
        Queue.Enqueue(action);
        Posted?.Invoke();
    }

    /// <summary>Runs on the posting thread after each post: the engine wakes the frame loop.</summary>
    internal static Action? Posted { get; set; }

    public static int Pending => Queue.Count;

    internal static void Drain()
    {
        int n = Queue.Count;
        while (n-- > 0 && Queue.TryDequeue(out var a))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error($"main thread: {e}");
            }
        }
    }
}
