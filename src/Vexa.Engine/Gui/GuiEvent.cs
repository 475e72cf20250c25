namespace Vexa.Engine.Gui;

/// <summary>What the current GUI pass reacts to beyond drawing.</summary>
public enum GuiEventType
{
    Repaint,
    KeyDown,
    KeyUp,
}

/// <summary>The pass's key event: the first key released this frame, else the first pressed, else a plain repaint.</summary>
public readonly record struct GuiEvent(GuiEventType Type, KeyCode KeyCode);
