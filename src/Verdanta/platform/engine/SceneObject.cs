using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// An object of the scene graph: a name, an active flag, a parent, children, a local transform
/// (y grows upwards, smaller z is nearer the viewer, rotation in degrees about the view axis) and
/// components. A new object joins the scene being played, unless no scene is, or it is made off
/// the frame loop's thread (a board judged by a game server hosted in the game): then it simply
/// lives as a plain object.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;

    public SceneObject(string name = "", SceneObject? parent = null)
    {
        Name = name;
        Scene = parent?.Scene ?? (MainThread.IsCurrent ? Scene.Current : null);
        if (parent is not null) SetParent(parent);
        else Scene?.AddRoot(this);
    }

    public string Name { get; set; }

    public Scene? Scene { get; private set; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the view axis, degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public bool ActiveSelf { get; private set; } = true;

    public bool Destroyed { get; private set; }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
                if (!o.ActiveSelf) return false;
            return !Destroyed;
        }
    }

    public void SetActive(bool active) => ActiveSelf = active;

    public void SetParent(SceneObject? parent)
    {
        if (parent == _parent) return;
        if (_parent is not null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        else
        {
            Scene?.AddRoot(this);
        }
    }

    /// <summary>Position in the world, through the parents' transforms.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(m.M31, m.M32, WorldZ);
        }
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix3x2.Invert(_parent.WorldMatrix, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local.X, local.Y, value.Z - _parent.WorldZ);
        }
    }

    public float WorldZ
    {
        get
        {
            float z = 0;
            for (var o = this; o is not null; o = o._parent) z += o.LocalPosition.Z;
            return z;
        }
    }

    /// <summary>Scale, rotation and translation from this object's space to the world's (x and y).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            return _parent is null ? m : m * _parent.WorldMatrix;
        }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
        * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b) Scene?.AddBehaviour(b);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    /// <summary>The first descendant (depth first) with that name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var deep = c.FindChild(name);
            if (deep is not null) return deep;
        }
        return null;
    }

    /// <summary>Destroys this object, its children and their components; OnDestroy runs on each behaviour.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
        Destroyed = true;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is Behaviour b) b.RunDestroy();
            c.OnRemoved();
        }
        if (_parent is not null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = null;
    }

    public static void Destroy(SceneObject? o) => o?.Destroy();

    public override string ToString() => Name;

    /// <summary>Used by the scene when it unloads: everything goes without detaching one by one.</summary>
    internal void DestroyForUnload()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyForUnload();
        Destroyed = true;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b) b.RunDestroy();
            _components[i].OnRemoved();
        }
    }
}
