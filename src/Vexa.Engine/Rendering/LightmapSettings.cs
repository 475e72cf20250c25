namespace Vexa.Engine.Rendering;

/// <summary>One baked lightmap: its colour texture.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
}

/// <summary>
/// The scene's lightmap list of the current host. Renderers refer to entries by index, so entries are emptied
/// rather than removed; scenes that bring lightmaps reuse empty entries first.
/// </summary>
public sealed class LightmapSettings
{
    private LightmapData?[] _lightmaps = Array.Empty<LightmapData?>();

    private static LightmapSettings Current => EngineHost.Current.GetService(static _ => new LightmapSettings());

    /// <summary>A copy of the list; setting it stores a copy.</summary>
    public static LightmapData?[] Lightmaps
    {
        get => (LightmapData?[])Current._lightmaps.Clone();
        set => Current._lightmaps = value is null ? Array.Empty<LightmapData?>() : (LightmapData?[])value.Clone();
    }

    /// <summary>The number of entries, empty ones included.</summary>
    public static int Count => Current._lightmaps.Length;

    /// <summary>The entry at an index, or null when out of range or empty.</summary>
    public static LightmapData? Get(int index)
    {
        var list = Current._lightmaps;
        return index >= 0 && index < list.Length ? list[index] : null;
    }

    /// <summary>Adds a lightmap in the first empty entry (or at the end) and returns its index.</summary>
    public static int Add(LightmapData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var settings = Current;
        var list = settings._lightmaps;
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] is null || list[i]!.LightmapColor is null)
            {
                list[i] = data;
                return i;
            }
        }

        Array.Resize(ref settings._lightmaps, list.Length + 1);
        settings._lightmaps[^1] = data;
        return settings._lightmaps.Length - 1;
    }
}
