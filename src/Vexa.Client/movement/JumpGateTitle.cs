using System.Collections;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Vexa.Client.UI;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The on-screen name of a gate's destination, a label from the plate pool that follows the gate.</summary>
public class JumpGateTitle : Behaviour
{
    public Text? m_name { get; set; }

    public Text? m_title { get; set; }

    public Transform? m_owerRT { get; private set; }

    public RectTransform? m_rt { get; private set; }

    public Camera? m_mainCamera { get; private set; }

    public Vector3 m_off { get; private set; }

    public int m_lefttime { get; set; }

    protected override void Awake()
    {
        m_mainCamera = CameraManager.Instance?.mainCamera ?? Camera.Main;
        m_rt = Transform as RectTransform;
    }

    protected override void OnEnable() => m_mainCamera = CameraManager.Instance?.mainCamera ?? Camera.Main;

    public void SetOwerRT(Transform? owner) => m_owerRT = owner;

    public void SetYOff(Vector3 off) => m_off = off;

    public void SetName(string? name)
    {
        if (m_name is not null)
        {
            m_name.Value = name ?? string.Empty;
        }
    }

    public void SetTitle(string? title)
    {
        if (m_title is null)
        {
            return;
        }

        m_title.Value = title ?? string.Empty;
        m_title.SceneObject.SetActive(!string.IsNullOrEmpty(title));
    }

    protected override void LateUpdate() => UpdatePosition();

    public void UpdatePosition()
    {
        if (m_owerRT is null || !m_owerRT.IsAlive() || !(CameraManager.Instance?.CalculateHeadInfoScale(m_owerRT, m_rt) ?? false))
        {
            return;
        }

        if (!EngineObject.IsAlive(m_mainCamera))
        {
            m_mainCamera = CameraManager.Instance?.mainCamera ?? Camera.Main;
        }

        var point = LuaHelper.WorldToUIPoint(m_mainCamera, m_rt, m_owerRT.Position + m_off);
        if (point != Vector2.Zero && m_rt is not null)
        {
            m_rt.AnchoredPosition = point;
        }
    }

    public void Clear()
    {
        SetName(string.Empty);
        SetTitle(string.Empty);
        m_owerRT = null;
        m_off = Vector3.Zero;
    }

    /// <summary>Clears the title and returns it to the plate pool.</summary>
    public void RemoveSelf()
    {
        Clear();
        var pool = HeadInfoCachePool.cache.HeadInfoPool;
        if (pool.IsSpawned(SceneObject))
        {
            pool.Despawn(SceneObject);
        }
        else
        {
            Destroy(SceneObject);
        }
    }
}

/// <summary>The set-up both gate kinds share: the visible model, its particle turn, the layer and the title.</summary>
internal static class GateParts
{
    public const string ParticleName = "renwu";

