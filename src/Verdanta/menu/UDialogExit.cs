using Verdanta.Platform;

namespace Verdanta.Menu;

/// <summary>
/// The update message's close button: grey while held, its own tint again on release, which
/// closes the panel. The scene routes the button's press and release here.
/// </summary>
public sealed class UDialogExit : Behaviour
{
    public UiElement UpdateMessage = null!;
    public UiButton Button = null!;

    private Color _color = Color.White;

    /// <summary>Routes the button's press and release to this component; the button no longer greys itself.</summary>
    public void Bind(UiButton button)
    {
        Button = button;
        button.TintWhenPressed = false;
        button.OnPress = OnTouchDown;
        button.OnRelease = OnTouchUp;
        _color = button.Color;
    }

    public override void Start() => _color = Button.Color;

    public override void OnTouchDown() => Button.Color = _color.Multiply(Color.Grey);

    public override void OnTouchUp()
    {
        Button.Color = _color.Multiply(Color.White);
        UpdateMessage.SetActive(false);
    }
}
