namespace Vexa.Engine.Rendering;

/// <summary>
/// The baked lightmaps a scene brings: when it wakes it adds each to the scene's lightmap list
/// (<see cref="LightmapSettings"/>). A lightmap is stored as its name, its square size and its RGB pixels in
/// hexadecimal, row by row from the bottom.
/// </summary>
public sealed class SceneLightmaps : Behaviour
{
    public const int MaxSize = 256;

    public string[] names = Array.Empty<string>();

    public int[] sizes = Array.Empty<int>();

    public string[] pixels = Array.Empty<string>();

    /// <summary>The list indices the lightmaps went to, in order (−1 for one that could not be read).</summary>
    public int[] Indices { get; private set; } = Array.Empty<int>();

    protected internal override void Awake()
    {
        Indices = new int[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var texture = i < sizes.Length && i < pixels.Length ? Decode(names[i], sizes[i], pixels[i]) : null;
            if (texture is null)
            {
                Log.Error($"Lightmap \"{names[i]}\" of '{SceneObject.Name}' could not be read; it is left out.");
                Indices[i] = -1;
                continue;
            }

            RuntimeAssets.Track(texture, SceneObject);
            Indices[i] = LightmapSettings.Add(new LightmapData { LightmapColor = texture });
        }
    }

    /// <summary>The texture of a stored lightmap, or null when its size or pixels are out of shape.</summary>
    public static Texture2D? Decode(string name, int size, string hex)
    {
        if (string.IsNullOrEmpty(name) || size is < 1 or > MaxSize || hex is null || hex.Length != size * size * 6)
        {
            return null;
        }

        byte[] rgb;
        try
        {
            rgb = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return null;
        }

        var texture = new Texture2D(size, size) { Name = name };
        var px = texture.Pixels;
        for (var row = 0; row < size; row++)
        {
            // Texture rows run from the top; the stored rows run from the bottom (second coordinate y = 0).
            var to = (size - 1 - row) * size * 4;
            for (var x = 0; x < size; x++)
            {
                var i = ((row * size) + x) * 3;
                var j = to + (x * 4);
                px[j] = rgb[i];
                px[j + 1] = rgb[i + 1];
                px[j + 2] = rgb[i + 2];
                px[j + 3] = 255;
            }
        }

        texture.Apply();
        return texture;
    }
}
