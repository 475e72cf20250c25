using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Animation;

namespace Vexa.Client.Models;

/// <summary>A fly force for one clip.</summary>
public class AnimationForce
{
    public string Animator = string.Empty;
    public Vector3 ForceDir;
}

public enum FreezeAxis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 3,
}

public enum SwingBoneEntityType
{
    MainRoleType = 0,
    RoleType = 1,
}

/// <summary>
/// Simulates the bone chain under <see cref="m_Root"/> as verlet particles and writes the result into the bones
/// after animation: damping, elasticity, stiffness, inertia, gravity, force, colliders, a frozen axis, length
/// keeping, a distance switch, a crowd freeze and a per-clip fly force with a clock-driven jitter.
/// </summary>
public partial class SwingBone : Behaviour
{
    public Transform? m_Root;
    public float m_UpdateRate = 60f;
    public float m_Damping = 0.1f;
    public AnimationCurve? m_DampingDistrib;
    public float m_Elasticity = 0.1f;
    public AnimationCurve? m_ElasticityDistrib;
    public float m_Stiffness = 0.1f;
    public AnimationCurve? m_StiffnessDistrib;
    public float m_Inert;
    public AnimationCurve? m_InertDistrib;
    public float m_Radius;
    public AnimationCurve? m_RadiusDistrib;
    public AnimationCurve? m_Gradint;
    public float m_EndLength;
    public Vector3 m_EndOffset;
    public Vector3 m_Gravity;
    public Vector3 m_Force;
    public float m_DistribRange = 0.02f;
    public AnimationForce? m_FlyDirection;
    public Vector3 m_CurForce;
    public AnimationCurve? m_ForceDistrib;
    public List<SwingBoneCollider>? m_Colliders;
    public List<AnimationForce>? m_AnimationsForce;
    public List<Transform>? m_Exclusions;
    public Transform? m_meshRotate;
    public bool m_AutoFly;
    public float m_InertScale = 1f;
    public FreezeAxis m_FreezeAxis = FreezeAxis.None;
    public bool m_DistantDisable;
    public Transform? m_ReferenceObject;
    public float m_DistanceToObject = 20f;
    public SwingBoneEntityType entityT = SwingBoneEntityType.MainRoleType;

    private Vector3 m_LocalGravity;
    private Vector3 m_ObjectMove;
    private Vector3 m_ObjectPrevPosition;
    private float m_BoneTotalLength;
    private float m_ObjectScale = 1f;
    private float m_Time;
    private float m_Weight = 1f;
    private bool m_DistantDisabled;
    private readonly List<Particle> m_Particles = new();
    private bool _warnedNonFinite;

    /// <summary>The main role's position, while one exists.</summary>
    public static Vector3 m_curRolePos;

    /// <summary>Players in the scene, the main role included.</summary>
    public static int m_SceneRoleNum;

    /// <summary>15 when more than 8 players are in the scene, else 0.</summary>
    public static float m_ReduceDis;

    private static readonly HostLocal<Func<int>> ClockMillisecondsForHost = new(static () => static () => DateTime.Now.Millisecond);

    /// <summary>The clock's milliseconds (0 to 999) the fly jitter reads; tests replace it.</summary>
    public static Func<int> ClockMilliseconds
    {
        get => ClockMillisecondsForHost.Value;
        set => ClockMillisecondsForHost.Value = value;
    }

    public Transform? MeshRotate
    {
        get => m_meshRotate;
        set => m_meshRotate = value;
    }

    public IReadOnlyList<Particle> Particles => m_Particles;

    public bool DistantDisabled => m_DistantDisabled;

    public class Particle
    {
        public Transform? m_Transform;
        public int m_ParentIndex = -1;
        public float m_Damping;
        public float m_Elasticity;
        public float m_Stiffness;
        public float m_Inert;
        public float m_Radius;
        public float m_BoneLength;
        public Vector3 m_Position;
        public Vector3 m_PrevPosition;
        public Vector3 m_EndOffset;
        public Vector3 m_InitLocalPosition;
        public Quaternion m_InitLocalRotation = Quaternion.Identity;
        internal int ChildCount;
    }

    protected override void Start()
    {
        ApplyInertScaleRule();
        SetupParticles();
    }

    public void ReStart()
    {
        ApplyInertScaleRule();
        SetupParticles();
    }

    private void ApplyInertScaleRule()
    {
        if (SceneObject.Name is "exp_Xtra01" or "exp_Xtra01Opp")
        {
            m_InertScale = 1f;
        }
    }

    public bool SetFlyClip(string clip)
    {
        if (m_AnimationsForce is null)
        {
            return false;
        }

        foreach (var f in m_AnimationsForce)
        {
            if (f is not null && f.Animator == clip)
            {
                m_FlyDirection = f;
                return true;
            }
        }

        return false;
    }

