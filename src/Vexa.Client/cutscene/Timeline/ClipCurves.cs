/*
 * Drives members of engine components from keyframed curves during a cutscene, and holds the key
 * editing that authoring needs. A clip keeps MemberClipCurveData records, whose PropertyType
 * decides how many of the four curves count and how evaluate joins them into one value.
 * CutsceneMembers stands between member names kept as text and the real getters and setters;
 * MultiActorCurveClip reads through it in CacheState and writes through it in SampleTime. Keys
 * carry cutscene times, so a clip's times are changed through the Alter methods or
 * TranslateCurves, which move keys along. AnimationCurveHelper works on bare curves and
 * recalculates tangents by each key's mode.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cutscene;

/// <summary>The value kind a curve record drives.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PropertyTypeInfo>))]
public enum PropertyTypeInfo
{
    /// <summary>
    /// The JSON converter writes these by name, so renaming one changes how saved curve records
    /// must spell it.
    /// </summary>
    Color = 0,
    Double = 1,
    Float = 2,
    Int = 3,
    Long = 4,
    None = 5,
    Quaternion = 6,
    Vector2 = 7,
    Vector3 = 8,
    Vector4 = 9,
}

/// <summary>Curve counts, names and colours per value kind.</summary>
public static class PropertyTypeInfoHelper
{
    /// <summary>
    /// Bounds the loops over a record's curves: None gives 0, so such a record is passed over, and
    /// the scalar kinds share the default of 1.
    /// </summary>
    public static int GetCurveCount(PropertyTypeInfo kind) => kind switch
    {
        PropertyTypeInfo.Color or PropertyTypeInfo.Quaternion or PropertyTypeInfo.Vector4 => 4,
        PropertyTypeInfo.Vector3 => 3,
        PropertyTypeInfo.Vector2 => 2,
        PropertyTypeInfo.None => 0,
        _ => 1,
    };

    public static string GetCurveName(PropertyTypeInfo kind, int index) => kind switch
    {
        PropertyTypeInfo.Color => index switch { 0 => "r", 1 => "g", 2 => "b", _ => "a" },
        PropertyTypeInfo.Vector2 or PropertyTypeInfo.Vector3 or PropertyTypeInfo.Vector4 or PropertyTypeInfo.Quaternion =>
            index switch { 0 => "x", 1 => "y", 2 => "z", _ => "w" },
        _ => "value",
    };

    /// <summary>
    /// Exact type match only; an unlisted type, bool for instance, gives None, and a record of that
    /// kind is refused by FillConstant.
    /// </summary>
    public static PropertyTypeInfo GetPropertyType(Type type) =>
        type == typeof(int) ? PropertyTypeInfo.Int
        : type == typeof(long) ? PropertyTypeInfo.Long
        : type == typeof(float) ? PropertyTypeInfo.Float
        : type == typeof(double) ? PropertyTypeInfo.Double
        : type == typeof(Vector2) ? PropertyTypeInfo.Vector2
        : type == typeof(Vector3) ? PropertyTypeInfo.Vector3
        : type == typeof(Vector4) ? PropertyTypeInfo.Vector4
        : type == typeof(Quaternion) ? PropertyTypeInfo.Quaternion
        : type == typeof(Color) ? PropertyTypeInfo.Color
        : PropertyTypeInfo.None;

    /// <summary>The camera type for "Camera", the light type for "Light", the transform type for any other name.</summary>
    public static Type GetTypeByName(string? name) => name switch
    {
        "Camera" => typeof(Camera),
        "Light" => typeof(Light),
        _ => typeof(Transform),
    };

    /// <summary>The colour authoring tools draw a curve in.</summary>
    public static Color GetCurveColor(string? type, string? member, int index)
    {
        // The Transform test covers both names, as "or" belongs to the pattern. GetTypeByName
        // gives Transform for unknown names and null, so those take these colours too.
        if (GetTypeByName(type) == typeof(Transform) && member is "position" or "localPosition")
        {
            return index switch { 0 => Color.Red, 1 => Color.Green, 2 => Color.Blue, _ => Color.White };
        }

        if (GetTypeByName(type) == typeof(Transform) && member == "localEulerAngles")
        {
            return index switch { 0 => Color.Magenta, 1 => Color.Yellow, 2 => Color.Cyan, _ => Color.White };
        }

        return index switch { 0 => Color.Red, 1 => Color.Green, 2 => Color.Blue, 3 => Color.Yellow, _ => Color.White };
    }
}

/// <summary>
/// The members a curve may drive and a stop may restore, per type. Assets name members as text; only these are
/// reachable, so an asset cannot set arbitrary state.
/// </summary>
public static class CutsceneMembers
{
    private readonly record struct Member(Type ValueType, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>
    /// Keyed by type and the member's text name; a member without a row can be neither driven nor
    /// restored. Rotations are normalised because their four curves are evaluated separately: a
    /// straight blend halfway between (0,0,0,1) and (0,0,1,0) is (0,0,0.5,0.5), whose length is
    /// about 0.71. eulerAngles takes degrees and is written through Rotation.
    /// </summary>
    private static readonly Dictionary<(Type, string), Member> Table = new()
    {
        [(typeof(Transform), "position")] = V3(t => ((Transform)t).Position, (t, v) => ((Transform)t).Position = v),
        [(typeof(Transform), "localPosition")] = V3(t => ((Transform)t).LocalPosition, (t, v) => ((Transform)t).LocalPosition = v),
        [(typeof(Transform), "localScale")] = V3(t => ((Transform)t).LocalScale, (t, v) => ((Transform)t).LocalScale = v),
        [(typeof(Transform), "eulerAngles")] = V3(t => ((Transform)t).EulerAngles, (t, v) => ((Transform)t).Rotation = MathEx.FromEulerDegrees(v)),
        [(typeof(Transform), "localEulerAngles")] = V3(t => ((Transform)t).LocalEulerAngles, (t, v) => ((Transform)t).LocalEulerAngles = v),
        [(typeof(Transform), "rotation")] = new(typeof(Quaternion), t => ((Transform)t).Rotation, (t, v) => ((Transform)t).Rotation = Quaternion.Normalize((Quaternion)v!)),
        [(typeof(Transform), "localRotation")] = new(typeof(Quaternion), t => ((Transform)t).LocalRotation, (t, v) => ((Transform)t).LocalRotation = Quaternion.Normalize((Quaternion)v!)),
        [(typeof(Camera), "fieldOfView")] = F(c => ((Camera)c).FieldOfView, (c, v) => ((Camera)c).FieldOfView = v),
        [(typeof(Camera), "nearClipPlane")] = F(c => ((Camera)c).NearClipPlane, (c, v) => ((Camera)c).NearClipPlane = v),
        [(typeof(Camera), "farClipPlane")] = F(c => ((Camera)c).FarClipPlane, (c, v) => ((Camera)c).FarClipPlane = v),
        [(typeof(Light), "color")] = new(typeof(Color), l => ((Light)l).color, (l, v) => ((Light)l).color = (Color)v!),
        [(typeof(Light), "intensity")] = F(l => ((Light)l).intensity, (l, v) => ((Light)l).intensity = v),
        [(typeof(Renderer), "sortingOrder")] = new(typeof(int), r => ((Renderer)r).SortingOrder, (r, v) => ((Renderer)r).SortingOrder = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)),
    };

    /// <summary>The value type of a reachable member, or null.</summary>
    public static Type? ValueType(Type type, string? member) => Find(type, member)?.ValueType;

    public static bool TryGet(object target, string? member, out object? value)
    {
        if (Find(target.GetType(), member) is { } m)
        {
            value = m.Get(target);
            return true;
        }

        value = null;
        return false;
    }

    /// <summary>Sets a reachable member; false (nothing set) for any other member or a value of the wrong kind.</summary>
    public static bool TrySet(object target, string? member, object? value)
    {
        if (Find(target.GetType(), member) is not { } m)
        {
            return false;
        }

        try
        {
            m.Set(target, value);
            return true;
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or NullReferenceException)
        {
            // A boxed value of another type raises InvalidCastException, and null unboxed to a
            // struct NullReferenceException. Both happen before the member is assigned, so it
            // keeps its value. The float and sortingOrder rows convert instead: an int is
            // accepted, and null becomes 0.
            return false;
        }
    }

    private static Member? Find(Type type, string? member)
    {
        if (member is null)
        {
            return null;
        }

        // Starts at the concrete type and climbs, so a class derived from Renderer finds the
        // sortingOrder row, and a nearer type's row would win.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (Table.TryGetValue((t, member), out var m))
            {
                return m;
            }
        }

        return null;
    }

    private static Member V3(Func<object, Vector3> get, Action<object, Vector3> set) =>
        new(typeof(Vector3), o => get(o), (o, v) => set(o, (Vector3)v!));

    /// <summary>
    /// Converts where V3 strictly unboxes, so int, long and double values fit float members; the
    /// invariant culture reads the text "1.5" alike everywhere.
    /// </summary>
    private static Member F(Func<object, float> get, Action<object, float> set) =>
        new(typeof(float), o => get(o), (o, v) => set(o, Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture)));
}

/// <summary>One driven member of a curve clip with its curves.</summary>
public sealed class MemberClipCurveData
{
    public string Type = string.Empty;
    public string PropertyName = string.Empty;
    public bool IsProperty = true;
    public PropertyTypeInfo PropertyType = PropertyTypeInfo.None;
    /// <summary>
    /// One curve per component, in x, y, z, w or r, g, b, a order; index 0 in GetCurve and SetCurve
    /// is Curve1. PropertyType sets how many are read: a Vector2 uses the first two and ignores the
    /// rest.
    /// </summary>
    public AnimationCurve Curve1 = new();
    public AnimationCurve Curve2 = new();
    public AnimationCurve Curve3 = new();
    public AnimationCurve Curve4 = new();

    /// <summary>Curve 0..3; any other index is the first.</summary>
    public AnimationCurve GetCurve(int index) => index switch { 1 => Curve2, 2 => Curve3, 3 => Curve4, _ => Curve1 };

    public void SetCurve(int index, AnimationCurve curve)
    {
        switch (index)
        {
            case 1: Curve2 = curve; break;
            case 2: Curve3 = curve; break;
            case 3: Curve4 = curve; break;
            default: Curve1 = curve; break;
        }
    }

    /// <summary>The member's current value on the component, or null.</summary>
    public object? getCurrentValue(Component? component) =>
        component is not null && !string.IsNullOrEmpty(PropertyName) && CutsceneMembers.TryGet(component, PropertyName, out var v) ? v : null;

    public void Initialize()
    {
    }

    public void Reset()
    {
    }
}

/// <summary>A timed action that drives members of components from keyframed curves (keys in cutscene time).</summary>
public abstract class ClipCurve : TimelineAction
{
    public List<MemberClipCurveData> curveData = new();

    public List<MemberClipCurveData> CurveData => curveData;

    /// <summary>Fills a new record's curves from the component; false when it cannot.</summary>
    protected virtual bool initializeClipCurves(MemberClipCurveData data, Component component) => false;

    /// <summary>Adds a record for a member; one that cannot be set up from the component is dropped with an error.</summary>
    public void AddClipCurveData(Component component, string name, bool isProperty, Type type)
    {
        var data = new MemberClipCurveData
        {
            Type = component.GetType().Name,
            PropertyName = name,
            IsProperty = isProperty,
            PropertyType = PropertyTypeInfoHelper.GetPropertyType(type),
        };
        // The member needs a row in CutsceneMembers before its curves are filled. The base
        // initializeClipCurves returns false, so a subclass has to override it for any record to
        // be kept.
        if (CutsceneMembers.ValueType(component.GetType(), name) is not null && initializeClipCurves(data, component))
        {
            curveData.Add(data);
        }
        else
        {
            Log.Error("Could not initialize curve clip, invalid initial values.");
        }
    }

    /// <summary>The record's value at <paramref name="time"/>; Int and Long come as float here.</summary>
    public static object? evaluate(MemberClipCurveData data, float time) => data.PropertyType switch
    {
        PropertyTypeInfo.Double or PropertyTypeInfo.Float or PropertyTypeInfo.Int or PropertyTypeInfo.Long => data.Curve1.Evaluate(time),
        PropertyTypeInfo.Vector2 => new Vector2(data.Curve1.Evaluate(time), data.Curve2.Evaluate(time)),
        PropertyTypeInfo.Vector3 => new Vector3(data.Curve1.Evaluate(time), data.Curve2.Evaluate(time), data.Curve3.Evaluate(time)),
        PropertyTypeInfo.Vector4 => new Vector4(data.Curve1.Evaluate(time), data.Curve2.Evaluate(time), data.Curve3.Evaluate(time), data.Curve4.Evaluate(time)),
        PropertyTypeInfo.Quaternion => new Quaternion(data.Curve1.Evaluate(time), data.Curve2.Evaluate(time), data.Curve3.Evaluate(time), data.Curve4.Evaluate(time)),
        PropertyTypeInfo.Color => new Color(data.Curve1.Evaluate(time), data.Curve2.Evaluate(time), data.Curve3.Evaluate(time), data.Curve4.Evaluate(time)),
        _ => null,
    };

    /// <summary>Two keys holding <paramref name="value"/> at the fire time and the end, per curve of its kind.</summary>
    protected bool FillConstant(MemberClipCurveData data, object? value)
    {
        var parts = Parts(value);
        // Counts have to agree: a Vector3 record for a float member has 3 curves but 1 part and is
        // refused. None has 0 curves and an unsupported value gives null, so both fail.
        if (parts is null || parts.Length != PropertyTypeInfoHelper.GetCurveCount(data.PropertyType))
        {
            return false;
        }

        for (var i = 0; i < parts.Length; i++)
        {
            // Uses the clip's times as they are now, so these have to be set first. Fire time 2,
            // end 5 and value 7 give keys (2, 7) and (5, 7).
            data.SetCurve(i, new AnimationCurve(new Keyframe(firetime, parts[i]), new Keyframe(EndTime, parts[i])));
        }

        return true;
    }

    /// <summary>The components of a value, one per curve.</summary>
    protected static float[]? Parts(object? value) => value switch
    {
        float f => [f],
        int i => [i],
        long l => [l],
        double d => [(float)d],
        Vector2 v => [v.X, v.Y],
        Vector3 v => [v.X, v.Y, v.Z],
        Vector4 v => [v.X, v.Y, v.Z, v.W],
        Quaternion q => [q.X, q.Y, q.Z, q.W],
        Color c => [c.R, c.G, c.B, c.A],
        _ => null,
    };

    /// <summary>Moves every key at the old time (within 1e-05) to the new time, keeping value, tangents and mode.</summary>
    public void updateKeyframeTime(float oldTime, float newTime)
    {
        foreach (var data in curveData)
        {
            for (var c = 0; c < PropertyTypeInfoHelper.GetCurveCount(data.PropertyType); c++)
            {
                var curve = data.GetCurve(c);
                for (var k = 0; k < curve.keys.Length; k++)
                {
                    if (MathF.Abs(curve.keys[k].time - oldTime) < 1e-05f)
                    {
                        var key = curve.keys[k];
                        key.time = newTime;
                        // The moved key can land at another index, so the scan goes on behind the
                        // place MoveKey reports.
                        k = curve.MoveKey(k, key);
                    }
                }
            }
        }
    }

    public void AlterFiretime(float newFiretime, float newDuration)
    {
        // Keys move while firetime still holds the old start. Only keys at the start follow: with
        // keys at 2, 4 and 5, AlterFiretime(1, 4) moves 2 to 1, and the end stays at 5. The caller
        // picks the duration that keeps the end in place.
        updateKeyframeTime(firetime, newFiretime);
        firetime = newFiretime;
        duration = newDuration;
        TimesChanged();
    }

    public void AlterDuration(float newDuration)
    {
        // Has to run before duration changes, as EndTime must still be the old end. With fire time
        // 2, going from duration 3 to 4 moves keys from 5 to 6; inner keys stay.
        updateKeyframeTime(EndTime, firetime + newDuration);
        duration = newDuration;
        TimesChanged();
    }

    /// <summary>Shifts the clip and its keys; keys move in the order that never passes a neighbour.</summary>
    public void TranslateCurves(float amount)
    {
        firetime += amount;
        TimesChanged();
        foreach (var data in curveData)
        {
            for (var c = 0; c < PropertyTypeInfoHelper.GetCurveCount(data.PropertyType); c++)
            {
                var curve = data.GetCurve(c);
                var n = curve.keys.Length;
                for (var j = 0; j < n; j++)
                {
                    // Moving later starts with the last key, moving earlier with the first. Keys
                    // at 1 and 2 shifted by +1 go 2 to 3, then 1 to 2; the other way round, the
                    // first would land on the second's time. No key changes place, so k stays
                    // valid.
                    var k = amount <= 0f ? j : n - 1 - j;
                    var key = curve.keys[k];
                    key.time += amount;
                    curve.MoveKey(k, key);
                }
            }
        }
    }
}

/// <summary>A curve clip driving one member on several actors' components (sorting orders of a group, say).</summary>
[CutsceneItem("Curve Clip", "Multi Actor Curve Clip", CutsceneItemGenre.MultiActorCurveClipItem)]
public class MultiActorCurveClip : ClipCurve, IRevertable
{
    public RevertMode editorRevertMode;
    public RevertMode runtimeRevertMode;
    /// <summary>
    /// Paired with Properties by index; the shorter list ends the loops. A slot is left out when
    /// its component is null or no longer alive, or its property is "None".
    /// </summary>
    public List<Component> Components = new();
    public List<string> Properties = new();

    public MultiActorCurveClip()
    {
        // A blank record of kind None, which keeps SampleTime idle until the record is filled.
        curveData.Add(new MemberClipCurveData());
    }

    public RevertMode EditorRevertMode
    {
        get => editorRevertMode;
        set => editorRevertMode = value;
    }

    public RevertMode RuntimeRevertMode
    {
        get => runtimeRevertMode;
        set => runtimeRevertMode = value;
    }

    /// <summary>The actors of the parent track's multi-actor group, or empty.</summary>
    public List<Transform> Actors =>
        TimelineTrack?.TrackGroup is MultiActorTrackGroup group ? group.Actors : new List<Transform>();

    /// <summary>Applies the value at <paramref name="time"/> to every filled slot, ends included.</summary>
    public void SampleTime(float time)
    {
        // With fire time 2 and end 5, times 2 and 5 are both applied and 5.1 is not. Past the end
        // this clip writes nothing, so it leaves the last value it set.
        if (time < firetime || time > EndTime || curveData.Count == 0 || curveData[0].PropertyType == PropertyTypeInfo.None)
        {
            return;
        }

        // Only the first record is played; its one value goes to all filled slots.
        var data = curveData[0];
        // Rounds here so that halves go away from zero: 2.5 becomes 3 and -2.5 becomes -3. Left as
        // a float, 2.5 would reach the sortingOrder row and be rounded to even, giving 2.
        var value = data.PropertyType switch
        {
            PropertyTypeInfo.Int => (int)MathF.Round(data.Curve1.Evaluate(time), MidpointRounding.AwayFromZero),
            _ => evaluate(data, time),
        };
        for (var i = 0; i < Components.Count && i < Properties.Count; i++)
        {
            var component = Components[i];
            if (component is not null && component.IsAlive() && Properties[i] != "None")
            {
                CutsceneMembers.TrySet(component, Properties[i], value);
            }
        }
    }

    public RevertInfo[] CacheState()
    {
        var records = new List<RevertInfo>();
        var actors = Actors;
        // The group's actors only limit the count here; outside a multi-actor group the list is
        // empty and no state is recorded.
        for (var i = 0; i < actors.Count && i < Components.Count && i < Properties.Count; i++)
        {
            var component = Components[i];
            if (component is not null && component.IsAlive() && Properties[i] != "None"
                && CutsceneMembers.TryGet(component, Properties[i], out var value))
            {
                // Holds the value at the time of this call, so it has to be taken before the first
                // SampleTime to keep the undriven state.
                records.Add(new RevertInfo(this, component, Properties[i], value));
            }
        }

        return records.ToArray();
    }

    public void Revert()
    {
    }

    protected override bool initializeClipCurves(MemberClipCurveData data, Component component) => FillConstant(data, data.getCurrentValue(component));
}

/// <summary>Editing of curve keys that keeps each key's tangent mode.</summary>
public static class AnimationCurveHelper
{
    public static bool IsAuto(int mode) => mode == 10;

    public static bool IsBroken(int mode) => (mode & 1) == 1;

    /// <summary>
    /// The low three bits have to equal 5: modes 5 and 21 pass, 17 does not, as 17 % 8 is 1.
    /// </summary>
    public static bool IsLeftLinear(int mode) => IsBroken(mode) && mode % 8 == 5;

    /// <summary>
    /// Compares the bits above the low three, so 16 to 23 pass. The broken bit is not tested here;
    /// the Fix methods ask IsBroken first.
    /// </summary>
    public static bool IsRightLinear(int mode) => (mode & ~7) == 16;

    public static bool IsAuto(Keyframe key) => IsAuto(key.tangentMode);

    public static bool IsBroken(Keyframe key) => IsBroken(key.tangentMode);

    public static bool IsLeftLinear(Keyframe key) => IsLeftLinear(key.tangentMode);

    public static bool IsRightLinear(Keyframe key) => IsRightLinear(key.tangentMode);

    public static void SetKeyRightLinear(AnimationCurve curve, int i)
    {
        var key = curve.keys[i];
        if (i + 1 < curve.keys.Length)
        {
            var next = curve.keys[i + 1];
            key.outTangent = Slope(key, next);
        }

        var m = key.tangentMode;
        // Keeps the low three bits, so a left-linear 5 becomes 21, linear on both sides; 10 and 0
        // become 17, broken and right-linear. The last key gets its mode too, though its
        // outTangent stays.
        key.tangentMode = m is 10 or 0 ? 17 : (m % 8) + 16;
        curve.keys[i] = key;
    }

    public static void SetKeyLeftLinear(AnimationCurve curve, int i)
    {
        var key = curve.keys[i];
        if (i > 0)
        {
            key.inTangent = Slope(curve.keys[i - 1], key);
        }

        var m = key.tangentMode;
        // Keeps the bits above the low three once the right side is linear: 17 becomes 21. Modes
        // up to 16 become plain 5.
        key.tangentMode = m <= 16 ? 5 : (m & ~7) + 5;
        curve.keys[i] = key;
    }

    /// <summary>Adds a key and fixes it and its neighbours by their modes; returns its index (−1 when its time is taken).</summary>
    public static int AddKey(AnimationCurve curve, Keyframe key)
    {
        var index = curve.AddKey(key);
        if (index >= 0)
        {
            FixAround(curve, index);
        }

        return index;
    }

    /// <summary>Moves a key, keeping its tangent mode, and fixes it and its neighbours; returns its new index.</summary>
    public static int MoveKey(AnimationCurve curve, int index, Keyframe key)
    {
        // Read before the move, while index still points at the key; the mode in the caller's key
        // is dropped.
        key.tangentMode = curve.keys[index].tangentMode;
        var at = curve.MoveKey(index, key);
        FixAround(curve, at);
        return at;
    }

    /// <summary>Removes a key and fixes its former neighbours.</summary>
    public static void RemoveKey(AnimationCurve curve, int index)
    {
        curve.RemoveKey(index);
        // After the removal the former right neighbour sits at index: removing key 2 of five
        // leaves old key 1 at 1 and old key 3 at 2. At either end one of these calls is out of
        // range and does nothing.
        FixLeft(curve, index - 1);
        FixRight(curve, index);
    }

    private static void FixAround(AnimationCurve curve, int i)
    {
        // Read once, ahead of the setters that rewrite it. Mode 21 passes both linear tests, gets
        // both tangents recalculated and ends as 21 again.
        var m = curve.keys[i].tangentMode;
        if (IsAuto(m))
        {
            curve.SmoothTangents(i, 0f);
        }
        else if (IsBroken(m))
        {
            if (IsLeftLinear(m))
            {
                SetKeyLeftLinear(curve, i);
            }

            if (IsRightLinear(m))
            {
                SetKeyRightLinear(curve, i);
            }
        }

        // Neighbours are fixed as well, because their tangents depend on this key's time and
        // value.
        FixLeft(curve, i - 1);
        FixRight(curve, i + 1);
    }

    /// <summary>
    /// Only the right side of this key faces the changed one, so a broken key is touched only when
    /// that side is linear; mode 5 keeps its tangents, 17 and 21 are recalculated.
    /// </summary>
    private static void FixLeft(AnimationCurve curve, int i)
    {
        if (i < 0 || i >= curve.keys.Length)
        {
            return;
        }

        var m = curve.keys[i].tangentMode;
        if (IsAuto(m))
        {
            curve.SmoothTangents(i, 0f);
        }
        else if (IsBroken(m) && IsRightLinear(m))
        {
            SetKeyRightLinear(curve, i);
        }
    }

    /// <summary>
    /// Mirror of FixLeft: the left side faces the changed key, so mode 17 is left alone and 5 or 21
    /// is recalculated.
    /// </summary>
    private static void FixRight(AnimationCurve curve, int i)
    {
        if (i < 0 || i >= curve.keys.Length)
        {
            return;
        }

        var m = curve.keys[i].tangentMode;
        if (IsAuto(m))
        {
            curve.SmoothTangents(i, 0f);
        }
        else if (IsBroken(m) && IsLeftLinear(m))
        {
            SetKeyLeftLinear(curve, i);
        }
    }

    /// <summary>
    /// Value change per unit of time: (1, 2) to (3, 8) gives 3. Equal times give 0 instead of a
    /// division by zero.
    /// </summary>
    private static float Slope(Keyframe a, Keyframe b) => b.time != a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
}
