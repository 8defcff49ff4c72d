using System.Numerics;

namespace Verdanta.Platform;

public sealed class LineRenderer : Component
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private int _count;

    public LineMaterial? Material { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public int NumCapVertices { get; set; }
    public int NumCornerVertices { get; set; }

    /// <summary>Points in world space. Growing keeps the existing points and adds new ones at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            if (value > _count) Array.Clear(_points, _count, value - _count);
            _count = value;
        }
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        if (points.Length > _points.Length) _points = new Vector3[points.Length];
        points.CopyTo(_points);
        _count = points.Length;
    }

    /// <summary>Moves one point in place; an animated line calls it every frame without allocating.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = position;
    }

    public Vector3 GetPosition(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        return _points[i];
    }

    internal ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);
}
