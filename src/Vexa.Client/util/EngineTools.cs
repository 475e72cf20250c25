using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Utilities;

/// <summary>Scene-graph toolbox shared by the host and the scripts: reparenting, layers, activation, names, colours.</summary>
public static partial class EngineTools
{
    private static readonly Random SharedRandom = new();

    /// <summary>Makes <paramref name="go"/> a child of <paramref name="parent"/> with a reset local placement and the parent's layer.</summary>
    public static void SetParent(SceneObject? go, SceneObject? parent)
    {
        if (!EngineObject.IsAlive(go) || !EngineObject.IsAlive(parent))
        {
            return;
        }

        var t = go!.Transform;
        t.SetParent(parent!.Transform, worldPositionStays: false);
        ResetLocal(t);
        SetLayer(go, parent.Layer);
    }

    /// <summary>Sets the layer on every descendant of <paramref name="t"/>, not on <paramref name="t"/> itself.</summary>
    public static void SetChildLayer(Transform t, int layer)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.SetTreeLayer(layer);
        }
    }

    /// <summary>Sets the layer on <paramref name="go"/> and every descendant.</summary>
    public static void SetLayer(SceneObject go, int layer) => go.SetTreeLayer(layer);

    public static SceneObject AddChild(SceneObject? parent) => AddChild(parent, false);

    /// <summary>A new empty object under <paramref name="parent"/> (at the root when absent).</summary>
    public static SceneObject AddChild(SceneObject? parent, bool undo)
    {
        _ = undo;
        var go = new SceneObject();
        if (EngineObject.IsAlive(parent))
        {
            go.Transform.SetParent(parent!.Transform, worldPositionStays: false);
            ResetLocal(go.Transform);
            go.Layer = parent.Layer;
        }

        return go;
    }

    /// <summary>Attaches an already made instance under <paramref name="parent"/>; only its root takes the parent's layer.</summary>
    public static SceneObject? AddChild(SceneObject? parent, SceneObject? instance)
    {
        if (!EngineObject.IsAlive(instance) || !EngineObject.IsAlive(parent))
        {
            return instance;
        }

        instance!.Transform.SetParent(parent!.Transform, worldPositionStays: false);
        ResetLocal(instance.Transform);
        instance.Layer = parent.Layer;
        return instance;
    }

    public static SceneObject GetRoot(SceneObject go) => go.Transform.Root.SceneObject;

    /// <summary>True when <paramref name="parent"/> is <paramref name="child"/> or one of its ancestors.</summary>
    public static bool IsChild(Transform? parent, Transform? child)
    {
        if (!EngineObject.IsAlive(parent) || !EngineObject.IsAlive(child))
        {
            return false;
        }

        for (var t = child; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Names from the root down, joined by a backslash.</summary>
    public static string GetHierarchy(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return string.Empty;
        }

        var path = obj!.Name;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            path = t.Name + "\\" + path;
        }

        return path;
    }

    /// <summary>Deferred destruction; a scene object leaves its parent's child list at once.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return;
        }

        if (obj is Transform t)
        {
            obj = t.SceneObject;
        }

        if (obj is SceneObject go)
        {
            go.Transform.SetParent(null, worldPositionStays: true);
        }

        EngineObject.Destroy(obj);
    }

    /// <summary>Outside the editor this is the deferred destruction.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj))
        {
            EngineObject.Destroy(obj);
        }
    }

    public static void SetActive(SceneObject? go, bool state) => SetActive(go, state, true);

    public static void SetActive(SceneObject? go, bool state, bool compatibilityMode)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        if (state)
        {
            Activate(go!.Transform, compatibilityMode);
        }
        else
        {
            go!.SetActive(false);
        }
    }

    public static void SetActiveChildren(SceneObject go, bool state)
    {
        var t = go.Transform;
        var count = t.ChildCount;
        for (var i = 0; i < count && i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (state)
            {
                Activate(child, false);
            }
            else
            {
                child.SceneObject.SetActive(false);
            }
        }
    }

    public static void SetActiveSelf(SceneObject go, bool state) => go.SetActive(state);

    public static bool GetActive(Behaviour? mb) => EngineObject.IsAlive(mb) && mb!.Enabled && mb.SceneObject.ActiveInHierarchy;

    public static bool GetActive(SceneObject? go) => EngineObject.IsAlive(go) && go!.ActiveInHierarchy;

    /// <summary><paramref name="min"/> when equal; otherwise a draw from min to max, both included.</summary>
    public static int RandomRange(int min, int max) => min == max ? min : SharedRandom.Next(min, max + 1);

    public static string GetTypeName(object? obj)
    {
        if (obj is null || (obj is EngineObject e && !e.IsAlive()))
        {
            return "Null";
        }

        return ShortTypeName(obj.GetType().FullName ?? obj.GetType().Name);
    }

    private static string ShortTypeName(string name)
    {
        if (name.CustomStartsWith("UI"))
        {
            return name[2..];
        }

        return name.StartsWith("Vexa.Engine.", StringComparison.Ordinal) ? name[12..] : name;
    }

    public static string GetFuncName(object? obj, string? method)
    {
        if (obj is null)
        {
            return "<null>";
        }

        var name = obj.GetType().FullName ?? obj.GetType().Name;
        var slash = name.LastIndexOf('/');
        if (slash > 0)
        {
            name = name[(slash + 1)..];
        }

        return string.IsNullOrEmpty(method) ? name : name + "/" + method;
    }

    /// <summary>Each component rounded half to even.</summary>
    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    /// <summary>Premultiplied alpha; an opaque colour comes back unchanged.</summary>
    public static Color ApplyPMA(Color c) => c.A == 1f ? c : new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    public static float ParseAlpha(string text, int index)
    {
        var value = (HexToDecimal(text[index + 1]) << 4) | HexToDecimal(text[index + 2]);
        return Math.Clamp(value / 255f, 0f, 1f);
    }

    public static Color ParseColor(string text, int offset) => ParseColor24(text, offset);

    public static Color ParseColor24(string text, int offset) =>
        new(HexByte(text, offset) * ByteToUnit, HexByte(text, offset + 2) * ByteToUnit, HexByte(text, offset + 4) * ByteToUnit, 1f);

    public static Color ParseColor32(string text, int offset) =>
        new(HexByte(text, offset) * ByteToUnit, HexByte(text, offset + 2) * ByteToUnit, HexByte(text, offset + 4) * ByteToUnit, HexByte(text, offset + 6) * ByteToUnit);

    /// <summary>0-9 and A-E in either case give their value; everything else, F included, gives 15.</summary>
    private static int HexToDecimal(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'e' => ch - 'a' + 10,
        >= 'A' and <= 'E' => ch - 'A' + 10,
        _ => 15,
    };

    private const float ByteToUnit = 0.003921569f;

    private static int HexByte(string text, int at) => (HexToDecimal(text[at]) << 4) | HexToDecimal(text[at + 1]);

    /// <summary>Sets the own flag; with the mode on, cascades into children while none of them is active.</summary>
    private static void Activate(Transform t, bool compatibilityMode)
    {
        t.SceneObject.SetActive(true);
        if (!compatibilityMode)
        {
            return;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.ActiveSelf)
            {
                return;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Activate(t.GetChild(i), true);
        }
    }

    private static void ResetLocal(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
