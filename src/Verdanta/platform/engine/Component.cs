/*
 * Ties a part to a single scene object: Attach sets the owner once, Owner throws until then, and
 * OnRemoved lets subclasses release what they hold.
 */
namespace Verdanta.Platform;

/// <summary>A part of a scene object.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("component is not attached");

    public bool Enabled { get; set; } = true;

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException("component is attached already");
        _owner = owner;
    }

    internal virtual void OnRemoved() { }
}
