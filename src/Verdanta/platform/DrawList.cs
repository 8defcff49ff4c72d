using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// Records a frame's drawing and hands it to the real backend only when the picture changed (by a
/// pixel or more, in any call) or a refresh is due; otherwise the backend keeps the last picture.
/// A game that sits still then costs almost nothing.
/// </summary>
internal sealed class DrawList : IGraphicsBackend
{
    private enum Kind : byte { Rect, Sprite, Line, Text, Clip, NoClip }

    private struct Entry
    {
        public Kind Kind;
        public RectF Rect;
        public Color Color;
        public float A, B;
        public object? Ref;
        public Vector2 Tiles;
        public int PointStart, PointCount;
        public bool Flag;
    }

    private readonly IGraphicsBackend _target;
    private Entry[] _current = new Entry[512], _previous = new Entry[512];
    private int _count, _previousCount = -1;
    private Vector2[] _points = new Vector2[256], _previousPoints = new Vector2[256];
    private int _pointCount;
    private Color _clear;
    private int _lastWidth, _lastHeight;
    private double _lastPresent = double.NegativeInfinity;

    public DrawList(IGraphicsBackend target) => _target = target;

    /// <summary>Whether unchanged frames are skipped; off, every frame reaches the backend.</summary>
    public bool SkipUnchanged { get; set; }

    /// <summary>The longest time the window goes without a fresh picture (an uncovered window, say).</summary>
    public double RefreshSeconds { get; set; } = 5.0;

    /// <summary>The next frame reaches the backend whatever it holds (the window came back to the front).</summary>
    public void Invalidate() => _previousCount = -1;

    public int PresentedFrames { get; private set; }
    public int SkippedFrames { get; private set; }

    public int Width => _target.Width;
    public int Height => _target.Height;

    public float MeasureText(string text, float size, bool bold) => _target.MeasureText(text, size, bold);

    public void BeginFrame(Color clear)
    {
        _clear = clear;
        _count = 0;
        _pointCount = 0;
    }

    private ref Entry Next(Kind kind)
    {
        if (_count == _current.Length)
        {
            Array.Resize(ref _current, _count * 2);
            Array.Resize(ref _previous, _count * 2);
        }
        ref var e = ref _current[_count++];
        e = default;
        e.Kind = kind;
        return ref e;
    }

    public void FillRect(RectF rect, Color color, float cornerRadius)
    {
        ref var e = ref Next(Kind.Rect);
        e.Rect = rect;
        e.Color = color;
        e.A = cornerRadius;
    }

    public void DrawSprite(in SpriteDraw s)
    {
        ref var e = ref Next(Kind.Sprite);
        e.Ref = s.Sprite;
        e.Rect = new RectF(s.Center.X, s.Center.Y, s.Size.X, s.Size.Y);
        e.A = s.RotationCcw;
        e.Color = s.Tint;
        e.Tiles = s.Tiles;
    }

    public void DrawLine(ReadOnlySpan<Vector2> points, float width, LineMaterial material, bool round)
    {
        ref var e = ref Next(Kind.Line);
        e.Ref = material;
        e.A = width;
        e.Flag = round;
        e.PointStart = _pointCount;
        e.PointCount = points.Length;
        if (_pointCount + points.Length > _points.Length)
        {
            Array.Resize(ref _points, (_pointCount + points.Length) * 2);
            Array.Resize(ref _previousPoints, _points.Length);
        }
        points.CopyTo(_points.AsSpan(_pointCount));
        _pointCount += points.Length;
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold)
    {
        ref var e = ref Next(Kind.Text);
        e.Ref = text;
        e.Rect = new RectF(topLeft.X, topLeft.Y, 0, 0);
        e.A = size;
        e.Color = color;
        e.Flag = bold;
    }

    public void SetClip(RectF? clip)
    {
        ref var e = ref Next(clip is null ? Kind.NoClip : Kind.Clip);
        if (clip is RectF r) e.Rect = r;
    }

    public void EndFrame()
    {
        double now = Time.time;
        bool resized = _target.Width != _lastWidth || _target.Height != _lastHeight;
        if (SkipUnchanged && !resized && now - _lastPresent < RefreshSeconds && SameAsPrevious())
        {
            SkippedFrames++;
            _target.SkipFrame();
            return;
        }
        Replay();
        _lastWidth = _target.Width;
        _lastHeight = _target.Height;
        _lastPresent = now;
        PresentedFrames++;
        (_previous, _current) = (_current, _previous);
        (_previousPoints, _points) = (_points, _previousPoints);
        _previousCount = _count;
    }

    public void SkipFrame() => _target.SkipFrame();

    private void Replay()
    {
        var g = _target;
        g.BeginFrame(_clear);
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _current[i];
            switch (e.Kind)
            {
                case Kind.Rect:
                    g.FillRect(e.Rect, e.Color, e.A);
                    break;
                case Kind.Sprite:
                    g.DrawSprite(new SpriteDraw((Sprite)e.Ref!, new Vector2(e.Rect.X, e.Rect.Y), new Vector2(e.Rect.Width, e.Rect.Height), e.A, e.Color, e.Tiles));
                    break;
                case Kind.Line:
                    g.DrawLine(_points.AsSpan(e.PointStart, e.PointCount), e.A, (LineMaterial)e.Ref!, e.Flag);
                    break;
                case Kind.Text:
                    g.DrawText((string)e.Ref!, new Vector2(e.Rect.X, e.Rect.Y), e.A, e.Color, e.Flag);
                    break;
                case Kind.Clip:
                    g.SetClip(e.Rect);
                    break;
                case Kind.NoClip:
                    g.SetClip(null);
                    break;
            }
        }
        g.EndFrame();
    }

    private bool SameAsPrevious()
    {
        if (_count != _previousCount) return false;
        for (int i = 0; i < _count; i++)
        {
            ref var a = ref _current[i];
            ref var b = ref _previous[i];
            if (a.Kind != b.Kind || a.Flag != b.Flag || !ReferenceEquals(a.Ref, b.Ref) && !(a.Ref is string sa && b.Ref is string sb && sa == sb)) return false;
            if (!Near(a.Rect.X, b.Rect.X) || !Near(a.Rect.Y, b.Rect.Y) || !Near(a.Rect.Width, b.Rect.Width) || !Near(a.Rect.Height, b.Rect.Height)) return false;
            if (a.Color != b.Color || MathF.Abs(a.A - b.A) > 0.5f || a.Tiles != b.Tiles || a.PointCount != b.PointCount) return false;
            for (int k = 0; k < a.PointCount; k++)
            {
                var p = _points[a.PointStart + k];
                var q = _previousPoints[b.PointStart + k];
                if (!Near(p.X, q.X) || !Near(p.Y, q.Y)) return false;
            }
        }
        return true;
    }

    // Movement below a pixel cannot be seen: such a frame counts as unchanged.
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1f;
}
