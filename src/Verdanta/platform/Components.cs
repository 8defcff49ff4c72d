using System.Numerics;

namespace Verdanta.Platform;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size, times the object's scale.</summary>
    Simple,
    /// <summary>The sprite repeated, not stretched, to fill <see cref="SpriteRenderer.Size"/>.</summary>
    Tiled,
    /// <summary>The sprite stretched to <see cref="SpriteRenderer.Size"/>.</summary>
    Sized,
}

/// <summary>Draws a sprite centred on its object (or from its pivot), tinted.</summary>
public sealed class SpriteRenderer : Component
{
    private Vector2? _size;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Where the object's origin sits in the picture: (0.5, 0.5) the centre, (0, 0.5) the left edge.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The drawn size in local units: the sprite's own size unless set.</summary>
    public Vector2 Size
    {
        get => _size ?? (Sprite is null ? Vector2.One : new Vector2(Sprite.WorldWidth, Sprite.WorldHeight));
        set => _size = value;
    }
}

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

public enum TextAlign { Left, Center, Right }

/// <summary>Text placed in the world, its height in world units.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public float Height { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
}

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

/// <summary>An orthographic camera: it sees OrthographicSize world units above and below its centre.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width over height of the view; the game's design canvas is 16:9.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    public Color BackgroundColor { get; set; } = new(0.12f, 0.14f, 0.1f, 1);

    public static Camera? Main => Scene.Current?.MainCamera;
}

/// <summary>A player of sounds: one-shot clips over each other, and one looped music clip.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private int _musicHandle = -1;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_musicHandle >= 0) Audio.Backend.SetMusicVolume(_musicHandle, _volume);
        }
    }

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool IsPlaying => _musicHandle >= 0;

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is null) return;
        Audio.Backend.PlayOneShot(clip, _volume);
    }

    /// <summary>Starts the source's own clip (the music), looped when Loop is set.</summary>
    public void Play()
    {
        if (Clip is null) return;
        Stop();
        _musicHandle = Audio.Backend.PlayMusic(Clip, _volume, Loop);
    }

    public void Stop()
    {
        if (_musicHandle < 0) return;
        Audio.Backend.StopMusic(_musicHandle);
        _musicHandle = -1;
    }

    internal override void OnRemoved() => Stop();
}
