/*
 * Turns the JSON of a map's chunk records into SceneChunkAsset objects. Register must run before
 * stored scenes are read, so that the field reader knows the converters; Read then builds a chunk
 * and calls ReadWidget for each entry. The small helpers below report malformed data by throwing
 * FormatException, and the place where it is caught decides how much is lost: one widget inside
 * the loop, the whole chunk outside it.
 */
using System.Numerics;
using System.Text.Json;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>
/// Reads chunk records stored in a map's scene and checks them as they are read: finite bounds with positive
/// sizes, at most <see cref="MaxWidgets"/> widgets a chunk, widget paths that are plain bundle keys. A bad
/// chunk is logged and read as null (the map leaves it out); a bad widget is logged and left out of its chunk.
/// </summary>
public static class SceneChunkAssetReader
{
    /// <summary>
    /// Inclusive: 4096 entries are read, 4097 make the whole chunk fail.
    /// </summary>
    public const int MaxWidgets = 4096;

    /// <summary>
    /// Keeps repeated Register calls from registering the converters again.
    /// </summary>
    private static bool _registered;

    /// <summary>Lets stored scenes hold chunk records as field values.</summary>
    public static void Register()
    {
        if (_registered)
        {
            return;
        }

        _registered = true;
        FieldValueReader.RegisterConverter(typeof(SceneChunkAsset), e => Read(e));
        // A missing centre or size becomes zero, while one that is present but malformed throws.
        FieldValueReader.RegisterConverter(typeof(Vexa.Engine.Bounds), e => new Vexa.Engine.Bounds(
            Vec3(e, "center", Vector3.Zero),
            Vec3(e, "size", Vector3.Zero)));
    }

