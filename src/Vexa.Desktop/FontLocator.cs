/*
 * Picks the default UI font by trying candidate files in order and loading the first that exists
 * and can be read; if none works, it returns a font made from a name alone.
 */
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Desktop;

/// <summary>Finds the UI font: the packaged folder's fonts/ first, then the system's CJK font.</summary>
internal static class FontLocator
{
    private const string SystemFont = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    public static Font LoadDefault(DesktopOptions options)
    {
        foreach (var path in Candidates(options))
        {
            try
            {
                if (File.Exists(path))
                {
                    Log.Info($"UI font: {path}");
                    return new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)) { FontSize = 14 };
                }
            }
            catch (IOException ex)
            {
                // An unreadable file does not end the search; the loop moves on to the next
                // candidate.
                Log.Warning($"Cannot read font {path}: {ex.Message}");
            }
        }

        Log.Warning("No UI font found; texts use the built-in font");
        return new Font("Default");
    }

    private static IEnumerable<string> Candidates(DesktopOptions options)
    {
        var fonts = Path.Combine(options.Packaged ?? AppPaths.StreamingAssetsPath, "fonts");
        if (Directory.Exists(fonts))
        {
            // Ordinal order keeps the choice independent of file system order and culture: "B.ttf"
            // is tried before "a.ttf".
            foreach (var file in Directory.EnumerateFiles(fonts).Order(StringComparer.Ordinal))
            {
                // Lower-casing lets "FONT.TTF" match as well.
                var ext = Path.GetExtension(file).ToLowerInvariant();
                if (ext is ".ttf" or ".ttc" or ".otf")
                {
                    yield return file;
                }
            }
        }

        yield return SystemFont;
    }
}