    /// <summary>Instantiates the gate's model under it; null when there is no path or template (the gate works without).</summary>
    public static SceneObject? MakeModel(Behaviour gate, string modelPath, Vector3 particleRotation, bool sceneEffect)
    {
        if (string.IsNullOrEmpty(modelPath) || EntityCreate.LoadTemplateNow(modelPath) is not { } template)
        {
            return null;
        }

        var model = EngineObject.Instantiate(template);
        model.Transform.SetParent(gate.Transform, false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = Vector3.One;
        if (sceneEffect)
        {
            model.AddComponent<SceneEffectScript>();
        }

        if (particleRotation != Vector3.Zero)
        {
            foreach (var system in model.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            {
                if (system.SceneObject.Name == ParticleName)
                {
                    // Our billboards turn about the view axis only, in degrees.
                    system.startRotation = new MinMax(particleRotation.Z);
                    break;
                }
            }
        }

        EntityCreate.SetLayerTree(gate.SceneObject, "EntityBase");
        return model;
    }

    /// <summary>Takes a title from the plate pool, names it after the door and makes it follow the gate.</summary>
    public static IEnumerator SpawnTitle(Behaviour gate, int doorNo, string gateName, Action<JumpGateTitle> ready)
    {
        var pool = HeadInfoCachePool.cache.HeadInfoPool;
        var op = PlateTemplates.Load(pool, JumpGate.HEADTITLE_PATH);
        while (op.MoveNext())
        {
            yield return null;
        }

        if (PlateTemplates.TemplateOf(op, JumpGate.HEADTITLE_PATH) is not { } template || !gate.IsAlive()
            || pool.Spawn(template, null)?.SceneObject is not { } obj || obj.GetComponent<JumpGateTitle>() is not { } title)
        {
            yield break;
        }

        obj.Name = "JumpGate_" + doorNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (PanelManager.Instance is { } panels)
        {
            obj.Transform.SetParent(panels.NpcHeadTitleRoot.Transform, worldPositionStays: true);
        }

        obj.SetActive(true);
        obj.Transform.Position = Vector3.Zero;
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        title.SetOwerRT(gate.Transform);
        title.SetYOff(Vector3.Zero);
        title.UpdatePosition();
        title.SetName(gateName);
        title.SetTitle(string.Empty);
        ready(title);
    }

    /// <summary>Seconds after an entry before the gate takes the next one (or drops the entry on leaving).</summary>
    public const float ReentryGap = 0.2f;

    /// <summary>
    /// Whether the main role stands in the gate's area, null while there is no area or main role. The role is
    /// looked up again only when <paramref name="known"/> went; the caller keeps what <paramref name="role"/> gives.
    /// </summary>
    public static bool? Inside(Vexa.Engine.Physics.Collider? area, EntityBase? known, out EntityBase? role)
    {
        role = known;
        if (area is null || !area.IsAlive())
        {
            return null;
        }

        if (role is null || !role.IsAlive())
        {
            role = RoleManager.Instance?.mainRole;
            if (role is null)
            {
                return null;
            }
        }

        return area.bounds.Contains(role.Transform.Position);
    }

    /// <summary>An entry counts when no request is out and the last one is more than the gap ago.</summary>
    public static bool MayEnter(bool sent, float lastTime, float now) => !sent && now - lastTime > ReentryGap;

    /// <summary>On entry: a walk that was headed for this gate ends here; any other final destination is dropped.</summary>
    public static void EndWalkHere(EntityBase? role, Vector3 gatePosition)
    {
        if (role?.move is not { } move)
        {
            return;
        }

        if (Vector3.DistanceSquared(move.finalDestination, gatePosition) < 1e-10f && move.pathFinished is { } done)
        {
            done();
        }
        else
        {
            move.ClearFinalDestination();
        }
    }
}

/// <summary>A guild-war gate made by the scripts: stepping in hands the entry to the guild-war panel's script once per visit.</summary>
public class ClubJumbGate : Behaviour
{
    public const string HEADTITLE_PATH = JumpGate.HEADTITLE_PATH;

    private static readonly HostLocal<Func<float>> RealTimeForHost = new(static () => static () => Time.RealtimeSinceStartup);

    /// <summary>Real time, replaceable by tests.</summary>
    internal static Func<float> RealTime
    {
        get => RealTimeForHost.Value;
        set => RealTimeForHost.Value = value;
    }

    public string modelPath { get; set; } = string.Empty;

    public JumpGateTitle? m_title { get; set; }

    public string gateName { get; set; } = string.Empty;

    public int DoorNo { get; set; }

    public int GateType { get; set; }

    public int StartMap { get; set; }

    public int EndMap { get; set; }

    public Vector3 particleRotation { get; set; }

    public EntityBase? mainRole { get; set; }

    public bool isIn { get; private set; }

    public bool isSendMsg { get; private set; }

    public Vexa.Engine.Physics.Collider? collider { get; set; }

    public float lastTime { get; private set; } = float.NegativeInfinity;

    public SceneObject? jumpGo { get; private set; }

    protected override void Start()
    {
        collider ??= SceneObject.GetComponent<Vexa.Engine.Physics.Collider>();
        if (jumpGo is not null || GateParts.MakeModel(this, modelPath, particleRotation, sceneEffect: false) is not { } model)
        {
            return;
        }

        jumpGo = model;
        StartRoutine(GateParts.SpawnTitle(this, DoorNo, gateName, t => m_title = t));
    }

    protected override void Update()
    {
        var inside = GateParts.Inside(collider, mainRole, out var role);
        mainRole = role;
        if (!isIn && inside == true)
        {
            OnEnter();
            isIn = true;
        }
        else if (isIn && inside == false)
        {
            isSendMsg = false;
            isIn = false;
        }
    }

    private void OnEnter()
    {
        var now = RealTime();
        if (!GateParts.MayEnter(isSendMsg, lastTime, now))
        {
            return;
        }

        lastTime = now;
        GateParts.EndWalkHere(mainRole, Transform.Position);
        SendJumpGate();
    }

    public void SendJumpGate()
    {
        Util.CallMethod("ClubFightingUIPanel", "SendJumpGate", DoorNo, GateType);
        isSendMsg = true;
    }

    public void RecycleJumpGateModel()
    {
        if (jumpGo is not null)
        {
            DestroyImmediate(jumpGo);
            jumpGo = null;
        }
    }

    protected override void OnDisable()
    {
        jumpGo = null;
        isSendMsg = false;
    }

    protected override void OnDestroy()
    {
        if (m_title is not null && m_title.IsAlive())
        {
            Destroy(m_title.SceneObject);
        }

        m_title = null;
    }
}
