namespace Vexa.Client.Core;

/// <summary>
/// A settings text that cannot be read: a key repeated in one section, or a value that is not a number.
/// Start-up turns it into the missing-settings box instead of running on half-read settings.
/// </summary>
public sealed class IniFormatException : FormatException
{
    public IniFormatException(string message, string? section, string? key, int line = 0, Exception? inner = null)
        : base(message, inner)
    {
        Section = section;
        Key = key;
        Line = line;
    }

    /// <summary>The section the fault is in, when known.</summary>
    public string? Section { get; }

    /// <summary>The key at fault, when known.</summary>
    public string? Key { get; }

    /// <summary>The 1-based line of the text, or 0 for a typed read.</summary>
    public int Line { get; }
}
