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
        public Vector2 Tiles, Offset;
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

    /// <summary>Whether the last frame's picture differed from the one before it.</summary>
    public bool LastFrameChanged { get; private set; } = true;

    /// <summary>Frames of which only a changed rectangle was repainted.</summary>
    public int PartialFrames { get; private set; }

    /// <summary>Above this share of the window changed, a frame is repainted whole.</summary>
    public float PartialLimit { get; set; } = 0.35f;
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
        e.Offset = s.Offset;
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
        // The width is measured only when a frame needs the text's bounds (rarely), not every frame.
        e.Rect = new RectF(topLeft.X, topLeft.Y, 0, size);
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
        var change = resized ? Change.Whole : Compare();
        LastFrameChanged = change != Change.None;
        if (SkipUnchanged && !resized && now - _lastPresent < RefreshSeconds)
        {
            if (change == Change.None)
            {
                SkippedFrames++;
                _target.SkipFrame();
                return;
            }
            if (change == Change.Part && RepaintParts())
            {
                KeepUnpainted();
                PartialFrames++;
                Presented(now);
                return;
            }
        }
        _rectCount = 0;
        _target.BeginFrame(_clear);
        Replay(null);
        _target.EndFrame();
        _lastWidth = _target.Width;
        _lastHeight = _target.Height;
        Presented(now);
    }

    /// <summary>
    /// Repaints the changed rectangles one by one; false when the backend keeps no picture to paint
    /// over (the frame is then drawn whole, which also covers any rectangle already repainted).
    /// </summary>
    private bool RepaintParts()
    {
        for (int k = 0; k < _rectCount; k++)
        {
            if (!_target.BeginPartialFrame(_rects[k])) return false;
            Replay(_rects[k]);
            _target.EndFrame();
        }
        return true;
    }

    /// <summary>The rectangles the last frame shown repainted; none when it was drawn whole.</summary>
    public ReadOnlySpan<RectF> LastRects => _rects.AsSpan(0, _rectCount);

    private void Presented(double now)
    {
        _lastPresent = now;
        PresentedFrames++;
        (_previous, _current) = (_current, _previous);
        (_previousPoints, _points) = (_points, _previousPoints);
        _previousCount = _count;
    }

    public void SkipFrame() => _target.SkipFrame();

    /// <summary>Hands the recorded calls to the backend: all of them, or those that touch a rectangle.</summary>
    private void Replay(RectF? only)
    {
        var g = _target;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _current[i];
            if (only is RectF area && e.Kind is not (Kind.Clip or Kind.NoClip) && !Overlaps(Bounds(ref e, _points), area)) continue;
            switch (e.Kind)
            {
                case Kind.Rect:
                    g.FillRect(e.Rect, e.Color, e.A);
                    break;
                case Kind.Sprite:
                    g.DrawSprite(new SpriteDraw((Sprite)e.Ref!, new Vector2(e.Rect.X, e.Rect.Y), new Vector2(e.Rect.Width, e.Rect.Height), e.A, e.Color, e.Tiles, e.Offset));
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
    }

    /// <summary>
    /// Calls outside the repainted rectangles still show as they were last drawn (within a pixel of
    /// this frame's): remember them that way, so that slow movement adds up until it shows.
    /// </summary>
    private void KeepUnpainted()
    {
        for (int i = 0; i < _count; i++)
        {
            // Added calls lie in the rectangles; a call drawn again is compared with its pair.
            int j = _pairOf[i];
            if (j < 0) continue;
            ref var a = ref _current[i];
            ref var b = ref _previous[j];
            if (a.Kind is Kind.Clip or Kind.NoClip || a.PointCount != b.PointCount || InAnyRect(Bounds(ref a, _points))) continue;
            int start = a.PointStart;
            for (int k = 0; k < a.PointCount; k++) _points[start + k] = _previousPoints[b.PointStart + k];
            a = b;
            a.PointStart = start;
        }
    }

    private bool InAnyRect(RectF r)
    {
        for (int k = 0; k < _rectCount; k++)
            if (Overlaps(r, _rects[k])) return true;
        return false;
    }

    private enum Change { None, Part, Whole }

    // Which call of the last frame shown each call of this frame is drawn again from (-1: added).
    private int[] _pairOf = new int[512];

    // The changed rectangles of this frame: a few, each repainted and shown on its own, so that a
    // change at one side of the window and another at the other do not repaint all in between.
    private const int MaxRects = 16;
    private readonly RectF[] _rects = new RectF[MaxRects];
    private int _rectCount;

    // How far ahead the pairing looks for a call added or taken away before it takes two calls as one changed.
    private const int LookAhead = 8;

    /// <summary>The same kind of call on the same picture, material or text: compared as one call drawn again.</summary>
    private static bool Matches(ref Entry a, ref Entry b) =>
        a.Kind == b.Kind && (ReferenceEquals(a.Ref, b.Ref) || a.Ref is string sa && b.Ref is string sb && sa == sb);

    /// <summary>
    /// How this frame differs from the last one shown, and where. Calls are paired in order with
    /// those of the last frame, a call added or taken away (a marker shown, a line drawn, a tile
    /// gone) changing only its own rectangle, not the whole frame.
    /// </summary>
    private Change Compare()
    {
        _rectCount = 0;
        int n = _count, pn = _previousCount;
        if (pn < 0) return Change.Whole;
        if (_pairOf.Length < n) Array.Resize(ref _pairOf, _current.Length);
        int i = 0, j = 0;
        while (i < n || j < pn)
        {
            if (i < n && j < pn && Matches(ref _current[i], ref _previous[j]))
            {
                ref var a = ref _current[i];
                ref var b = ref _previous[j];
                bool same = Same(ref a, ref b);
                // A call like the last frame's but changed may rather be one drawn again a little
                // further on (one of many tiles on the same picture, after one was taken away).
                if (!same && SameFurtherOn(i, j, out int skipTaken, out int skipAdded))
                {
                    if (!Skip(ref i, ref j, skipTaken, skipAdded)) return Change.Whole;
                    continue;
                }
                _pairOf[i] = j;
                i++;
                j++;
                if (same) continue;
                if (a.Kind is Kind.Clip or Kind.NoClip) return Change.Whole;
                if (GrewAtRightEnd(ref a, ref b, out var strip)) AddRect(strip);
                else
                {
                    AddBounds(ref a, _points);
                    AddBounds(ref b, _previousPoints);
                }
                continue;
            }
            // The nearest way back in step: calls of the last frame taken away, or calls of this one added.
            int taken = 0, added = 0;
            for (int k = 1; k <= LookAhead && taken == 0 && added == 0; k++)
            {
                if (i < n && j + k < pn && Matches(ref _current[i], ref _previous[j + k])) taken = k;
                else if (j < pn && i + k < n && Matches(ref _current[i + k], ref _previous[j])) added = k;
            }
            if (taken == 0 && added == 0)
            {
                // No way back in step near here: this call (if any) is added and the last frame's (if any) taken away.
                if (i < n) added = 1;
                if (j < pn) taken = 1;
            }
            if (!Skip(ref i, ref j, taken, added)) return Change.Whole;
        }
        return CloseRects();
    }

    /// <summary>Whether this frame's call i is the last frame's call a little after j unchanged, or the other way round.</summary>
    private bool SameFurtherOn(int i, int j, out int taken, out int added)
    {
        taken = added = 0;
        for (int k = 1; k <= LookAhead; k++)
        {
            if (j + k < _previousCount && Same(ref _current[i], ref _previous[j + k]))
            {
                taken = k;
                return true;
            }
            if (i + k < _count && Same(ref _current[i + k], ref _previous[j]))
            {
                added = k;
                return true;
            }
        }
        return false;
    }

    /// <summary>Calls of the last frame taken away and calls of this one added; false when one is a clip (the frame is then whole).</summary>
    private bool Skip(ref int i, ref int j, int taken, int added)
    {
        for (; taken > 0; taken--, j++)
        {
            ref var b = ref _previous[j];
            // A clip changes how everything after it is drawn.
            if (b.Kind is Kind.Clip or Kind.NoClip) return false;
            AddBounds(ref b, _previousPoints);
        }
        for (; added > 0; added--, i++)
        {
            _pairOf[i] = -1;
            ref var a = ref _current[i];
            if (a.Kind is Kind.Clip or Kind.NoClip) return false;
            AddBounds(ref a, _points);
        }
        return true;
    }

    /// <summary>
    /// Adds the area a call covers: a line segment by segment (a route round the board covers its
    /// edges, not the board inside), anything else by its bounds.
    /// </summary>
    private void AddBounds(ref Entry e, Vector2[] points)
    {
        if (e.Kind != Kind.Line || e.PointCount < 2)
        {
            AddRect(Bounds(ref e, points));
            return;
        }
        float pad = e.A * 1.5f + 3;
        for (int k = 1; k < e.PointCount; k++)
        {
            var p = points[e.PointStart + k - 1];
            var q = points[e.PointStart + k];
            float x0 = MathF.Min(p.X, q.X), y0 = MathF.Min(p.Y, q.Y);
            AddRect(new RectF(x0 - pad, y0 - pad, MathF.Abs(p.X - q.X) + 2 * pad, MathF.Abs(p.Y - q.Y) + 2 * pad));
        }
    }

    /// <summary>Adds a changed area: into a rectangle it touches or lies close to, else as one more.</summary>
    private void AddRect(RectF r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        int best = -1;
        float bestGrowth = float.MaxValue;
        for (int k = 0; k < _rectCount; k++)
        {
            float growth = Area(Union(_rects[k], r)) - Area(_rects[k]) - Area(r);
            if (growth < bestGrowth)
            {
                best = k;
                bestGrowth = growth;
            }
        }
        if (best >= 0 && (bestGrowth <= MergeSlack || _rectCount == MaxRects)) _rects[best] = Union(_rects[best], r);
        else _rects[_rectCount++] = r;
    }

    // Two rectangles are repainted as one where that paints at most this much more (a tile's worth): each rectangle shown costs a present.
    private const float MergeSlack = 96 * 96;

    /// <summary>Cuts the rectangles to the window and joins those that grew close; whole above the share.</summary>
    private Change CloseRects()
    {
        float w = _target.Width, h = _target.Height;
        int count = 0;
        for (int k = 0; k < _rectCount; k++)
        {
            var r = _rects[k];
            float x0 = MathF.Max(0, MathF.Floor(r.X)), y0 = MathF.Max(0, MathF.Floor(r.Y));
            float x1 = MathF.Min(w, MathF.Ceiling(r.Right)), y1 = MathF.Min(h, MathF.Ceiling(r.Bottom));
            if (x1 > x0 && y1 > y0) _rects[count++] = new RectF(x0, y0, x1 - x0, y1 - y0);
        }
        _rectCount = count;
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int a = 0; a < _rectCount && !joined; a++)
            {
                for (int b = a + 1; b < _rectCount && !joined; b++)
                {
                    var u = Union(_rects[a], _rects[b]);
                    // Rectangles that only cross (two lines of a route meeting at a corner) stay apart:
                    // each repaint draws the whole stack of calls under it, so painting the crossing twice is harmless.
                    if (Area(u) - Area(_rects[a]) - Area(_rects[b]) > MergeSlack) continue;
                    _rects[a] = u;
                    _rects[b] = _rects[--_rectCount];
                    joined = true;
                }
            }
        }
        if (_rectCount == 0) return Change.None;
        float area = 0;
        for (int k = 0; k < _rectCount; k++) area += Area(_rects[k]);
        if (area > PartialLimit * w * h || !_target.PresentsRectangles) return JoinAll(area);
        return Change.Part;
    }

    /// <summary>One rectangle round them all, for a backend that shows one rectangle a frame; whole above the share.</summary>
    private Change JoinAll(float area)
    {
        float w = _target.Width, h = _target.Height;
        if (area > PartialLimit * w * h)
        {
            _rectCount = 0;
            return Change.Whole;
        }
        var u = _rects[0];
        for (int k = 1; k < _rectCount; k++) u = Union(u, _rects[k]);
        _rects[0] = u;
        _rectCount = 1;
        if (Area(u) > PartialLimit * w * h)
        {
            _rectCount = 0;
            return Change.Whole;
        }
        return Change.Part;
    }

    private static float Area(RectF r) => r.Width * r.Height;

    private static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }

    /// <summary>
    /// A sprite that only grew or shrank at its right end: the same part of the same picture from the
    /// same left edge, at the same scale, upright (a bar filling or emptying, a tiled strip growing).
    /// Where old and new overlap their pixels are the same, so only the strip between the two right
    /// ends changed.
    /// </summary>
    private static bool GrewAtRightEnd(ref Entry a, ref Entry b, out RectF strip)
    {
        strip = default;
        const float m = 3, exact = 0.01f;
        if (a.Kind != Kind.Sprite || !ReferenceEquals(a.Ref, b.Ref) || a.Color != b.Color || a.Offset != b.Offset) return false;
        if (MathF.Abs(a.A) > exact || MathF.Abs(b.A) > exact || a.Tiles.Y != b.Tiles.Y || a.Tiles.X <= 0 || b.Tiles.X <= 0) return false;
        if (MathF.Abs(a.Rect.Y - b.Rect.Y) > exact || MathF.Abs(a.Rect.Height - b.Rect.Height) > exact) return false;
        float leftA = a.Rect.X - a.Rect.Width / 2, leftB = b.Rect.X - b.Rect.Width / 2;
        if (MathF.Abs(leftA - leftB) > exact) return false;
        // The same pixels per picture: a relative error below 1e-5 moves no pixel of a window-wide sprite by a hundredth.
        float scaleA = a.Tiles.X * b.Rect.Width, scaleB = b.Tiles.X * a.Rect.Width;
        if (MathF.Abs(scaleA - scaleB) > 1e-5f * MathF.Max(scaleA, scaleB)) return false;
        float x0 = MathF.Min(leftA + a.Rect.Width, leftB + b.Rect.Width), x1 = MathF.Max(leftA + a.Rect.Width, leftB + b.Rect.Width);
        strip = new RectF(x0 - m, a.Rect.Y - a.Rect.Height / 2 - m, x1 - x0 + 2 * m, a.Rect.Height + 2 * m);
        return true;
    }

    /// <summary>The pixels a call can touch, with a margin for soft edges and glows.</summary>
    private RectF Bounds(ref Entry e, Vector2[] points)
    {
        const float m = 3;
        switch (e.Kind)
        {
            case Kind.Sprite:
            {
                float hw = e.Rect.Width / 2, hh = e.Rect.Height / 2;
                if (MathF.Abs(e.A) > 0.01f) hw = hh = MathF.Sqrt(hw * hw + hh * hh);
                return new RectF(e.Rect.X - hw - m, e.Rect.Y - hh - m, 2 * hw + 2 * m, 2 * hh + 2 * m);
            }
            case Kind.Text:
            {
                float width = _target.MeasureText((string)e.Ref!, e.A, e.Flag);
                return new RectF(e.Rect.X - m, e.Rect.Y - m, width + 2 * m, e.Rect.Height * 1.35f + 2 * m);
            }
            case Kind.Line:
            {
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (int k = 0; k < e.PointCount; k++)
                {
                    var p = points[e.PointStart + k];
                    x0 = MathF.Min(x0, p.X);
                    y0 = MathF.Min(y0, p.Y);
                    x1 = MathF.Max(x1, p.X);
                    y1 = MathF.Max(y1, p.Y);
                }
                float pad = e.A * 1.5f + m;
                return new RectF(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
            }
            default:
                return new RectF(e.Rect.X - m, e.Rect.Y - m, e.Rect.Width + 2 * m, e.Rect.Height + 2 * m);
        }
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;

    private bool Same(ref Entry a, ref Entry b)
    {
        if (a.Kind != b.Kind) return false;
        if (a.Flag != b.Flag || !ReferenceEquals(a.Ref, b.Ref) && !(a.Ref is string sa && b.Ref is string sb && sa == sb)) return false;
        if (!Near(a.Rect.X, b.Rect.X) || !Near(a.Rect.Y, b.Rect.Y) || !Near(a.Rect.Width, b.Rect.Width) || !Near(a.Rect.Height, b.Rect.Height)) return false;
        if (a.Color != b.Color || MathF.Abs(a.A - b.A) > 0.5f || a.PointCount != b.PointCount) return false;
        if (!NearPart(a.Tiles.X, b.Tiles.X, a.Offset.X, b.Offset.X, a.Rect.Width) || !NearPart(a.Tiles.Y, b.Tiles.Y, a.Offset.Y, b.Offset.Y, a.Rect.Height)) return false;
        for (int k = 0; k < a.PointCount; k++)
        {
            var p = _points[a.PointStart + k];
            var q = _previousPoints[b.PointStart + k];
            if (!Near(p.X, q.X) || !Near(p.Y, q.Y)) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the part of a picture drawn (its span and start, in pictures, over a drawn length in
    /// pixels) moved by less than a pixel on screen: a bar's part grows with the bar, a hair at a time.
    /// </summary>
    private static bool NearPart(float spanA, float spanB, float fromA, float fromB, float pixels)
    {
        if (spanA == spanB && fromA == fromB) return true;
        float perPicture = pixels / MathF.Max(MathF.Abs(spanA), 1e-6f);
        return MathF.Abs(spanA - spanB) * perPicture < 1f && MathF.Abs(fromA - fromB) * perPicture < 1f;
    }

    // Movement below a pixel cannot be seen: such a frame counts as unchanged.
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1f;
}
