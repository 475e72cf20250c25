/*
 * Places effects that follow an entity's joint and stretches beams toward a target. For the first,
 * the spawner fills the fields and calls StartPlay, which finds the joint, places the effect and
 * schedules its return to the pool. The beam needs no call: once target is set, Update fits it to
 * the distance in each frame that changes it.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>An effect shown by the skill controller outside timelines (dodge, hit and free-standing effects).</summary>
public class SkillOtherEffect : Behaviour
{
    public string m_parentName = string.Empty;
    public bool particleMoveWithParent;
    public bool particleRotateWithParent = true;
    public bool m_AutoDestroy = true;
    public float m_LeftTime = 2f;
    public Vector3 distance;
    public float m_playEffectTime;
    public SkillController? controller;
    public Transform? myTransform;
    public Transform? parentTran;

    protected override void Start() => myTransform ??= Transform;

    /// <summary>
    /// The controller must be set first, and either parentTran or a live model that has the joint;
    /// otherwise it returns before placing or scheduling anything.
    /// </summary>
    public void StartPlay()
    {
        myTransform = Transform;
        if (controller is null)
        {
            Log.Warning("没有找到技能控件");
            return;
        }

        // A parentTran set by the caller wins over the joint name.
        if (parentTran is null && controller.Entity is { } model)
        {
            parentTran = model.GetJointTransform(m_parentName);
        }

        if (parentTran is null)
        {
            return;
        }

        m_playEffectTime = EffectRules.PlayTime(SceneObject, m_LeftTime, -1, enableAutoDestroy: true, poolAutoDestroy: true, addDelay: true);
        EffectRules.Place(Transform, parentTran, particleMoveWithParent, particleRotateWithParent, distance, controller.m_curSkill?.PosSkill ?? Vector3.Zero);
        // An effect with its own AutoDestroy component gets no second timer here.
        if (m_AutoDestroy && SceneObject.GetComponent<Vexa.Client.Data.AutoDestroy>() is null)
        {
            SkillAutoDestroy.Schedule(SceneObject, m_playEffectTime);
        }
    }
}

/// <summary>A beam stretched toward its target: its length and the wave scale of its materials follow the distance.</summary>
public class SkillLineWave : Behaviour
{
    public const string ShaderName = "Custom/LineWave";
    public const string WaveScale = "_WaveScale";

    public sealed class LineWaveParam
    {
        public Material? mat;
        public float offset;
    }

    public Transform? target;
    public float distance;
    public float lastDistance;
    public List<LineWaveParam> lineWaves = new();

    protected override void Awake()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>())
        {
            // Each renderer's own material: beams drawn with one shared material must not stretch each other.
            if (renderer.Material is { } mat && mat.ShaderName == ShaderName)
            {
                // Keeps the part of the wave scale that does not depend on length. A material
                // value of 1.5 at Z scale 5 gives offset 1.0, so distance 20 yields 3.0 and
                // distance 5 gives 1.5 again.
                lineWaves.Add(new LineWaveParam { mat = mat, offset = mat.GetFloat(WaveScale) - 0.1f * Transform.LocalScale.Z });
            }
        }
    }

    protected override void Update()
    {
        if (target is null || !target.IsAlive())
        {
            return;
        }

        distance = Vector3.Distance(Transform.Position, target.Position);
        // A lastDistance of 0 means nothing has been applied yet, so the first frame with a target
        // goes on.
        if (distance == lastDistance && lastDistance != 0)
        {
            return;
        }

        var dir = target.Position - Transform.Position;
        // On the same point there is no direction to look in, so the rotation is kept.
        if (dir != Vector3.Zero)
        {
            Transform.LookAt(target.Position);
        }

        Transform.LocalScale = new Vector3(1, 1, distance);
        SetLinewaveScale();
        lastDistance = distance;
    }

    public void SetLinewaveScale()
    {
        foreach (var wave in lineWaves)
        {
            wave.mat?.SetFloat(WaveScale, distance * 0.1f + wave.offset);
        }
    }

    protected override void OnDisable()
    {
        // A beam enabled again stays idle until it gets a new target; the materials collected in
        // Awake are kept.
        target = null;
        distance = 0;
        lastDistance = 0;
    }
}