    public void setAutoFly(bool on) => m_AutoFly = on;

    public float GetWeight() => m_Weight;

    public void SetWeight(float w)
    {
        if (m_Weight == w)
        {
            return;
        }

        if (w == 0f)
        {
            InitTransforms();
        }
        else if (m_Weight == 0f)
        {
            ResetParticlesPosition();
        }

        m_Weight = w;
    }

    private static readonly HostLocal<List<SwingBone>> s_enabled = new(static () => new List<SwingBone>());

    /// <summary>The enabled chains of the current host, for the crowd rule.</summary>
    public static List<SwingBone> EnabledChains => s_enabled.Value;

    /// <summary>True while the crowd rule keeps this chain still (too many chains nearer the main role).</summary>
    public bool CrowdOff { get; private set; }

    /// <summary>Switches the chain off for the crowd rule, or back on from its bones' current pose.</summary>
    public void SetCrowdOff(bool off)
    {
        if (off == CrowdOff)
        {
            return;
        }

        if (!off)
        {
            ResetParticlesPosition();
        }

        CrowdOff = off;
    }

    protected override void OnEnable() => EnabledChains.Add(this);

    protected override void OnDisable()
    {
        EnabledChains.Remove(this);
        CrowdOff = false;
    }

    // Before animation: bones go back to their rest pose so the clip starts from it.
    protected override void Update()
    {
        if (Frozen || CrowdOff || m_Weight <= 0f || (m_DistantDisable && m_DistantDisabled))
        {
            return;
        }

        InitTransforms();
    }

    protected override void LateUpdate()
    {
        if (Frozen)
        {
            return;
        }

        if (m_DistantDisable)
        {
            CheckDistance();
        }

        if (m_Weight > 0f && !CrowdOff && !(m_DistantDisable && m_DistantDisabled))
        {
            UpdateDynamicBones(Time.DeltaTime);
        }
    }

    private bool Frozen => entityT == SwingBoneEntityType.RoleType && m_SceneRoleNum > 15;

    private void CheckDistance()
    {
        var d = m_DistanceToObject - m_ReduceDis;
        var far = Vector3.DistanceSquared(m_curRolePos, Transform.Position) > d * d;
        if (far != m_DistantDisabled)
        {
            if (!far)
            {
                ResetParticlesPosition();
            }

            m_DistantDisabled = far;
        }
    }

    /// <summary>One frame of simulation with frame time <paramref name="t"/>.</summary>
    public void UpdateDynamicBones(float t)
    {
        if (m_Root is null || m_BoneTotalLength <= 0f)
        {
            return;
        }

        if (m_AutoFly && m_ForceDistrib is not null)
        {
            var v = m_ForceDistrib.Evaluate(ClockMilliseconds() * 0.001f);
            foreach (var p in m_Particles)
            {
                var g = m_Gradint?.Evaluate(Math.Clamp(p.m_BoneLength / m_BoneTotalLength, 0f, 1f)) ?? 0f;
                p.m_Position.Y += (v - 0.5f) * m_DistribRange * g;
            }
        }

        m_ObjectScale = WorldScaleX(Transform);
        var pos = Transform.Position;
        m_ObjectMove = pos - m_ObjectPrevPosition;
        m_ObjectPrevPosition = pos;

        var loop = 1;
        if (m_UpdateRate > 0f)
        {
            var dt = 1f / m_UpdateRate;
            m_Time += t;
            loop = 0;
            while (m_Time >= dt)
            {
                m_Time -= dt;
                if (++loop >= 3)
                {
                    m_Time = 0f;
                    break;
                }
            }
        }

        if (loop > 0)
        {
            for (var i = 0; i < loop; i++)
            {
                UpdateParticles1();
                UpdateParticles2();
                m_ObjectMove = Vector3.Zero;
            }
        }
        else
        {
            SkipUpdateParticles();
        }

        if (!ChainFinite())
        {
            return;
        }

        ApplyParticlesToTransforms();
    }

    // A chain that went non-finite (a broken template, a wild force) starts again from its bones.
    private bool ChainFinite()
    {
        foreach (var p in m_Particles)
        {
            if (!float.IsFinite(p.m_Position.X) || !float.IsFinite(p.m_Position.Y) || !float.IsFinite(p.m_Position.Z))
            {
                if (!_warnedNonFinite)
                {
                    _warnedNonFinite = true;
                    Log.Warning($"SwingBone on '{SceneObject.Name}': the chain left finite space and was reset");
                }

                ResetParticlesPosition();
                return false;
            }
        }

        return true;
    }
}
