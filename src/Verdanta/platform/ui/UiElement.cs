/*
 * Keeps a tree of boxes, each placed relative to its parent, and walks it in two opposite orders.
 * DrawTree goes parent first and children forwards, HitTest children backwards and parent last, so
 * what is drawn on top is hit first. Both carry the origin down the tree, while CanvasRect climbs
 * the parents for the same sum; a change to placement must reach all three. Subclasses plug in
 * through Draw, ClipsChildren and the content offsets.
 */
using System.Numerics;

namespace Verdanta.Platform;

/// <summary>
/// An element of the screen canvas (1920 x 1080 reference pixels, y downwards). X and Y place its
/// top-left corner in its parent's box; children draw after, and therefore over, their parent.
/// </summary>
public class UiElement
{
    private readonly List<UiElement> _children = new();

    public UiElement(string name = "") => Name = name;

    public string Name { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public bool Active { get; set; } = true;

    /// <summary>Whether a press inside it stops there instead of reaching what lies behind.</summary>
    public bool BlocksInput { get; set; }

    public UiElement? Parent { get; private set; }
    public IReadOnlyList<UiElement> Children => _children;

    public T Add<T>(T child) where T : UiElement
    {
        // Leaving the old parent first keeps an element in one list only. Adding it again to the
        // same parent moves it to the end, so it draws over its siblings.
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    public void Remove(UiElement child)
    {
        // Parent is cleared only if the child was really here; another parent's child is left
        // alone.
        if (_children.Remove(child)) child.Parent = null;
    }

    public void ClearChildren()
    {
        foreach (var c in _children) c.Parent = null;
        _children.Clear();
    }

    public void SetActive(bool active) => Active = active;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
                if (!e.Active) return false;
            return true;
        }
    }

    /// <summary>The box in canvas pixels.</summary>
    public RectF CanvasRect
    {
        get
        {
            float x = X, y = Y;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                // A bar at X 70 in a card at X 510 on an unshifted canvas at 0 gives 580.
                x += p.X + p.ContentOffsetX;
                y += p.Y + p.ContentOffsetY;
            }
            return new RectF(x, y, Width, Height);
        }
    }

    /// <summary>Shift applied to children (a scrolled list moves its content).</summary>
    protected virtual float ContentOffsetX => 0;
    protected virtual float ContentOffsetY => 0;

    /// <summary>
    /// Searches depth first and returns the first match, inactive elements included; the element
    /// itself is not tested.
    /// </summary>
    public UiElement? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var deep = c.Find(name);
            if (deep is not null) return deep;
        }
        return null;
    }

    /// <summary>
    /// Uses the current size, so set Width and Height first: 900 x 560 in 1920 x 1080 lands at 510,
    /// 260.
    /// </summary>
    public UiElement CenterIn(float parentWidth, float parentHeight)
    {
        X = (parentWidth - Width) / 2;
        Y = (parentHeight - Height) / 2;
        return this;
    }

    internal void DrawTree(UiDrawContext ctx, float originX, float originY)
    {
        if (!Active) return;
        var rect = new RectF(originX + X, originY + Y, Width, Height);
        Draw(ctx, rect);
        // Read once, so that PushClip and PopClip stay paired.
        bool clip = ClipsChildren;
        if (clip) ctx.PushClip(rect);
        float cx = rect.X + ContentOffsetX, cy = rect.Y + ContentOffsetY;
        for (int i = 0; i < _children.Count; i++) _children[i].DrawTree(ctx, cx, cy);
        if (clip) ctx.PopClip();
    }

    protected virtual bool ClipsChildren => false;

    protected virtual void Draw(UiDrawContext ctx, RectF rect) { }

    /// <summary>The topmost element under a canvas point that takes input, or null.</summary>
    internal UiElement? HitTest(Vector2 p, float originX, float originY)
    {
        if (!Active) return null;
        var rect = new RectF(originX + X, originY + Y, Width, Height);
        bool inside = rect.Contains(p);
        // A clipping element hides its children outside its box, so they take no press there;
        // without clipping, a child that sticks out can still be hit.
        if (ClipsChildren && !inside) return null;
        float cx = rect.X + ContentOffsetX, cy = rect.Y + ContentOffsetY;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(p, cx, cy);
            if (hit is not null) return hit;
        }
        // Other elements let the press through to what lies behind; a button takes it even when
        // not interactable.
        return inside && (BlocksInput || this is UiButton) ? this : null;
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
