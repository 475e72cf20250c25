using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// Hands an object's life events and its trigger contacts to the script module named by <see cref="LuaName"/>;
/// an empty name skips every call.
/// </summary>
public class LuaTrigger : Base, Vexa.Engine.Physics.ITriggerHandler
{
    /// <summary>The script module that receives the calls; set in the scene or template.</summary>
    public string LuaName = string.Empty;

    private static readonly HostLocal<Func<SceneObject, object?>> EntityLookup = new(static () => EntityAbove);

    /// <summary>Finds the entity on an object or above it (tests may replace it for their host).</summary>
    public static Func<SceneObject, object?> EntityOf
    {
        get => EntityLookup.Value;
        set => EntityLookup.Value = value;
    }

    private static object? EntityAbove(SceneObject obj) => obj.GetComponentInParent<Vexa.Client.Entities.EntityBase>();

    protected override void Awake() => Call("Awake", SceneObject);

    protected override void Start() => Call("Start");

    protected override void OnEnable() => Call("OnEnable");

    protected override void OnDisable() => Call("OnDisable");

    public void OnClick() => Call("OnClick");

    public void OnClickEvent(SceneObject go) => Call("OnClick", go);

    /// <summary>Another collider entered the own trigger collider.</summary>
    public void OnTriggerEnter(Component other) => Contact("OnTriggerEnter", other);

    /// <summary>That collider left the trigger.</summary>
    public void OnTriggerExit(Component other) => Contact("OnTriggerExit", other);

    void Vexa.Engine.Physics.ITriggerHandler.OnTriggerEnter(Vexa.Engine.Physics.Collider other) => OnTriggerEnter(other);

    void Vexa.Engine.Physics.ITriggerHandler.OnTriggerExit(Vexa.Engine.Physics.Collider other) => OnTriggerExit(other);

    protected override void OnDestroy()
    {
        Call("OnDestroy", SceneObject);
        Log.Info($"~{LuaName} was destroy!");
    }

    private void Contact(string function, Component other)
    {
        if (LuaName.Length > 0)
        {
            Util.CallMethod(LuaName, function, other, EntityOf(other.SceneObject), SceneObject);
        }
    }

    private void Call(string function)
    {
        if (LuaName.Length > 0)
        {
            Util.CallMethod(LuaName, function);
        }
    }

    private void Call<T>(string function, T arg)
    {
        if (LuaName.Length > 0)
        {
            Util.CallMethod(LuaName, function, arg);
        }
    }
}
