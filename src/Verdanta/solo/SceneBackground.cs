using System.Numerics;
using Verdanta.Platform;

namespace Verdanta.Solo;

/// <summary>
/// The scene services every scene shares: the tinted tiled background, the menu's leaf scatter,
/// the stored background tint. One implementation, used by all controllers.
/// </summary>
public static class SceneBackground
{
    public static readonly Color DefaultTint = new(0.34f, 0.37f, 0.17f, 1f);
    public static readonly Color LeafTint = new(1f, 1f, 1f, 0.7f);

    public static Color GetBgColor() => new(
        Prefs.GetFloat("BgRed", DefaultTint.r),
        Prefs.GetFloat("BgGrn", DefaultTint.g),
        Prefs.GetFloat("BgBlu", DefaultTint.b),
        1f);

    public static void SetBgColor(Color bgColor)
    {
        Prefs.SetFloat("BgRed", bgColor.r);
        Prefs.SetFloat("BgGrn", bgColor.g);
        Prefs.SetFloat("BgBlu", bgColor.b);
    }

    public static float MyRandom(float min, float max) => min + (max - min) * GameRandom.Value;

    /// <summary>A tiled background covering the camera's whole view, 15 units in front of the parent.</summary>
    public static SceneObject CreateBackground(SceneObject? parent, float CameraAspect, float CameraSize, string SpriteName)
    {
        var bg = new SceneObject("bgImage");
        var sprite = Resources.LoadSprite(SpriteName);
        var width = 2 * CameraSize * CameraAspect;
        var height = 2 * CameraSize;
        bg.AddComponent(new SpriteRenderer
        {
            Sprite = sprite,
            Color = GetBgColor(),
            Size = new Vector2(width, height),
            DrawMode = SpriteDrawMode.Tiled,
        });
        bg.SetParent(parent);
        bg.LocalPosition = new Vector3(0, 0, 15);
        bg.LocalScale = Vector3.One;
        bg.AddComponent(new BoxCollider2D
        {
            Size = new Vector2(width, height),
            Offset = new Vector2(CameraAspect * CameraSize, -CameraSize),
        });
        return bg;
    }

    /// <summary>At least Count faded leaves in a grid over the camera's view, row 0 at the bottom.</summary>
    public static void CreateBackgroundLeaves(SceneObject parent, float CameraAspect, float CameraSize, int Count)
    {
        int rows = 1;
        int columns = (int)CameraAspect;
        while (rows * columns < Count)
        {
            rows++;
            columns = (int)(rows * CameraAspect);
        }
        var leaves = new List<Sprite>(32);
        for (int k = 1; k <= 32; k++) leaves.Add(Resources.LoadSprite(k.ToString("00")));
        float cellWidth = 2 * CameraSize * CameraAspect / columns;
        float cellHeight = 2 * CameraSize / rows;
        int index = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                float u1 = GameRandom.Value;
                var leaf = new SceneObject("bgLeaf_" + r + "_" + c, parent);
                leaf.AddComponent(new SpriteRenderer { Sprite = leaves[index], Color = LeafTint });
                float u2 = GameRandom.Value;
                float u3 = GameRandom.Value;
                leaf.LocalPosition = new Vector3(
                    cellWidth * (c + 0.5f) - CameraAspect * CameraSize + (u2 - 0.5f),
                    cellHeight * (r + 0.5f) - CameraSize + (u3 - 0.5f),
                    -1);
                float s = 0.4f + 0.1f * u1;
                leaf.LocalScale = new Vector3(s, s, 1);
                float u4 = GameRandom.Value;
                leaf.Rotation = 360 * u4;
                index = (index + 1) % 32;
            }
        }
    }

    /// <summary>
    /// Hides the scattered leaves that would show under the given canvas rectangles (titles, glassy
    /// buttons), so that text and buttons stand on the plain background. The leaves stay in the scene.
    /// </summary>
    public static void ClearLeavesUnder(SceneObject parent, IReadOnlyList<RectF> canvasRects, float margin = 12)
    {
        var engine = Engine.Current;
        if (engine is null) return;
        foreach (var leaf in parent.Children)
        {
            if (!leaf.Name.StartsWith("bgLeaf_", StringComparison.Ordinal)) continue;
            var renderer = leaf.GetComponent<SpriteRenderer>();
            if (renderer is null) continue;
            var p = leaf.WorldPosition;
            var half = renderer.Size * new Vector2(leaf.LocalScale.X, leaf.LocalScale.Y) / 2;
            var a = engine.WindowToCanvas(engine.WorldToWindow(new Vector2(p.X - half.X, p.Y + half.Y)));
            var b = engine.WindowToCanvas(engine.WorldToWindow(new Vector2(p.X + half.X, p.Y - half.Y)));
            foreach (var r in canvasRects)
            {
                if (a.X < r.Right + margin && b.X > r.X - margin && a.Y < r.Bottom + margin && b.Y > r.Y - margin)
                {
                    leaf.SetActive(false);
                    break;
                }
            }
        }
    }

    /// <summary>Tints the scene's background with a swatch's colour (alpha too) and stores it (without alpha).</summary>
    public static void BgColorClick(UiImage image, SceneObject? bgImage)
    {
        var color = image.Color;
        var renderer = bgImage?.GetComponent<SpriteRenderer>();
        if (renderer is not null) renderer.Color = color;
        SetBgColor(color);
    }
}
