using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Gui;

/// <summary>
/// The immediate-mode GUI of debug overlays and developer tools, called from OnGUI: each call reacts to
/// this frame's input and adds its drawing. Rectangles are pixels from the top-left of the screen (or of
/// the window or scroll view being drawn).
/// </summary>
public static class Gui
{
    /// <summary>The current host's GUI, made on first use.</summary>
    public static GuiContext Context => EngineHost.Current.GetService(static h => new GuiContext(h));

    public static GuiSkin Skin
    {
        get => Context.Skin;
        set => Context.Skin = value ?? new GuiSkin();
    }

    /// <summary>This pass's key event.</summary>
    public static GuiEvent CurrentEvent
    {
        get
        {
            var c = Context;
            c.EnsureFrame();
            return c.CurrentEvent;
        }
    }

    public static void Label(Rect rect, string? text) => Context.Label(rect, text, Skin.Label, Skin.Label.TextColor);

    public static void Label(Rect rect, string? text, GuiStyle style) => Context.Label(rect, text, style, style.TextColor);

    /// <summary>A label in <paramref name="color"/> instead of its style's text colour.</summary>
    public static void Label(Rect rect, string? text, GuiStyle style, Color color) => Context.Label(rect, text, style, color);

    public static void Box(Rect rect, string? text = null) => Context.Box(rect, text, Skin.Box);

    /// <summary>True on the frame a click on the button completes.</summary>
    public static bool Button(Rect rect, string? text) => Context.Button(rect, text, Skin.Button);

    public static bool Button(Rect rect, string? text, GuiStyle style) => Context.Button(rect, text, style);

    public static bool Toggle(Rect rect, bool value, string? text) => Context.Toggle(rect, value, text, Skin.Toggle);

    /// <summary>A row of buttons of which one is selected; returns the selection.</summary>
    public static int Toolbar(Rect rect, int selected, IReadOnlyList<string> texts) => Context.Toolbar(rect, selected, texts, Skin.Toolbar);

    /// <summary>A one-line text input; <paramref name="maxLength"/> 0 is unlimited.</summary>
    public static string TextField(Rect rect, string? text, int maxLength = 0) => Context.TextField(rect, text, maxLength, Skin.TextField, multiline: false);

    public static string TextArea(Rect rect, string? text) => Context.TextField(rect, text, 0, Skin.TextArea, multiline: true);

    /// <summary>Draws a window with <paramref name="draw"/> as its content; returns its rectangle, moved when dragged.</summary>
    public static Rect Window(int id, Rect rect, Action<int> draw, string? title) => Context.Window(id, rect, draw, title, Skin.Window);

    /// <summary>Inside a window: makes the whole window drag by a press anywhere no control took.</summary>
    public static void DragWindow() => Context.DragWindow(new Rect(0f, 0f, 100_000f, 100_000f));

    public static void DragWindow(Rect area) => Context.DragWindow(area);

    public static void BringWindowToFront(int id) => Context.BringWindowToFront(id);

    public static Vector2 BeginScrollView(Rect rect, Vector2 scroll, Rect view) => Context.BeginScrollView(rect, scroll, view);

    public static void EndScrollView() => Context.EndScrollView();

    /// <summary>Names the next control, so <see cref="GetNameOfFocusedControl"/> can report it.</summary>
    public static void SetNextControlName(string name) => Context.SetNextControlName(name);

    public static string GetNameOfFocusedControl() => Context.FocusedControlName;

    /// <summary>Gives keyboard focus to the control of that name when it is next drawn.</summary>
    public static void FocusControl(string name) => Context.FocusControl(name);
}
