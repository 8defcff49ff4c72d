/*
 * Turns a scene's object tree into draw calls, and finds the collider under a world point. Draw
 * has Collect flatten the active objects' drawable components into an array with their matrices
 * and depths, sorts it, then hands each item to the method for its kind, which maps world units to
 * window pixels through ToWindow. The array, its count and the line buffer are reused between
 * calls, so one instance can run only one Draw at a time. HitCollider walks the tree separately,
 * with the same checks for inactive and destroyed objects.
 */
using System.Numerics;

namespace Verdanta.Platform;

/// <summary>Draws the world of a scene: far objects first (larger z), then in scene order.</summary>
internal sealed class WorldRenderer
{
    private struct Item
    {
        public float Z;
        public int Order;
        public Component Component;
        public Matrix3x2 Matrix;
    }

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<Item> FarFirst = static (a, b) =>
    {
        // Comparing b with a puts larger z first. The tie-break on Order is needed because
        // Span.Sort is not stable: without it, objects at equal depth could swap places between
        // frames.
        int c = b.Z.CompareTo(a.Z);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };
    private Item[] _items = new Item[512];
    private int _count;
    private Vector2[] _linePoints = new Vector2[64];

    public void Draw(Engine engine, Scene scene, Camera camera)
    {
        _count = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], Matrix3x2.Identity, 0);
        _items.AsSpan(0, _count).Sort(FarFirst);
        var g = engine.Graphics;
        var view = engine.Viewport;
        // Pixels per world unit. OrthographicSize is half the visible height, so a 720 pixel
        // viewport with size 5 gives 720 / 10 = 72.
        float ppu = view.Height / (2 * camera.OrthographicSize);
        var camPos = camera.Owner.WorldPosition;
        float cx = view.X + view.Width / 2, cy = view.Y + view.Height / 2;
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            switch (it.Component)
            {
                case SpriteRenderer sr:
                    DrawSprite(g, sr, it.Matrix, ppu, camPos, cx, cy);
                    break;
                case LineRenderer lr:
                    DrawLine(g, lr, ppu, camPos, cx, cy);
                    break;
                case WorldText wt:
                    DrawText(g, wt, it.Matrix, ppu, camPos, cx, cy);
                    break;
            }
            // The array outlives the frame, so a reference left here could keep a destroyed
            // object's component in memory.
            it.Component = null!;
        }
    }

    private void Collect(SceneObject o, Matrix3x2 parent, float parentZ)
    {
        // Returning here skips the whole subtree, which is how an inactive parent hides its
        // children.
        if (!o.ActiveSelf || o.Destroyed) return;
        // Vectors are rows here, so the local transform comes first and the parent's second.
        // Passing the product down spares each object the climb through its parents that
        // WorldMatrix makes.
        var m = o.LocalMatrix * parent;
        float z = parentZ + o.LocalPosition.Z;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c is not (SpriteRenderer or LineRenderer or WorldText)) continue;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            // A line lies in world space: its depth is that of its points, not of its object.
            float depth = c is LineRenderer { PositionCount: > 0 } line ? line.GetPosition(0).Z : z;
            // The index is evaluated before the right-hand side, so Order is one more than the
            // item's slot; only its increasing sequence matters.
            _items[_count++] = new Item { Z = depth, Order = _count, Component = c, Matrix = m };
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], m, z);
    }

    /// <summary>
    /// World y grows upwards and window y downwards, hence the minus. The camera's position lands
    /// on (cx, cy), the viewport's centre.
    /// </summary>
    private static Vector2 ToWindow(Vector2 world, float ppu, Vector3 cam, float cx, float cy) =>
        new(cx + (world.X - cam.X) * ppu, cy - (world.Y - cam.Y) * ppu);

    private static void DrawSprite(IGraphicsBackend g, SpriteRenderer sr, Matrix3x2 m, float ppu, Vector3 cam, float cx, float cy)
    {
        var sprite = sr.Sprite;
        if (sprite is null || sr.Color.a <= 0) return;
        var size = sr.Size;
        var localCenter = new Vector2((0.5f - sr.Pivot.X) * size.X, (0.5f - sr.Pivot.Y) * size.Y);
        var center = Vector2.Transform(localCenter, m);
        // The lengths of the matrix's rows are the scales gathered through the parents, with
        // rotation taken out.
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var tiles = Vector2.One;
        // Repeats are counted before the object's scale: a size of 6 with a sprite 2 wide gives 3
        // tiles, and scaling the object then enlarges the tiles instead of adding more.
        if (sr.DrawMode == SpriteDrawMode.Tiled && sprite.WorldWidth > 0 && sprite.WorldHeight > 0)
            tiles = new Vector2(size.X / sprite.WorldWidth, size.Y / sprite.WorldHeight);
        // False means DrawBar has drawn nothing, so the plain draw below must still run.
        if (sr.DrawMode == SpriteDrawMode.Bar && DrawBar(g, sr, m, sx, sy, rotation, ppu, cam, cx, cy)) return;
        g.DrawSprite(new SpriteDraw(sprite, ToWindow(center, ppu, cam, cx, cy), new Vector2(size.X * sx * ppu, size.Y * sy * ppu), rotation, sr.Color, tiles));
    }

    /// <summary>
    /// A bar shorter than full: the picture's left part at the full bar's scale, then its right end.
    /// False where the bar is drawn as a plain sized sprite (full or longer, or shorter than its end).
    /// </summary>
    private static bool DrawBar(IGraphicsBackend g, SpriteRenderer sr, Matrix3x2 m, float sx, float sy, float rotation, float ppu, Vector3 cam, float cx, float cy)
    {
        // Only the object's own scale sets the fill; a parent's scale resizes the bar without
        // changing how full it is.
        float fill = sr.FullScale > 0 ? sr.Owner.LocalScale.X / sr.FullScale : 1;
        float end = Math.Clamp(sr.EndShare, 0, 1);
        var size = sr.Size;
        if (fill >= 1 || fill <= 0 || end <= 0) return false;
        // In the object's own units, before its scale: the bar is size.X long, the full bar size.X / fill.
        float full = size.X / fill, endLength = end * full, body = size.X - endLength;
        // With size.X 4, fill 0.5 and end 0.1, full is 8, endLength 0.8 and body 3.2: the body
        // shows the picture's first 0.4 and the end its last 0.1, from offset 0.9. When fill is no
        // larger than end, no body is left.
        if (body <= 0) return false;
        float left = -sr.Pivot.X * size.X, y = (0.5f - sr.Pivot.Y) * size.Y;
        float height = size.Y * sy * ppu;
        var bodyCenter = ToWindow(Vector2.Transform(new Vector2(left + body / 2, y), m), ppu, cam, cx, cy);
        g.DrawSprite(new SpriteDraw(sr.Sprite!, bodyCenter, new Vector2(body * sx * ppu, height), rotation, sr.Color, new Vector2(body / full, 1)));
        var endCenter = ToWindow(Vector2.Transform(new Vector2(left + body + endLength / 2, y), m), ppu, cam, cx, cy);
        g.DrawSprite(new SpriteDraw(sr.Sprite!, endCenter, new Vector2(endLength * sx * ppu, height), rotation, sr.Color, new Vector2(end, 1), new Vector2(1 - end, 0)));
        return true;
    }

    private void DrawLine(IGraphicsBackend g, LineRenderer lr, float ppu, Vector3 cam, float cx, float cy)
    {
        var pts = lr.Points;
        if (pts.Length < 2 || lr.Material is null) return;
        // Growing to twice the need leaves room for longer lines later; the slice passed on hides
        // the unused tail.
        if (_linePoints.Length < pts.Length) _linePoints = new Vector2[pts.Length * 2];
        for (int i = 0; i < pts.Length; i++) _linePoints[i] = ToWindow(new Vector2(pts[i].X, pts[i].Y), ppu, cam, cx, cy);
        // The backend takes a single width, so the two ends are averaged.
        float width = (lr.StartWidth + lr.EndWidth) / 2 * ppu;
        g.DrawLine(_linePoints.AsSpan(0, pts.Length), width, lr.Material, lr.NumCapVertices > 0 || lr.NumCornerVertices > 0);
    }

    private static void DrawText(IGraphicsBackend g, WorldText wt, Matrix3x2 m, float ppu, Vector3 cam, float cx, float cy)
    {
        if (wt.Text.Length == 0) return;
        // Only the vertical scale sizes the text; the object's rotation does not turn it.
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float size = wt.Height * sy * ppu;
        var p = ToWindow(new Vector2(m.M31, m.M32), ppu, cam, cx, cy);
        float w = g.MeasureText(wt.Text, size, wt.Bold);
        float x = wt.Align switch { TextAlign.Left => p.X, TextAlign.Right => p.X - w, _ => p.X - w / 2 };
        // The text is centred vertically on the object, and its corner is rounded to whole pixels.
        g.DrawText(wt.Text, new Vector2(MathF.Round(x), MathF.Round(p.Y - size / 2)), size, wt.Color, wt.Bold);
    }

    /// <summary>The object whose collider lies under a world point, the nearest (smallest z) winning.</summary>
    public static SceneObject? HitCollider(Scene scene, Vector2 world)
    {
        SceneObject? best = null;
        float bestZ = float.MaxValue;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Search(roots[i], world, 0, ref best, ref bestZ);
        return best;
    }

    private static void Search(SceneObject o, Vector2 world, float parentZ, ref SceneObject? best, ref float bestZ)
    {
        if (!o.ActiveSelf || o.Destroyed) return;
        float z = parentZ + o.LocalPosition.Z;
        var col = o.GetComponent<BoxCollider2D>();
        // With <= a later object wins at equal depth, matching the draw order, where later items
        // cover earlier ones. Parents are tested before their children.
        if (col is { Enabled: true } && z <= bestZ && col.Contains(world))
        {
            best = o;
            bestZ = z;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Search(children[i], world, z, ref best, ref bestZ);
    }
}
