using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// Watches each frame whether the main role stands inside an area (the collider's world box) and tells
/// the script module named by <see cref="LuaName"/> when it enters and leaves; at most one event a frame.
/// </summary>
public class LuaTriggerNew : Base
{
    /// <summary>The script module that receives the calls.</summary>
    public string LuaName = string.Empty;

    /// <summary>The watched area.</summary>
    public Component? collider;

    /// <summary>The main role, held once found.</summary>
    public SceneObject? mainRole { get; private set; }

    /// <summary>Whether the main role was inside at the last check.</summary>
    public bool isIn { get; private set; }

    private static readonly HostLocal<Func<SceneObject?>> MainRoleSource = new(static () => RegistryMainRole);

    /// <summary>Finds the main role in the scene registry (tests may replace it for their host).</summary>
    public static Func<SceneObject?> MainRoleLookup
    {
        get => MainRoleSource.Value;
        set => MainRoleSource.Value = value;
    }

    private static SceneObject? RegistryMainRole() =>
        Vexa.Client.Entities.RoleManager.Instance?.mainRole is { } role && role.IsAlive() ? role.SceneObject : null;

    protected override void Awake() => Call("Awake", SceneObject);

    protected override void Start() => Call("Start");

    protected override void OnEnable() => Call("OnEnable");

    protected override void OnDisable() => Call("OnDisable");

    public void OnClick() => Call("OnClick");

    public void OnClickEvent(SceneObject go) => Call("OnClick", go);

    protected override void Update()
    {
        if (!EngineObject.IsAlive(collider) || !Area(collider!, out var min, out var max))
        {
            return;
        }

        if (!EngineObject.IsAlive(mainRole))
        {
            mainRole = MainRoleLookup();
            if (!EngineObject.IsAlive(mainRole))
            {
                return;
            }
        }

        var p = mainRole!.Transform.Position;
        var inside = p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
        if (!isIn && inside)
        {
            Call("OnTriggerEnter", SceneObject.Name);
            isIn = true;
        }
        else if (isIn && !inside)
        {
            Call("OnTriggerExit", SceneObject.Name);
            isIn = false;
        }
    }

    private static bool Area(Component area, out System.Numerics.Vector3 min, out System.Numerics.Vector3 max)
    {
        switch (area)
        {
            case Vexa.Engine.Physics.Collider c:
                var box = c.bounds;
                min = box.Min;
                max = box.Max;
                return true;
            case IWorldBounds w:
                min = w.WorldMin;
                max = w.WorldMax;
                return true;
            default:
                min = max = default;
                return false;
        }
    }

    protected override void OnDestroy()
    {
        Call("OnDestroy", SceneObject);
        Log.Info($"~{LuaName} was destroy!");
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
