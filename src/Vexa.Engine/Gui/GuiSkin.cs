/*
 * Holds the default look of the controls as replaceable styles built from a few shared colours.
 * GuiContext reads them while it draws, so a change shows from the next control drawn. Each skin
 * creates its own style objects, so editing one leaves other skins alone.
 */
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Gui;

/// <summary>The styles of the standard controls; <see cref="Gui.Skin"/> is the one in use.</summary>
public sealed class GuiSkin
{
    private static readonly Color Panel = new(0.12f, 0.12f, 0.14f, 0.88f);
    private static readonly Color ButtonFill = new(0.28f, 0.28f, 0.32f, 0.95f);
    private static readonly Color ButtonHover = new(0.36f, 0.36f, 0.42f, 0.95f);
    private static readonly Color ButtonDown = new(0.20f, 0.40f, 0.62f, 0.95f);
    private static readonly Color Edge = new(0.55f, 0.55f, 0.6f, 1f);
    private static readonly Color FieldFill = new(0.05f, 0.05f, 0.06f, 0.95f);

    public GuiStyle Label { get; set; } = new() { Padding = 2f, WordWrap = true };

    public GuiStyle Box { get; set; } = new() { Background = Panel, Border = Edge };

    /// <summary>
    /// The three fills replace one another and a clear one draws nothing, so a button style without
    /// HoverBackground loses its fill under the pointer.
    /// </summary>
    public GuiStyle Button { get; set; } = new()
    {
        Background = ButtonFill,
        HoverBackground = ButtonHover,
        ActiveBackground = ButtonDown,
        Border = Edge,
        CenterText = true,
    };

    /// <summary>
    /// Has no fill here: GuiContext.Toggle takes the box colours from TextField.Background and
    /// Button.Border, so restyling those changes toggles too.
    /// </summary>
    public GuiStyle Toggle { get; set; } = new() { Padding = 2f };

    public GuiStyle TextField { get; set; } = new() { Background = FieldFill, Border = Edge };

    public GuiStyle TextArea { get; set; } = new() { Background = FieldFill, Border = Edge };

    public GuiStyle Window { get; set; } = new() { Background = Panel, Border = Edge, Padding = 4f };

    /// <summary>
    /// The active fill marks the selected button as well as the pressed one.
    /// </summary>
    public GuiStyle Toolbar { get; set; } = new()
    {
        Background = ButtonFill,
        HoverBackground = ButtonHover,
        ActiveBackground = ButtonDown,
        Border = Edge,
        CenterText = true,
    };

    /// <summary>
    /// Background colours the thumb; no track is drawn behind it.
    /// </summary>
    public GuiStyle ScrollBar { get; set; } = new() { Background = new Color(0.5f, 0.5f, 0.55f, 0.8f), Padding = 0f };

    /// <summary>Height of a window's title bar, which also drags it.</summary>
    public float TitleHeight { get; set; } = 20f;

    /// <summary>Width of a scroll view's vertical bar.</summary>
    public float ScrollBarWidth { get; set; } = 10f;
}
