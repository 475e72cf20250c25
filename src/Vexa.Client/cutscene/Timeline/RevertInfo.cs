using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cutscene;

/// <summary>Whether a stopped cutscene restores what an item changed (Revert) or keeps it (Finalize).</summary>
public enum RevertMode
{
    Revert = 0,
    Finalize = 1,
}

/// <summary>An item that notes the state it is about to change, so the cutscene can restore it when it stops.</summary>
public interface IRevertable
{
    RevertMode EditorRevertMode { get; set; }

    RevertMode RuntimeRevertMode { get; set; }

    RevertInfo[] CacheState();
}

/// <summary>
/// One value to restore: a member of an object (or a static member of a type) and its value. Only members on an
/// allow-list can be restored, so an asset cannot make a stop call arbitrary code.
/// </summary>
public sealed class RevertInfo
{
    private static readonly Dictionary<(Type, string), Action<object?, object?>> Setters = new()
    {
        [(typeof(Transform), "position")] = (t, v) => ((Transform)t!).Position = (Vector3)v!,
        [(typeof(Transform), "rotation")] = (t, v) => ((Transform)t!).Rotation = (Quaternion)v!,
        [(typeof(Transform), "localPosition")] = (t, v) => ((Transform)t!).LocalPosition = (Vector3)v!,
        [(typeof(Transform), "localRotation")] = (t, v) => ((Transform)t!).LocalRotation = (Quaternion)v!,
        [(typeof(Transform), "localScale")] = (t, v) => ((Transform)t!).LocalScale = (Vector3)v!,
        [(typeof(Transform), "localEulerAngles")] = (t, v) => ((Transform)t!).LocalEulerAngles = (Vector3)v!,
        [(typeof(Transform), "eulerAngles")] = (t, v) => ((Transform)t!).Rotation = MathEx.FromEulerDegrees((Vector3)v!),
        [(typeof(SceneObject), "SetActive")] = (o, v) => ((SceneObject)o!).SetActive((bool)v!),
        [(typeof(Behaviour), "enabled")] = (b, v) => ((Behaviour)b!).Enabled = (bool)v!,
        [(typeof(Camera), "fieldOfView")] = (c, v) => ((Camera)c!).FieldOfView = Convert.ToSingle(v),
        [(typeof(Camera), "nearClipPlane")] = (c, v) => ((Camera)c!).NearClipPlane = Convert.ToSingle(v),
        [(typeof(Camera), "farClipPlane")] = (c, v) => ((Camera)c!).FarClipPlane = Convert.ToSingle(v),
        [(typeof(Renderer), "sortingOrder")] = (r, v) => ((Renderer)r!).SortingOrder = Convert.ToInt32(v),
        [(typeof(Time), "timeScale")] = (_, v) => Time.TimeScale = Convert.ToSingle(v),
    };

    /// <summary>A record for a member of <paramref name="instance"/>.</summary>
    public RevertInfo(IRevertable? ownerItem, object instance, string memberName, object? value)
        : this(ownerItem, instance.GetType(), memberName, value)
    {
        Instance = instance;
    }

    /// <summary>A record for a static member of <paramref name="type"/>.</summary>
    public RevertInfo(IRevertable? ownerItem, Type type, string memberName, object? value)
    {
        OwnerItem = ownerItem;
        Type = type;
        MemberName = memberName;
        this.value = value;
    }

    public IRevertable? OwnerItem { get; }

    public Type Type { get; }

    public object? Instance { get; }

    public string MemberName { get; }

    public object? value;

    /// <summary>The owning item's revert mode at run time (Revert when there is no owner).</summary>
    public RevertMode RuntimeRevertMode => OwnerItem?.RuntimeRevertMode ?? RevertMode.Revert;

    /// <summary>The owning item's revert mode in the editor.</summary>
    public RevertMode EditorRevertMode => OwnerItem?.EditorRevertMode ?? RevertMode.Revert;

    /// <summary>True when the member can be restored.</summary>
    public bool IsRestorable => FindSetter() is not null;

    /// <summary>Puts the noted value back; a member off the allow-list or a destroyed target restores nothing.</summary>
    public void Revert()
    {
        var setter = FindSetter();
        if (setter is null)
        {
            Log.Error($"Error while reverting: Could not find method \"{MemberName}\" that accepts parameters {{{value?.GetType().Name}}}.");
            return;
        }

        if (Instance is EngineObject target && !target.IsAlive())
        {
            return;
        }

        try
        {
            setter(Instance, value);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or NullReferenceException)
        {
            Log.Error($"Error while reverting: \"{MemberName}\" of {Type.Name} cannot take {value?.GetType().Name ?? "null"}.");
        }
    }

    private Action<object?, object?>? FindSetter()
    {
        for (var t = Type; t is not null; t = t.BaseType)
        {
            if (Setters.TryGetValue((t, MemberName), out var setter))
            {
                return setter;
            }
        }

        if (CutsceneMembers.ValueType(Type, MemberName) is not null)
        {
            var name = MemberName;
            return (o, v) =>
            {
                if (o is not null && !CutsceneMembers.TrySet(o, name, v))
                {
                    throw new InvalidCastException();
                }
            };
        }

        return null;
    }
}
