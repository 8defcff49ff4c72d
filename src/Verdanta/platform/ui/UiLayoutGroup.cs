namespace Verdanta.Platform;

/// <summary>Arranges its active children in a row or a column.</summary>
public class UiLayoutGroup : UiElement
{
    public UiLayoutGroup(string name = "", bool horizontal = true) : base(name) => Horizontal = horizontal;

    public bool Horizontal { get; set; }
    public float Spacing { get; set; }
    public float Padding { get; set; }

    /// <summary>Centre the children across the group's other axis.</summary>
    public bool CenterCross { get; set; } = true;

    /// <summary>Places the children; returns the length they take along the group's axis.</summary>
    public float Arrange()
    {
        float at = Padding;
        foreach (var c in Children)
        {
            if (!c.Active) continue;
            if (Horizontal)
            {
                c.X = at;
                c.Y = CenterCross ? (Height - c.Height) / 2 : Padding;
                at += c.Width + Spacing;
            }
            else
            {
                c.Y = at;
                c.X = CenterCross ? (Width - c.Width) / 2 : Padding;
                at += c.Height + Spacing;
            }
        }
        return at - Spacing + Padding;
    }
}