    public static SceneChunkAsset? Read(JsonElement e)
    {
        // Read ahead of the try block so that the error messages can name the chunk. A missing or
        // non-string name becomes empty, which IsKey then refuses.
        var name = e.TryGetProperty("SceneName", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
        try
        {
            if (!IsKey(name))
            {
                throw new FormatException("the scene name is not a plain name");
            }

            // The bound is required: without four usable numbers ReadRect throws and the chunk is
            // read as null.
            var chunk = new SceneChunkAsset { SceneName = name, Bound = ReadRect(e, "Bound") };
            if (e.TryGetProperty("Widgets", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                // Checked before the list is allocated or any widget is parsed.
                if (list.GetArrayLength() > MaxWidgets)
                {
                    throw new FormatException($"{list.GetArrayLength()} widgets, more than {MaxWidgets}");
                }

                var widgets = new List<SceneWidgetAsset>(list.GetArrayLength());
                var i = 0;
                foreach (var w in list.EnumerateArray())
                {
                    // An inner try, so that one bad entry costs only itself.
                    // InvalidOperationException is included because System.Text.Json throws it
                    // when an element has the wrong kind, such as a number where a widget object
                    // belongs.
                    try
                    {
                        widgets.Add(ReadWidget(w));
                    }
                    catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException)
                    {
                        Log.Error($"Chunk \"{name}\": widget {i} is left out: {ex.Message}");
                    }

                    // Counts rejected entries too, so the logged index is the position in the
                    // stored array, not in the resulting list.
                    i++;
                }

                chunk.Widgets = widgets.ToArray();
            }

            return chunk;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException)
        {
            Log.Error($"Chunk \"{name}\" is left out: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Path and bound are required and throw when bad; the other values have fallbacks when absent.
    /// Scale falls back to one, not zero, so that a widget without it keeps its size.
    /// </summary>
    private static SceneWidgetAsset ReadWidget(JsonElement w)
    {
        var path = Text(w, "path");
        if (!IsKey(path))
        {
            throw new FormatException($"the path \"{path}\" is not a bundle key");
        }

        var widget = new SceneWidgetAsset
        {
            WidgetID = Text(w, "id"),
            Path = path,
            Widget = w.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.Number ? (SceneWidgetAsset.EWidgetType)t.GetInt32() : 0,
            Bound = ReadRect(w, "bound"),
            Position = Vec3(w, "pos", Vector3.Zero),
            Rotation = Vec3(w, "rot", Vector3.Zero),
            Scale = Vec3(w, "scale", Vector3.One),
        };
        if (w.TryGetProperty("lightmaps", out var lms) && lms.ValueKind == JsonValueKind.Array)
        {
            // Sized from the array, one record per entry. An entry that throws takes the whole
            // widget with it, since nothing is caught here.
            var records = new WidgetLightmap[lms.GetArrayLength()];
            var i = 0;
            foreach (var r in lms.EnumerateArray())
            {
                records[i++] = new WidgetLightmap
                {
                    Hierarchy = Text(r, "h"),
                    LightmapName = Text(r, "name"),
                    LightmapScaleOffset = Vec4(r, "so", new Vector4(1f, 1f, 0f, 0f)),
                    LocalPosition = Vec3(r, "lp", Vector3.Zero),
                    LocalRotation = Vec3(r, "lr", Vector3.Zero),
                    LocalScale = Vec3(r, "ls", Vector3.Zero),
                };
            }

            widget.Lightmaps = records;
        }

        return widget;
    }

    /// <summary>A bundle key: relative, forward slashes, no "." or ".." segments, letters, digits, "_", "-", " " and ".".</summary>
    internal static bool IsKey(string key)
    {
        // The length test comes first because key[0] and key[^1] would throw on an empty string.
        if (key.Length == 0 || key.Length > 256 || key[0] == '/' || key[^1] == '/')
        {
            return false;
        }

        foreach (var c in key)
        {
            // Backslashes, colons and non-ASCII letters fail here, so "/" is the only separator
            // the split below has to deal with.
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or ' ' or '.' or '/'))
            {
                return false;
            }
        }

        // "props/tree_01" passes; "props//tree" fails on its empty segment and "props/../tree" on
        // "..".
        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Never fails on a missing or non-string value but gives an empty string, so callers that need
    /// text must check it themselves, as ReadWidget does for the path.
    /// </summary>
    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    private static Rect ReadRect(JsonElement e, string key)
    {
        var f = Floats(e, key, 4) ?? throw new FormatException($"\"{key}\" needs four numbers");
        // The last two numbers are width and height. [0, 0, 64, 0] is refused, since its height is
        // zero.
        if (f[2] <= 0f || f[3] <= 0f)
        {
            throw new FormatException($"\"{key}\" has a size of {f[2]} x {f[3]}");
        }

        return new Rect(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// The fallback is only for an absent key. A key that is present but null, or an array of the
    /// wrong length, throws instead of being quietly replaced.
    /// </summary>
    private static Vector3 Vec3(JsonElement e, string key, Vector3 fallback)
    {
        if (!e.TryGetProperty(key, out _))
        {
            return fallback;
        }

        // Model templates write bounds as {"x", "y", "z"} objects, chunk files as arrays.
        if (e.GetProperty(key) is { ValueKind: JsonValueKind.Object } o
            && o.TryGetProperty("x", out var x) && o.TryGetProperty("y", out var y) && o.TryGetProperty("z", out var z)
            && x.TryGetSingle(out var fx) && y.TryGetSingle(out var fy) && z.TryGetSingle(out var fz))
        {
            return new Vector3(fx, fy, fz);
        }

        // An object lacking x, y or z also ends up here, where Floats returns null for it and the
        // exception follows.
        var f = Floats(e, key, 3) ?? throw new FormatException($"\"{key}\" needs three numbers");
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Same rule for the fallback as Vec3, but only the array form is accepted.
    /// </summary>
    private static Vector4 Vec4(JsonElement e, string key, Vector4 fallback)
    {
        if (!e.TryGetProperty(key, out _))
        {
            return fallback;
        }

        var f = Floats(e, key, 4) ?? throw new FormatException($"\"{key}\" needs four numbers");
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Two kinds of failure: null when the key is missing, is no array or has the wrong length, so
    /// the caller can word the error; an exception when an element is unusable.
    /// </summary>
    private static float[]? Floats(JsonElement e, string key, int count)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            return null;
        }

        var f = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The kind is tested first because GetSingle throws on anything but a number. The
            // value is stored and checked in one step, which also refuses numbers too large for a
            // float, such as 1e39, that are read as infinity.
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(f[i] = item.GetSingle()))
            {
                throw new FormatException($"\"{key}\" holds a value that is not a finite number");
            }

            i++;
        }

        return f;
    }
}
