using System.Numerics;

namespace Vexa.Pack;

/// <summary>
/// The sample's streamed field, worked out from a fixed seed: an 8 × 8 grid of 32 m chunks over value-noise
/// terrain with a lake, 160 props a chunk and one small lightmap per chunk. The same numbers on every run.
/// </summary>
public sealed class FieldWorld
{
    public const int Chunks = 8;
    public const float ChunkSize = 32f;
    public const int Resolution = 33;
    public const int WidgetsPerChunk = 160;
    public const int LightmapSize = 16;
    public const float WaterLevel = 0f;
    public const int Seed = 20261226;

    /// <summary>The lake's centre and radius on the ground plane.</summary>
    public static readonly Vector2 LakeCenter = new(150f, 100f);
    public const float LakeRadius = 34f;

    public static float MapSize => Chunks * ChunkSize;

    /// <summary>One placed prop: its kind (template name), footprint and placement.</summary>
    public sealed record Prop(string Kind, Vector3 Position, float Yaw, float Scale, float HalfSize);

    /// <summary>Ground height at a world point: rolling hills from three octaves of value noise, minus the lake basin.</summary>
    public static float Height(float x, float z)
    {
        var h = 0f;
        var amplitude = 6f;
        var frequency = 1f / 48f;
        for (var octave = 0; octave < 3; octave++)
        {
            h += amplitude * ValueNoise(x * frequency, z * frequency, Seed + octave);
            amplitude *= 0.45f;
            frequency *= 2.1f;
        }

        var d = Vector2.Distance(new Vector2(x, z), LakeCenter) / LakeRadius;
        if (d < 1.4f)
        {
            var t = Math.Clamp(1.4f - d, 0f, 1f);
            h -= 9f * t * t * (3f - (2f * t));
        }

        return h + 5f;
    }

    /// <summary>Steepness at a point: 0 flat, 1 vertical.</summary>
    public static float Slope(float x, float z)
    {
        const float e = 0.5f;
        var dx = (Height(x + e, z) - Height(x - e, z)) / (2f * e);
        var dz = (Height(x, z + e) - Height(x, z - e)) / (2f * e);
        var n = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
        return 1f - n.Y;
    }

    /// <summary>Ground colour by height and slope: sand at the shore, grass, rock on steep or high ground.</summary>
    public static (byte R, byte G, byte B) GroundColor(float x, float z)
    {
        var h = Height(x, z);
        var s = Slope(x, z);
        var jitter = ValueNoise(x * 0.35f, z * 0.35f, Seed + 7) * 0.08f;
        Vector3 c;
        if (h < WaterLevel + 0.6f)
        {
            c = new Vector3(0.76f, 0.70f, 0.50f);
        }
        else if (s > 0.12f || h > 9f)
        {
            c = new Vector3(0.50f, 0.48f, 0.45f);
        }
        else
        {
            c = new Vector3(0.30f, 0.55f, 0.22f);
        }

        c *= 1f + jitter;
        return (ToByte(c.X), ToByte(c.Y), ToByte(c.Z));
    }

    /// <summary>The props of a chunk, in authored order: trees on grass, rocks on slopes and shores, a few houses on flat ground.</summary>
    public static List<Prop> Props(int cx, int cz)
    {
        var random = new Random(Seed + (cx * 131) + (cz * 7919));
        var props = new List<Prop>(WidgetsPerChunk);
        var x0 = cx * ChunkSize;
        var z0 = cz * ChunkSize;
        var houses = 0;
        var tries = 0;
        while (props.Count < WidgetsPerChunk)
        {
            tries++;
            var x = x0 + 1f + ((float)random.NextDouble() * (ChunkSize - 2f));
            var z = z0 + 1f + ((float)random.NextDouble() * (ChunkSize - 2f));
            var yaw = (float)Math.Round(random.NextDouble() * 360.0, 1);
            var pick = random.NextDouble();
            var h = Height(x, z);
            if (h < WaterLevel + 0.2f && tries < 4000)
            {
                continue;
            }

            var s = Slope(x, z);
            string kind;
            float scale;
            float half;
            if (houses < 2 && s < 0.03f && pick < 0.05 && h > WaterLevel + 1f)
            {
                kind = "House";
                scale = 1f;
                half = 2.5f;
                houses++;
                yaw = MathF.Round(yaw / 90f) * 90f % 360f;
            }
            else if (s > 0.08f || pick < 0.3 || h < WaterLevel + 0.6f)
            {
                kind = "Rock";
                scale = 0.6f + ((float)random.NextDouble() * 0.9f);
                half = 0.6f * scale;
            }
            else
            {
                kind = pick < 0.65 ? "Tree" : "Pine";
                scale = 0.8f + ((float)random.NextDouble() * 0.6f);
                half = 1.2f * scale;
            }

            props.Add(new Prop(kind, new Vector3(Round(x), Round(h), Round(z)), yaw, Round(scale), Round(half)));
        }

        return props;
    }

    /// <summary>A chunk's lightmap: soft light from the sun over the terrain, RGB row by row from the bottom.</summary>
    public static byte[] Lightmap(int cx, int cz)
    {
        var sun = Vector3.Normalize(new Vector3(0.4f, 1f, 0.3f));
        var rgb = new byte[LightmapSize * LightmapSize * 3];
        for (var v = 0; v < LightmapSize; v++)
        {
            for (var u = 0; u < LightmapSize; u++)
            {
                var x = (cx * ChunkSize) + ((u + 0.5f) * ChunkSize / LightmapSize);
                var z = (cz * ChunkSize) + ((v + 0.5f) * ChunkSize / LightmapSize);
                const float e = 0.5f;
                var dx = (Height(x + e, z) - Height(x - e, z)) / (2f * e);
                var dz = (Height(x, z + e) - Height(x, z - e)) / (2f * e);
                var n = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                var light = 0.7f + (0.3f * MathF.Max(0f, Vector3.Dot(n, sun)));
                var i = ((v * LightmapSize) + u) * 3;
                rgb[i] = ToByte(light);
                rgb[i + 1] = ToByte(light * 0.98f);
                rgb[i + 2] = ToByte(light * 0.92f);
            }
        }

        return rgb;
    }

    public static string SceneName(int cx, int cz) => $"field_{cx}_{cz}";

    public static string LightmapName(int cx, int cz) => $"field_{cx}_{cz}_lm";

    private static float Round(float v) => MathF.Round(v, 3);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Smoothly interpolated lattice values in [−1, 1] from an integer hash.</summary>
    private static float ValueNoise(float x, float z, int seed)
    {
        var xi = (int)MathF.Floor(x);
        var zi = (int)MathF.Floor(z);
        var fx = x - xi;
        var fz = z - zi;
        var ux = fx * fx * (3f - (2f * fx));
        var uz = fz * fz * (3f - (2f * fz));
        var a = Lattice(xi, zi, seed);
        var b = Lattice(xi + 1, zi, seed);
        var c = Lattice(xi, zi + 1, seed);
        var d = Lattice(xi + 1, zi + 1, seed);
        return (a + ((b - a) * ux)) + (((c + ((d - c) * ux)) - (a + ((b - a) * ux))) * uz);
    }

    private static float Lattice(int x, int z, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (z * 668265263) + (seed * 1442695041));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return ((h & 0xFFFFFF) / (float)0xFFFFFF * 2f) - 1f;
        }
    }
}
