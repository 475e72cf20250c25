/*
 * Supplies effect textures by path and keeps them for reuse. Load looks in the cache, then picks a
 * generator for the four known paths, and lets a built-in image of that path replace the result.
 * The generators compute every pixel from its coordinates and fixed parameters, so the same call
 * gives the same image each time.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

/// <summary>
/// The effect textures the client makes itself: the diffuse noise, a soft particle dot, a 4 × 4 spark
/// flipbook and the beam bands. A built-in texture of the same path wins.
/// </summary>
public static class EffectTextures
{
    public const string DiffuseNoise = "Texture/Effect/kuoshan.png";
    public const string ParticleDot = "Texture/Effect/particle_dot.png";
    public const string SparkSheet = "Texture/Effect/spark_sheet.png";
    public const string LineWave = "Texture/Effect/line_wave.png";

    /// <summary>
    /// Keys ignore case, matching the lowercased switch in Load. An entry whose texture is no
    /// longer alive is made again and overwritten.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> Made = new(StringComparer.OrdinalIgnoreCase);

    public static Texture2D? Load(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (Made.TryGetValue(path, out var made) && made.IsAlive())
        {
            return made;
        }

        Texture2D? texture = path.ToLowerInvariant() switch
        {
            "texture/effect/kuoshan.png" => Noise(128, 7),
            "texture/effect/particle_dot.png" => Dot(64),
            "texture/effect/spark_sheet.png" => Sheet(32, 4),
            "texture/effect/line_wave.png" => Bands(16, 64),
            _ => null,
        };
        if (BuiltinResources.ReadBytes(path, string.Empty, ".png", ".jpg") is { } bytes && Texture2D.FromEncoded(bytes, path) is { } builtin)
        {
            texture = builtin;
        }

        // A path with neither a generator nor a built-in image returns null and is not cached, so
        // a later call looks again.
        if (texture is not null)
        {
            texture.Name = path;
            Made[path] = texture;
        }

        return texture;
    }

    // Soft bright bands along v, repeating, for beams whose texture is stretched with their length.
    private static Texture2D Bands(int width, int height)
    {
        var t = new Texture2D(width, height) { WrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < height; y++)
        {
            // One full cosine period over the height, so the repeat has no seam: with 64 rows, row
            // 0 gives 1 and row 32 gives 0.
            var band = 0.5f + (0.5f * MathF.Cos(y / (float)height * MathF.PI * 2f));
            for (var x = 0; x < width; x++)
            {
                // Brightest in the middle and dark at both sides: with 16 columns, columns 7 and 8
                // give 0.9375, columns 0 and 15 give 0.0625.
                var across = 1f - MathF.Abs(((x + 0.5f) / width * 2f) - 1f);
                var v = (byte)(255 * Math.Clamp((0.25f + (0.75f * band)) * across, 0f, 1f));
                t.SetPixel(x, y, new Color32(v, v, v, 255));
            }
        }

        t.Apply();
        return t;
    }

    // Value noise: repeatable, no random source needed.
    private static Texture2D Noise(int size, uint seed)
    {
        var t = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Hashes each pixel on its own, without blending neighbours. The int products rely
                // on overflow wrapping, which starts at x = 6; checked arithmetic would throw
                // here.
                var h = (uint)((x * 374761393) + (y * 668265263)) ^ (seed * 2246822519u);
                h = (h ^ (h >> 13)) * 1274126177u;
                var v = (byte)(h >> 24);
                t.SetPixel(x, y, new Color32(v, v, v, 255));
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Dot(int size)
    {
        var t = new Texture2D(size, size);
        var c = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the centre in units of the half size, so it reaches 1 at the
                // middle of each side and the clamp below empties the corners.
                var d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / c;
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Squaring softens the falloff: halfway out, a is 0.5 and alpha is 63 rather than
                // 127.
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * 255)));
            }
        }

        t.Apply();
        return t;
    }

    // Cells of a star that shrinks frame by frame, row-major from the top-left.
    private static Texture2D Sheet(int cell, int tiles)
    {
        var size = cell * tiles;
        var t = new Texture2D(size, size);
        for (var f = 0; f < tiles * tiles; f++)
        {
            // Column and row of the frame in pixels: with 4 tiles of 32, frame 5 starts at (32,
            // 32).
            var ox = f % tiles * cell;
            var oy = f / tiles * cell;
            // Arm length as a share of the half cell, from 1 in frame 0 down to 0.0625 in frame 15
            // of 16.
            var r = 1f - (f / (float)(tiles * tiles));
            var c = (cell - 1) * 0.5f;
            for (var y = 0; y < cell; y++)
            {
                for (var x = 0; x < cell; x++)
                {
                    var dx = MathF.Abs(x - c) / c;
                    var dy = MathF.Abs(y - c) / c;
                    // The smaller offset, weighted by 6, keeps the arms thin along the axes; the
                    // larger one ends them at r. The floor of 0.1 limits the divisor and takes
                    // effect only in the last of 16 frames.
                    var star = Math.Clamp(1f - (MathF.Min(dx, dy) * 6f) - (MathF.Max(dx, dy) / MathF.Max(0.1f, r)), 0f, 1f);
                    t.SetPixel(ox + x, oy + y, new Color32(255, 255, 255, (byte)(star * 255)));
                }
            }
        }

        t.Apply();
        return t;
    }
}
