using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Particles;

namespace Vexa.Client.Skills;

/// <summary>The placement, play-time and return rules every skill effect follows.</summary>
public static class EffectRules
{
    public const string EffectLayer = "EntityEffect";

    [ThreadStatic]
    private static List<ParticleSystem>? _systems;

    /// <summary>
    /// How long an effect plays: the looping value when a system loops, else the longest system (delay plus
    /// lifetime, or plus the longer of duration and lifetime when it emits over time), at least
    /// <paramref name="leftTime"/>; an <see cref="AutoDestroy"/> lifetime or the largest particle delay extends it.
    /// </summary>
    public static float PlayTime(SceneObject effect, float leftTime, float loopValue, bool enableAutoDestroy, bool poolAutoDestroy, bool addDelay)
    {
        var systems = _systems ??= new List<ParticleSystem>();
        systems.Clear();
        effect.GetComponentsInChildren(systems, includeInactive: true);
        var t = 0f;
        foreach (var ps in systems)
        {
            if (ps.loop)
            {
                systems.Clear();
                return loopValue;
            }

            var count = ps.startDelay + (ps.rateOverTime <= 0 ? ps.startLifetime.max : MathF.Max(ps.duration, ps.startLifetime.max));
            t = MathF.Max(t, count);
        }

        systems.Clear();
        t = MathF.Max(t, leftTime);
        if (effect.GetComponent<AutoDestroy>() is { } auto)
        {
            var play = MathF.Max(t, auto.lifetime);
            if (enableAutoDestroy)
            {
                auto.Enabled = true;
            }

            // Only an instance the pool made can go back to it; a plain instance is destroyed by its timer.
            if (poolAutoDestroy && SkillEffectCache.cache.SkillEffectPool.IsSpawned(effect))
            {
                auto.cachePool = SkillEffectCache.cache.SkillEffectPool;
            }

            return play;
        }

        if (addDelay && effect.GetComponent<ParticleDelay>() is { delays.Count: > 0 } delay)
        {
            t += delay.delays.Max();
        }

        return t;
    }

    /// <summary>Puts the effect on its parent (following it) or free at the skill point or the parent's position.</summary>
    public static void Place(Transform effect, Transform parent, bool moveWithParent, bool rotateWithParent, Vector3 localOffset, Vector3 skillPoint)
    {
        if (moveWithParent)
        {
            effect.SetParent(parent, worldPositionStays: false);
            effect.LocalPosition = localOffset;
            effect.LocalRotation = Quaternion.Identity;
            effect.LocalScale = Vector3.One;
            return;
        }

        effect.SetParent(null, worldPositionStays: true);
        effect.Position = skillPoint != Vector3.Zero ? skillPoint : parent.Position;
        effect.Rotation = rotateWithParent ? parent.Rotation : Quaternion.Identity;
    }

    /// <summary>The effect and its children go to the skill-effect render layer.</summary>
    public static void SetLayer(SceneObject effect)
    {
        var layer = LayerMask.NameToLayer(EffectLayer);
        if (layer < 0)
        {
            return;
        }

        SetLayerTree(effect, layer);
    }

    private static void SetLayerTree(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children)
        {
            SetLayerTree(child.SceneObject, layer);
        }
    }

    /// <summary>The child found by name or slash path, else the model's joint of that name.</summary>
    public static Transform? FindParent(Transform root, SkillController? controller, string? name, bool jointFallback = true)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var found = root.Find(name) ?? FindDeep(root, name);
        if (found is null && jointFallback && controller?.Entity is { } model)
        {
            found = model.GetJointTransform(name);
        }

        return found;
    }

    private static Transform? FindDeep(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            if (FindDeep(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>Scales the effect's particle systems from their first sizes.</summary>
    public static void Scale(SceneObject effect, float factor)
    {
        var sizes = effect.GetComponent<ParticlesSize>() ?? effect.AddComponent<ParticlesSize>();
        sizes.ScaleParticleSystem(factor);
    }
}
