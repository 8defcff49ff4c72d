using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Verdanta.Desktop;

/// <summary>
/// Thick polylines as triangles that cover every pixel once: a translucent glow then shows no
/// darker blobs at its corners and caps, as overlapping segments and circles would.
/// </summary>
internal sealed class Strokes
{
    private Vector2[] _clean = new Vector2[32];
    private Vector2[] _dash = new Vector2[32];
    private Vector2[] _left = new Vector2[64], _right = new Vector2[64];

    /// <summary>A solid or dashed stroke; dashes follow the path around corners.</summary>
    public void Draw(ReadOnlySpan<Vector2> points, float width, RColor color, bool round, bool dashed, float dashUnit)
    {
        int n = Clean(points);
        if (n == 0) return;
        float half = width / 2;
        if (n == 1)
        {
            if (round) Raylib.DrawCircleV(_clean[0], half, color);
            return;
        }
        if (!dashed)
        {
            Polyline(_clean.AsSpan(0, n), half, color, round);
            return;
        }
        // Measured between cap centres: round caps lengthen each dash by a width.
        float dashLength = 2.5f * dashUnit, gapLength = 3.5f * dashUnit;
        bool inDash = true;
        float left = dashLength;
        int dashCount = 0;
        Push(ref dashCount, _clean[0]);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = _clean[i];
            var b = _clean[i + 1];
            float len = Vector2.Distance(a, b);
            var dir = (b - a) / len;
            float at = 0;
            while (len - at > left)
            {
                at += left;
                var p = a + dir * at;
                if (inDash)
                {
                    Push(ref dashCount, p);
                    Polyline(_dash.AsSpan(0, dashCount), half, color, round);
                    dashCount = 0;
                    left = gapLength;
                }
                else
                {
                    Push(ref dashCount, p);
                    left = dashLength;
                }
                inDash = !inDash;
            }
            left -= len - at;
            if (inDash) Push(ref dashCount, b);
        }
        if (inDash && dashCount >= 2) Polyline(_dash.AsSpan(0, dashCount), half, color, round);
    }

    private void Push(ref int count, Vector2 p)
    {
        if (count > 0 && Vector2.DistanceSquared(_dash[count - 1], p) < 1e-6f) return;
        if (count == _dash.Length) Array.Resize(ref _dash, count * 2);
        _dash[count++] = p;
    }

    private int Clean(ReadOnlySpan<Vector2> points)
    {
        if (_clean.Length < points.Length) _clean = new Vector2[points.Length * 2];
        int n = 0;
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (n > 0 && Vector2.DistanceSquared(_clean[n - 1], p) < 0.01f) continue;
            _clean[n++] = p;
        }
        return n;
    }

    private void Polyline(ReadOnlySpan<Vector2> pts, float h, RColor color, bool round)
    {
        int n = pts.Length;
        if (n < 2) return;
        if (!CanJoinCleanly(pts, h))
        {
            Overlapping(pts, h, color, round);
            return;
        }
        if (_left.Length < n)
        {
            _left = new Vector2[n * 2];
            _right = new Vector2[n * 2];
        }
        // Left and right edge points where each segment starts (index i) and ends (index i + 1 of the
        // previous segment): joints change them to the inner intersection and the outer offset.
        var d0 = Vector2.Normalize(pts[1] - pts[0]);
        var n0 = Normal(d0);
        var startL = pts[0] + n0 * h;
        var startR = pts[0] - n0 * h;
        if (round) Arc(pts[0], startL, startR, -d0, h, color);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            var d = Vector2.Normalize(b - a);
            var nm = Normal(d);
            Vector2 endL, endR, nextL, nextR;
            if (i + 2 < n)
            {
                var dn = Vector2.Normalize(pts[i + 2] - b);
                var nn = Normal(dn);
                float cross = d.X * dn.Y - d.Y * dn.X;
                float dot = Vector2.Dot(d, dn);
                if (MathF.Abs(cross) < 1e-4f && dot > 0)
                {
                    endL = nextL = b + nm * h;
                    endR = nextR = b - nm * h;
                }
                else
                {
                    float side = cross > 0 ? 1f : -1f;
                    var inner = b + (nm + nn) * (side * h / (1 + dot));
                    var outerA = b - nm * (side * h);
                    var outerB = b - nn * (side * h);
                    if (side > 0)
                    {
                        endL = nextL = inner;
                        endR = outerA;
                        nextR = outerB;
                    }
                    else
                    {
                        endR = nextR = inner;
                        endL = outerA;
                        nextL = outerB;
                    }
                    Triangle(b, outerA, inner, color);
                    Triangle(b, inner, outerB, color);
                    if (round) Arc(b, outerA, outerB, -(nm + nn) * side, h, color);
                    else if (dot > -0.3f) Quad(b, outerA, b - (nm + nn) * (side * h / (1 + dot)), outerB, color);
                    else Triangle(b, outerA, outerB, color);
                }
            }
            else
            {
                endL = b + nm * h;
                endR = b - nm * h;
                nextL = nextR = default;
            }
            Quad(startL, endL, endR, startR, color);
            startL = nextL;
            startR = nextR;
        }
        var dl = Vector2.Normalize(pts[n - 1] - pts[n - 2]);
        var nl = Normal(dl);
        if (round) Arc(pts[n - 1], pts[n - 1] - nl * h, pts[n - 1] + nl * h, dl, h, color);
    }

    // The inner corner cut of a joint must fit on both of its segments, and a path must not fold back.
    private static bool CanJoinCleanly(ReadOnlySpan<Vector2> pts, float h)
    {
        float trimBefore = 0;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var d = pts[i + 1] - pts[i];
            float len = d.Length();
            float trimAfter = 0;
            if (i + 2 < pts.Length)
            {
                var a = d / len;
                var b = Vector2.Normalize(pts[i + 2] - pts[i + 1]);
                float dot = Vector2.Dot(a, b);
                if (dot < -0.9f) return false;
                trimAfter = h * MathF.Abs(a.X * b.Y - a.Y * b.X) / (1 + dot);
            }
            if (trimBefore + trimAfter > len) return false;
            trimBefore = trimAfter;
        }
        return true;
    }

    // The plain way, for paths too tight for clean joints: segments with discs at joints and ends.
    private static void Overlapping(ReadOnlySpan<Vector2> pts, float h, RColor color, bool round)
    {
        for (int i = 0; i + 1 < pts.Length; i++) Raylib.DrawLineEx(pts[i], pts[i + 1], 2 * h, color);
        if (!round) return;
        for (int i = 0; i < pts.Length; i++) Raylib.DrawCircleV(pts[i], h, color);
    }

    private static Vector2 Normal(Vector2 d) => new(-d.Y, d.X);

    /// <summary>A fan around the centre from one rim point to the other, bulging towards <paramref name="towards"/>.</summary>
    private static void Arc(Vector2 centre, Vector2 from, Vector2 to, Vector2 towards, float radius, RColor color)
    {
        float a0 = MathF.Atan2(from.Y - centre.Y, from.X - centre.X);
        float a1 = MathF.Atan2(to.Y - centre.Y, to.X - centre.X);
        float sweep = a1 - a0;
        while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
        while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
        // A half circle could go either way: take the side the caller asked for.
        float mid = a0 + sweep / 2;
        if (MathF.Cos(mid) * towards.X + MathF.Sin(mid) * towards.Y < 0)
            sweep = sweep > 0 ? sweep - 2 * MathF.PI : sweep + 2 * MathF.PI;
        // Steps short enough that the chord strays from the circle by under a quarter pixel.
        float step = radius > 0.5f ? 2 * MathF.Acos(Math.Max(0f, 1 - 0.25f / radius)) : MathF.PI / 2;
        int segments = Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) / Math.Max(step, 0.05f)), 2, 48);
        var prev = from;
        for (int k = 1; k <= segments; k++)
        {
            var p = k == segments ? to : centre + radius * new Vector2(MathF.Cos(a0 + sweep * k / segments), MathF.Sin(a0 + sweep * k / segments));
            Triangle(centre, prev, p, color);
            prev = p;
        }
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    // raylib wants counter-clockwise triangles on screen (y down): a negative cross product here.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(cross) < 1e-6f) return;
        if (cross < 0) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }
}
