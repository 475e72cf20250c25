namespace Vexa.Engine;

/// <summary>The system clipboard's text: the window's clipboard when one is open, an in-memory one otherwise.</summary>
public static class Clipboard
{
    private static IClipboard _backend = new MemoryClipboard();

    /// <summary>Where the text goes; the window backend sets its own and puts the in-memory one back on close.</summary>
    public static IClipboard Backend
    {
        get => _backend;
        set => _backend = value ?? new MemoryClipboard();
    }

    public static string Text
    {
        get => _backend.Text;
        set => _backend.Text = value ?? string.Empty;
    }
}

/// <summary>A clipboard that holds one text.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>The headless clipboard: one text in memory.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = string.Empty;
}
