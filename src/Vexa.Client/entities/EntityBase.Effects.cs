/*
 * Attaches particle effects to an entity's model joints and keeps them in step with its state.
 * Fashion effects live in m_effect under keys made of type, id and a time part, and hang in a
 * holder object beside the model's ground joint; riding and meditation shift them there. The
 * meditation glow, speed effect and jump trails are loaded on first use and then kept to be
 * switched on and off, while one selection ring is shared by the entities. Methods that need a
 * joint do without the effect when the model has none to offer.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Movement;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public abstract partial class EntityBase
{
    public const string EffectHolderName = "effect_bottom";
    public const string DaZuoEffectPath = "Effect/Prefabs/EntityEffect/Other/dazuoeffect";
    public const string SpeedEffectPath = "Effect/Prefabs/EntityEffect/Other/1110101_jiasu";
    public const string PetDashEffectPath = "Effect/Prefabs/EntityEffect/Other/1110101_petdash";
    public const string SelectEffectPath = "Effect/Prefabs/EntityEffect/Other/guaiwujiaodiquan";
    public const string LevelUpEffectPath = "Prefab/SceneEffect/PlayerCorrelation/effect_levelup";

    /// <summary>
    /// The type speedGo was last loaded for; asking for another type forces a reload.
    /// </summary>
    private int _speedEffType = 1;

    /// <summary>
    /// The outer lambda creates the default value, and the inner one is the clock itself.
    /// </summary>
    private static readonly HostLocal<Func<double>> EffectClockForHost = new(static () => static () => TimeManager.TotalSecondsToCurrentTime());

    /// <summary>Server clock reading used for the time part of the effect keys; tests replace it.</summary>
    public static Func<double> EffectClock
    {
        get => EffectClockForHost.Value;
        set => EffectClockForHost.Value = value;
    }

    public SceneObject? SpeedEffect => speedGo;

    public SceneObject? DaZuoEffect => daZuoEffGo;

    /// <summary>The effect key: type, id and the entity's time part, the number in the invariant round-trip form.</summary>
    public string GetEffectKey(string effectID, int effectType)
    {
        // Zero stands for "not read yet". The clock is read once and the reading kept, so a key
        // built later for the same type and id equals the one the effect was stored under. Type 2,
        // id 105 and a reading of 12.5 give "2_105_12.5".
        if (m_effectTimeKey == 0)
        {
            m_effectTimeKey = EffectClock();
        }

        return string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", effectType, effectID, m_effectTimeKey.ToString("R", CultureInfo.InvariantCulture));
    }

    public string GetEffectKey(int effectID, int effectType) => GetEffectKey(effectID.ToString(CultureInfo.InvariantCulture), effectType);

    public static string GetEffectPath(string effectID, int effectType)
    {
        // An empty path means "no effect", and AddFashionEffect refuses it; the same goes for a
        // type outside 1 to 3.
        if (string.IsNullOrEmpty(effectID) || effectID == "0")
        {
            return string.Empty;
        }

        return effectType switch
        {
            1 or 2 => "Effect/Prefabs/EntityEffect/Other/" + effectID,
            3 => "Prefab/SceneEffect/PlayerCorrelation/" + effectID,
            _ => string.Empty,
        };
    }

    public static string GetEffectPath(int effectID, int effectType) => GetEffectPath(effectID.ToString(CultureInfo.InvariantCulture), effectType);

    /// <summary>
    /// Number 0 becomes an empty id, which the string version takes as an order to remove.
    /// </summary>
    public SceneObject? AddOrRomoveFashionEffect(int effectID, int effectType) =>
        AddOrRomoveFashionEffect(effectID == 0 ? string.Empty : effectID.ToString(CultureInfo.InvariantCulture), effectType);

    /// <summary>Puts on the fashion effect of a type (one per type) or, with no id, takes every one of that type off.</summary>
    public SceneObject? AddOrRomoveFashionEffect(string effectID, int effectType)
    {
        if (string.IsNullOrEmpty(effectID) || effectID == "0")
        {
            // A key built without a real id, such as "2__12.5", normally matches no stored effect,
            // so RemoveFashionEffect goes on to its sweep and clears the whole type.
            RemoveFashionEffect(GetEffectKey(effectID ?? string.Empty, effectType), effectType);
            return null;
        }

        if (effectType is 1 or 2 or 3)
        {
            // The empty key leads to the same sweep, which keeps the type to one effect. It runs
            // before the add, so if the add then returns null the type is left with none.
            RemoveFashionEffect(string.Empty, effectType);
        }

        return AddFashionEffect(GetEffectPath(effectID, effectType), GetEffectKey(effectID, effectType), effectType);
    }

    public SceneObject? AddFashionEffect(string effectPath, string effectKey, int effectType)
    {
        // Nothing is attached before the model has finished loading, so a caller that gets null
        // here has to ask again later.
        if (!modelLoadFinish || string.IsNullOrEmpty(effectPath))
        {
            return null;
        }

        // The holder is made on demand. A key that is already present returns null, not the
        // existing effect.
        if (EffectHolder(create: true) is not { } holder || m_effect.ContainsKey(effectKey))
        {
            return null;
        }

        var effect = ParticlePrefabLoader.LoadSceneParticleDynamical(effectPath, holder);
        if (effect is null)
        {
            return null;
        }

        // UpdateBodyEffectTransWithRide finds the aura and the guardian by these name prefixes, so
        // the two places must change together. Type 3 with key "3_7_12.5" is named
        // "shouhu_3_7_12.5".
        var prefix = effectType switch { 3 => "shouhu", 2 => "zuji", 1 => "guangxiao", _ => null };
        if (prefix is not null)
        {
            effect.Name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", prefix, effectKey);
        }

        effect.Transform.LocalPosition = Vector3.Zero;
        effect.Transform.LocalRotation = Quaternion.Identity;
        effect.Transform.LocalScale = Vector3.One;
        m_effect[effectKey] = effect;
        ParticlePrefabLoader.SetParticleLayer(effect.Transform, "EntityEffect");
        // Comes after the naming and the reset to zero, so an effect put on while riding or
        // meditating moves to its shifted place at once.
        UpdateBodyEffectTransWithRide();
        return effect;
    }

    public void RemoveFashionEffect(string effectKey, int effectType)
    {
        // An exact key removes that one effect and stops. A key that is not found falls through to
        // the sweep below, which removes every effect of the type.
        if (effectKey is not null && m_effect.Remove(effectKey, out var one))
        {
            ParticlePrefabLoader.ClearParticlePrefab(one);
            return;
        }

        // The underscore keeps type 1 from matching the keys of a type such as 10.
        var prefix = effectType.ToString(CultureInfo.InvariantCulture) + "_";
        // ToList copies the keys first, because the loop removes entries from the dictionary it is
        // reading.
        foreach (var key in m_effect.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList())
        {
            var effect = m_effect[key];
            if (effectType == 3 && effect.IsAlive())
            {
                foreach (var guard in effect.GetComponentsInChildren<GuardEffect>(true))
                {
                    // Destroyed at once, so the component is gone before the effect object is
                    // passed to ClearParticlePrefab.
                    DestroyImmediate(guard);
                }
            }

            ParticlePrefabLoader.ClearParticlePrefab(effect);
            m_effect.Remove(key);
        }
    }

    // The holder of the fashion effects: a sibling of the main model's "exp_bottom" joint.
    private Transform? EffectHolder(bool create)
    {
        // Without the joint or its parent there is no place for a holder, so the result is null
        // even when create is true.
        if (charRes?.GetJointTransform(ShadowJoint) is not { } joint || joint.Parent is not { } parent)
        {
            return null;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            // Looking it up by name lets later calls reuse the holder that an earlier one made.
            if (parent.GetChild(i).Name == EffectHolderName)
            {
                return parent.GetChild(i);
            }
        }

        if (!create)
        {
            return null;
        }

        var holder = new SceneObject(EffectHolderName) { Layer = parent.SceneObject.Layer };
        holder.Transform.SetParent(parent, worldPositionStays: false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        holder.Transform.LocalScale = Vector3.One;
        return holder.Transform;
    }

    /// <summary>Moves the aura and guardian for riding or meditation; back to their places otherwise.</summary>
    public virtual void UpdateBodyEffectTransWithRide()
    {
        // Only looks for a holder: without one there are no fashion effects to move, so none is
        // created.
        if (EffectHolder(create: false) is not { } holder)
        {
            return;
        }

        var moved = charData.isRide || charData.daZuo;
        // Riding takes precedence when both flags are set: the aura then drops by 0.8 and not 0.2,
        // and the guardian sits at height 0.8 and not 1.22.
        var aura = charData.isRide ? new Vector3(0, -0.8f, 0) : new Vector3(0, -0.2f, 0);
        var guard = charData.isRide ? new Vector3(0.35f, 0.8f, -0.36f) : new Vector3(0.35f, 1.22f, -0.36f);
        for (var i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            if (child.Name.StartsWith("guangxiao_", StringComparison.Ordinal))
            {
                child.LocalPosition = moved ? aura : Vector3.Zero;
            }
            else if (child.Name.StartsWith("shouhu_", StringComparison.Ordinal))
            {
                if (moved)
                {
                    child.LocalPosition = guard;
                }
                else
                {
                    // The guardian's resting place is known to its own component, unlike the aura,
                    // which goes back to zero.
                    child.SceneObject.GetComponent<GuardEffect>()?.ResetPos();
                }
            }
        }
    }

    /// <summary>Meditation: the sitting action and its glow on, or both off.</summary>
    public virtual void SetDaZuo(bool dazuo)
    {
        // Set before anything else, because UpdateBodyEffectTransWithRide reads this flag at the
        // end.
        charData.daZuo = dazuo;
        if (dazuo)
        {
            roleAction?.SetActionStatus(RoleAction.state.sit01, 1);
            ShowDaZuoEffect();
        }
        else
        {
            daZuoEffGo?.SetActive(false);
            // Goes to idle only from the sitting action, so an action that has already replaced it
            // is not cut short.
            if (roleAction is { curStatus: RoleAction.state.sit01 })
            {
                roleAction.SetActionIdle();
            }
        }

        UpdateBodyEffectTransWithRide();
    }

    private void ShowDaZuoEffect()
    {
        // SetDaZuo merely hides the glow, so it is loaded again only when it was never made or is
        // no longer alive.
        if (daZuoEffGo is null || !daZuoEffGo.IsAlive())
        {
            if (charRes?.GetJointTransform(ShadowJoint) is not { } joint)
            {
                return;
            }

            daZuoEffGo = ParticlePrefabLoader.LoadSceneParticleDynamical(DaZuoEffectPath, joint);
            if (daZuoEffGo is null)
            {
                return;
            }
        }

        daZuoEffGo.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        daZuoEffGo.Transform.LocalRotation = Quaternion.Identity;
        daZuoEffGo.SetActive(true);
    }

    public void ShowAddSpeedEffect(int type)
    {
        // Takes the joint from the current character resource, which need not be charRes, the one
        // the other effects use.
        if (!IsCharResLoaded() || GetCurCharRes()?.GetJointTransform(ShadowJoint) is not { } joint)
        {
            return;
        }

        // An effect that is alive and of the same type is reused. Otherwise the old one is
        // returned first; type 1 loads the speed effect and any other number the pet dash.
        if (speedGo is null || !speedGo.IsAlive() || type != _speedEffType)
        {
            ReturnEffect(ref speedGo);
            _speedEffType = type;
            speedGo = ParticlePrefabLoader.LoadSceneParticleDynamical(type == 1 ? SpeedEffectPath : PetDashEffectPath, joint);
            if (speedGo is null)
            {
                return;
            }
        }

        // Repeated for a reused effect too, since the current model's joint may differ from the
        // one it was last attached to.
        speedGo.Transform.SetParent(joint, worldPositionStays: false);
        speedGo.Transform.LocalPosition = Vector3.Zero;
        speedGo.Transform.LocalRotation = Quaternion.Identity;
        speedGo.SetActive(true);
    }

    /// <summary>
    /// Keeps the object for the next show, while ClearAddSpeedEffect gives it back.
    /// </summary>
    public void HideAddSpeedEffect() => speedGo?.SetActive(false);

    public void ClearAddSpeedEffect() => ReturnEffect(ref speedGo);

    /// <summary>Moves the one selection ring under this entity and shows it.</summary>
    public void ShowSelectEffect()
    {
        // The ring is shared, so showing it here takes it away from the entity that had it before.
        // It is loaded without a parent and attached below.
        if (_selectGo is null || !_selectGo.IsAlive())
        {
            _selectGo = ParticlePrefabLoader.LoadSceneParticleDynamical(SelectEffectPath, null);
            if (_selectGo is null)
            {
                return;
            }
        }

        _selectGo.Transform.SetParent(Transform, worldPositionStays: false);
        _selectGo.Transform.LocalPosition = Vector3.Zero;
        _selectGo.SetActive(true);
    }

    public static void HideSelectEffect()
    {
        if (_selectGo is not null && _selectGo.IsAlive())
        {
            // Detached before hiding, so the shared ring does not stay in the hierarchy of an
            // entity that may be destroyed.
            _selectGo.Transform.SetParent(null, worldPositionStays: true);
            _selectGo.SetActive(false);
        }
    }

    /// <summary>
    /// Reading this can load the trail. A null result is not remembered, so a read made before the
    /// joint exists is tried again next time.
    /// </summary>
    public SceneObject? jumpLTrailGo => _jumpLTrailGo ??= MakeJumpTrail("exp_lwpn");

    public SceneObject? jumpRTrailGo => _jumpRTrailGo ??= MakeJumpTrail("exp_rwpn");

    private SceneObject? MakeJumpTrail(string jointName)
    {
        // The profession number selects the prefab, 3 giving "3_kZtuowei"; without that value no
        // trail can be chosen.
        if (charData.GetValueByKey("profession") is null)
        {
            return null;
        }

        var profession = charData.GetIntValue("profession").ToString(CultureInfo.InvariantCulture);
        if (charRes?.GetJointTransform(jointName) is not { } joint)
        {
            return null;
        }

        var trail = ParticlePrefabLoader.LoadSceneParticleDynamical("Prefab/SceneEffect/PlotJump/" + profession + "_kZtuowei", joint);
        if (trail is not null)
        {
            trail.Transform.LocalPosition = Vector3.Zero;
            trail.Transform.LocalRotation = Quaternion.Identity;
            trail.Transform.LocalScale = Vector3.One;
        }

        return trail;
    }

    public void ShowHideJumpEffect(bool show)
    {
        // Goes through the properties, so a trail not yet made is loaded here even when show is
        // false, and then hidden.
        jumpLTrailGo?.SetActive(show);
        jumpRTrailGo?.SetActive(show);
    }

    /// <summary>The level-up burst at the feet and its sound; the burst, or null without a model joint.</summary>
    public SceneObject? PlayLvUpEffect()
    {
        SceneObject? burst = null;
        if (charRes?.GetJointTransform(ShadowJoint) is { } joint
            && ParticlePrefabLoader.LoadSceneParticleDynamical(LevelUpEffectPath, joint) is { } effect)
        {
            effect.Transform.LocalPosition = Vector3.Zero;
            burst = effect;
        }

        // The sound does not depend on the burst: it is requested even when the joint or the
        // effect is missing.
        AppFacade.Instance.GetManager<SoundManager>()?.PlayUISound("levelup");
        return burst;
    }
}
