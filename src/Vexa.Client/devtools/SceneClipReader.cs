/*
 * Builds an AnimationClip from a JSON element so that scene fields of that type can hold clips
 * written in place. Register hands Read to FieldValueReader, and Read fills the clip step by step:
 * wrap mode, curves, events and lastly the length. A failure of one of the caught kinds during
 * those steps drops the clip whole, with a logged error and a null result, so a partly filled clip
 * is not returned.
 */
using System.Text.Json;
using Vexa.Engine;
using Vexa.Engine.Animation;

namespace Vexa.Client.DevTools;

/// <summary>
/// Lets test scenes carry small clips in place: a name, a length, a wrap mode, events and linear key curves.
/// <code>{"name":"skill07","length":2,"wrapMode":"Loop","events":[{"time":0.2,"functionName":"OnStartEvent"}],
///  "curves":[{"path":"","property":"localPosition.x","keys":[[0,0],[1,5]]}]}</code>
/// A clip that cannot be read is logged and left out.
/// </summary>
public static class SceneClipReader
{
    private static bool _registered;

    public static void Register()
    {
        // Later calls return here, so the converter is registered once however often callers ask.
        if (_registered)
        {
            return;
        }

        _registered = true;
        FieldValueReader.RegisterConverter(typeof(AnimationClip), static e => Read(e));
    }

    public static AnimationClip? Read(JsonElement e)
    {
        // Read ahead of the try block because the catch puts the name in its log line. A missing
        // or non-string name is rejected just below.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
        try
        {
            if (name.Length == 0)
            {
                throw new FormatException("the clip has no name");
            }

            var clip = new AnimationClip(name);
            if (e.TryGetProperty("wrapMode", out var wrap))
            {
                // The match is case-sensitive: "Loop" parses, while "loop" throws
                // ArgumentException and costs the whole clip.
                clip.wrapMode = Enum.Parse<WrapMode>(wrap.GetString() ?? string.Empty, ignoreCase: false);
            }

            if (e.TryGetProperty("curves", out var curves))
            {
                foreach (var c in curves.EnumerateArray())
                {
                    // Each key is a [time, value] pair, so [[0,0],[1,5]] gives times 0, 1 and
                    // values 0, 5. A pair with one element throws IndexOutOfRangeException, which
                    // is caught below.
                    var keys = c.GetProperty("keys").EnumerateArray().Select(static k => new Keyframe(k[0].GetSingle(), k[1].GetSingle())).ToArray();
                    var times = keys.Select(static k => k.time).ToArray();
                    var values = keys.Select(static k => k.value).ToArray();
                    clip.SetCurve(c.TryGetProperty("path", out var p) ? p.GetString() ?? string.Empty : string.Empty,
                        c.GetProperty("property").GetString() ?? string.Empty, AnimationCurve.FromLinearKeys(times, values));
                }
            }

            if (e.TryGetProperty("events", out var events))
            {
                foreach (var ev in events.EnumerateArray())
                {
                    clip.AddEvent(new AnimationEvent
                    {
                        time = ev.GetProperty("time").GetSingle(),
                        functionName = ev.GetProperty("functionName").GetString() ?? string.Empty,
                    });
                }
            }

            if (e.TryGetProperty("length", out var length))
            {
                // Assigned after the curves and events, so a given length has the last word.
                clip.length = length.GetSingle();
            }

            return clip;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException or ArgumentException
            or KeyNotFoundException or IndexOutOfRangeException)
        {
            Log.Error($"Clip \"{name}\" is left out: {ex.Message}");
            return null;
        }
    }
}
