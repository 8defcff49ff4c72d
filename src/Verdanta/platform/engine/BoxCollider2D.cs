using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// A box in the object's space that receives touches. Without an explicit size it takes the size
/// of the object's sprite at the time it is hit.
/// </summary>
public sealed class BoxCollider2D : Component
{
    private Vector2? _size;

    public Vector2 Offset { get; set; }

    public Vector2 Size
    {
        get
        {
            if (_size is Vector2 s) return s;
            var sprite = Owner.GetComponent<SpriteRenderer>();
            return sprite?.Size ?? Vector2.One;
        }
        set => _size = value;
    }

    /// <summary>Whether a world point falls inside the box, through the object's transform.</summary>
    public bool Contains(Vector2 world)
    {
        if (!Matrix3x2.Invert(Owner.WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(world, inv) - Offset;
        var half = Size * 0.5f;
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y;
    }
}
