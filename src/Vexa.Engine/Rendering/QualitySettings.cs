using System.Globalization;

namespace Vexa.Engine.Rendering;

/// <summary>How the window samples textures that are not point-sampled.</summary>
public enum QualityTextureFilter
{
    Bilinear,
    BilinearMipmaps,
    Trilinear,
}

/// <summary>
/// The engine's quality level with the settings it switches: the frame rate the window loop holds and the
/// filter of sampled textures. Belongs to the current host; the window backend reads it every frame.
/// </summary>
public static class QualitySettings
{
    private static readonly HostLocal<State> Current = new(static () => new State());

    /// <summary>The presets of levels 0, 1 and 2: frame rate and texture filter.</summary>
    public static readonly (int FrameRate, QualityTextureFilter Filter)[] Presets =
    [
        (30, QualityTextureFilter.Bilinear),
        (45, QualityTextureFilter.BilinearMipmaps),
        (60, QualityTextureFilter.Trilinear),
    ];

    /// <summary>The level last set; 2 at start.</summary>
    public static int Level => Current.Value.Level;

    /// <summary>The frames per second the window loop holds (0 = unlimited).</summary>
    public static int TargetFrameRate
    {
        get => Current.Value.FrameRate;
        set => Current.Value.FrameRate = Math.Max(0, value);
    }

    public static QualityTextureFilter TextureFilter => Current.Value.Filter;

    /// <summary>Bumped on every change, so the backend re-applies filters only when something moved.</summary>
    public static int Version => Current.Value.Version;

    /// <summary>Sets the level (clamped to the presets) and its frame rate and texture filter.</summary>
    public static void SetQualityLevel(int level)
    {
        var s = Current.Value;
        s.Level = Math.Clamp(level, 0, Presets.Length - 1);
        (s.FrameRate, s.Filter) = Presets[s.Level];
        s.Version++;
    }

    private static long? _memoryMb;

    /// <summary>The machine's memory in MB (MemTotal of /proc/meminfo; the GC's figure elsewhere).</summary>
    public static long SystemMemorySize => _memoryMb ??= ReadMemoryMb(TryRead("/proc/meminfo"));

    public static long ReadMemoryMb(string? meminfo)
    {
        foreach (var line in (meminfo ?? string.Empty).Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }

            var parts = line["MemTotal:".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
            {
                return kb / 1024;
            }
        }

        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1048576;
    }

    private static string? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private sealed class State
    {
        public int Level = 2;
        public int FrameRate = 60;
        public QualityTextureFilter Filter = QualityTextureFilter.Trilinear;
        public int Version;
    }
}
