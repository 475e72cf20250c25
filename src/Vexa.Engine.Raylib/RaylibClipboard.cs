using Rl = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>The desktop clipboard through the open window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Rl.GetClipboardText_() ?? string.Empty;
        set => Rl.SetClipboardText(value ?? string.Empty);
    }
}
