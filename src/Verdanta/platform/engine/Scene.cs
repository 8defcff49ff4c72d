namespace Verdanta.Platform;

/// <summary>A loaded scene: its root objects, its canvas and the behaviours that run each frame.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private static readonly Predicate<Behaviour> IsGone = b => b.Owner.Destroyed;

    public Scene(string name) => Name = name;

    /// <summary>The scene being played; new objects join it.</summary>
    public static Scene? Current
    {
        get => GameInstance.Current.Scene;
        internal set => GameInstance.Current.Scene = value;
    }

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

    internal void QuitBehaviours()
    {
        foreach (var b in _behaviours.ToArray())
        {
            if (!b.Started || b.Owner.Destroyed) continue;
            try
            {
                b.OnApplicationQuit();
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name}.OnApplicationQuit: {e}");
            }
        }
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
