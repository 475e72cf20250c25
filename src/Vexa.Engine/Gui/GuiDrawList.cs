using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Engine.Gui;

public enum GuiDrawKind
{
    /// <summary>A filled rectangle.</summary>
    Fill,

    /// <summary>A one-pixel outline.</summary>
    Outline,

    /// <summary>One line of text whose top-left is the rectangle's corner.</summary>
    Text,
}

/// <summary>
/// One drawing step of the GUI in screen pixels from the top-left. Text commands point into their string
/// (start and length) so drawing a line copies nothing; everything is clipped to <see cref="Clip"/>.
/// </summary>
public readonly record struct GuiDrawCommand(
    GuiDrawKind Kind, Rect Rect, Rect Clip, Color Color, string? Text = null, int Start = 0, int Length = 0, float FontSize = 0f, Font? Font = null)
{
    public ReadOnlySpan<char> TextSpan => Text is null ? default : Text.AsSpan(Start, Length);
}

/// <summary>The GUI's drawing of one frame, in back-to-front order, reused from frame to frame.</summary>
public sealed class GuiDrawList
{
    private readonly List<GuiDrawCommand> _commands = new();

    public IReadOnlyList<GuiDrawCommand> Commands => _commands;

    public int Count => _commands.Count;

    /// <summary>Every drawn text line, front-most last (for tests and tools).</summary>
    public IEnumerable<string> Texts()
    {
        foreach (var c in _commands)
        {
            if (c.Kind == GuiDrawKind.Text)
            {
                yield return c.TextSpan.ToString();
            }
        }
    }

    internal void Add(in GuiDrawCommand command) => _commands.Add(command);

    internal void AddRange(List<GuiDrawCommand> commands) => _commands.AddRange(commands);

    internal void Clear() => _commands.Clear();
}
