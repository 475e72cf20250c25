using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Particles;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The effect of a guard or of a model: while the scripts run its loop it plays its main particle system for a
/// duration, then hides out of sight for an interval, and again.
/// </summary>
public class GuardEffect : Behaviour
{
    public Vector3 m_offset;
    public float m_duration;
    public float m_interval;
    public SceneObject? m_GuardEffectGO;
    public ParticleSystem? m_GuardEffectPrt;
    public float m_timeCount;
    public Vector3 m_leaveOffset = new(0f, 10000f, 0f);
    public ParticleSystem[]? prts;

    /// <summary>The loop runs while set; the scripts start and stop it.</summary>
    public bool m_startLoop { get; set; }

    /// <summary>The stored play offset.</summary>
    public Vector3 Offset => m_offset;

    protected override void Start() => m_GuardEffectGO = SceneObject;

    /// <summary>Places the effect and picks its main system; nothing while the loop runs.</summary>
    public void InitEffect(Vector3 offset, float duration, float interval)
    {
        if (m_startLoop)
        {
            return;
        }

        m_GuardEffectGO = SceneObject;
        if (offset != Vector3.Zero)
        {
            m_offset = offset;
        }

        m_duration = duration;
        m_interval = interval;
        Transform.LocalPosition = m_offset;
        Transform.LocalEulerAngles = Vector3.Zero;
        CollectSystems();
        if (prts is { Length: >= 2 } && prts[0] is { } first && first.IsAlive())
        {
            m_GuardEffectPrt = first;
            m_timeCount = duration + interval;
        }
    }

    private void CollectSystems() => prts ??= SceneObject.GetComponentsInChildren<ParticleSystem>(true);

    public void SetPos(Vector3 offset) => Transform.LocalPosition = offset;

    public void ResetPos() => Transform.LocalPosition = m_offset;

    /// <summary>The local scale of every particle system below; collects them first when nothing has yet.</summary>
    public void SetScale(Vector3 scale)
    {
        CollectSystems();
        foreach (var ps in prts!)
        {
            if (ps is not null && ps.IsAlive())
            {
                ps.Transform.LocalScale = scale;
            }
        }
    }

    public void PlayEffect()
    {
        if (m_GuardEffectPrt is { } main && main.IsAlive())
        {
            main.Stop();
            main.Play();
        }
    }

    public void ClearEffect() => ParticlePrefabLoader.ClearParticlePrefab(SceneObject);

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the loop.</summary>
    public void Step(float dt)
    {
        if (!m_startLoop)
        {
            return;
        }

        m_timeCount += dt;
        if (m_timeCount >= m_duration + m_interval)
        {
            m_timeCount = 0f;
            Transform.LocalPosition = m_offset;
            PlayEffect();
        }
        else if (m_timeCount >= m_duration)
        {
            if (m_GuardEffectPrt is { } main && main.IsAlive())
            {
                main.Stop();
            }

            Transform.LocalPosition = m_leaveOffset;
        }
    }
}
