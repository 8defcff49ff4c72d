using Verdanta.Platform;

namespace Verdanta.Menu;

/// <summary>A dialog of the menu around one text field that has the focus while the dialog shows.</summary>
public abstract class FieldDialog
{
    protected FieldDialog(string name, float width, float height)
    {
        (Root, Card) = Theme.Dialog(name, width, height);
        Root.SetActive(false);
    }

    public UiPanel Root { get; }

    protected UiPanel Card { get; }

    protected UiInputField Field { get; set; } = null!;

    public bool Open => Root.Active;

    /// <summary>Opens the dialog with an empty field that takes the typing.</summary>
    public virtual void Show()
    {
        Field.Text = "";
        Field.Focused = true;
        Root.SetActive(true);
    }

    public void Hide()
    {
        Field.Focused = false;
        Root.SetActive(false);
    }

    public void Update(IInputBackend? input)
    {
        if (Open) Field.Update(input);
    }
}
