using System.Globalization;
using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>Formats texts that come from data (the language table), where a stray brace must not stop the caller.</summary>
public static class TextFormat
{
    /// <summary>The formatted text; a text that is not a valid format is logged and given back unformatted.</summary>
    public static string Safe(string? format, params object?[] args) => Safe(CultureInfo.CurrentCulture, format, args);

    public static string Safe(IFormatProvider provider, string? format, params object?[] args)
    {
        if (string.IsNullOrEmpty(format))
        {
            return string.Empty;
        }

        try
        {
            return string.Format(provider, format, args);
        }
        catch (FormatException)
        {
            Log.Error("Text is not a valid format, shown as it is: " + format);
            return format;
        }
    }
}
