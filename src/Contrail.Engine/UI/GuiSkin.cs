/*
 * Supplies the styles that Gui.Box and Gui.Label fall back on when the caller passes none;
 * Gui.Reset builds a fresh set.
 */
namespace Contrail.Engine;

/// <summary>The default immediate-mode GUI styles.</summary>
public sealed class GuiSkin
{
    public GuiStyle Box { get; } = new() { BackgroundColor = new Color(0f, 0f, 0f, 0.55f) };

    public GuiStyle Label { get; } = new() { BackgroundColor = Color.Clear, Alignment = TextAnchor.UpperLeft };

    public GuiStyle Button { get; } = new() { BackgroundColor = new Color(0.2f, 0.3f, 0.5f, 0.9f) };
}
