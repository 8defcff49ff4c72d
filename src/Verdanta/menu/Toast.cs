using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Menu;

/// <summary>
/// A short notice near the bottom of whatever scene is showing; it fades out and removes itself.
/// A new notice replaces the one still showing.
/// </summary>
public sealed class Toast : Behaviour
{
    public const float DefaultSeconds = 2.5f;
    private const float FadeSeconds = 0.4f;
    private const float Width = 700, Height = MenuScene.BottomBandHeight;

    private static readonly Color Face = new(0.1f, 0.14f, 0.06f, 0.88f);

    private UiPanel _panel = null!;
    private UiText _text = null!;
    private float _seconds;
    private float _age;

    public UiElement Panel => _panel;

    /// <summary>Shows a notice in the current scene; does nothing when no scene is playing.</summary>
    public static Toast? Show(string message, float seconds = DefaultSeconds)
    {
        var scene = Scene.Current;
        if (scene is null) return null;
        // The notice still showing is the scene's own: another game's scene keeps its notice.
        if (scene.Find(nameof(Toast)) is { } old && old.GetComponent<Toast>() is not null) old.Destroy();

        var panel = new UiPanel("Toast")
        {
            Width = Width, Height = Height, CornerRadius = Height / 2, Color = Face,
            X = (Canvas.ReferenceWidth - Width) / 2, Y = MenuScene.BottomBandY,
        };
        var text = panel.Add(Theme.Text("ToastText", message, 0, 0, Width, Height, 36, bold: true));
        scene.Canvas.Add(panel);
        return new SceneObject(nameof(Toast)).AddComponent(new Toast { _panel = panel, _text = text, _seconds = seconds });
    }

    // Still while shown, then fading every frame.
    public override float NextUpdateTime => Time.time + MathF.Max(0, _seconds - FadeSeconds - _age);

    public override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= _seconds)
        {
            Owner.Destroy();
            return;
        }
        float left = _seconds - _age;
        float fade = left < FadeSeconds ? left / FadeSeconds : 1f;
        _panel.Color = Face.WithAlpha(Face.a * fade);
        _text.Color = Theme.Cream.WithAlpha(fade);
    }

    public override void OnDestroy()
    {
        _panel.Parent?.Remove(_panel);
    }
}
