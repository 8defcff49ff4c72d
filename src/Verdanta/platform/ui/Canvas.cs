/*
 * Fixes the box that full-screen panels and centred cards are measured against, whatever the
 * window's size.
 */
namespace Verdanta.Platform;

/// <summary>The screen canvas of a scene.</summary>
public sealed class Canvas : UiElement
{
    public const float ReferenceWidth = 1920;
    public const float ReferenceHeight = 1080;

    public Canvas() : base("Canvas")
    {
        Width = ReferenceWidth;
        Height = ReferenceHeight;
    }
}
