/*
 * Runs a ground drop from its set-up to its pick-up. InitCharRes, CreateHeadInfo and CreateEffect
 * dress it, the last two as routines that wait for their template; the effect hangs on the model,
 * so InitCharRes must have run before that template arrives. StartDrop opens picking through
 * canPick, either at once or by way of ItemDrop, which sets it when the fall ends. From then on
 * Update tests the box and RequestPickup sends throttled requests, while Clear resets the state
 * for another use.
 */
using System.Collections;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Combat;
using Vexa.Client.Core;
using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// A drop on the ground: it falls from its drop point to where it rests, shows its name and ground effect,
/// and asks the scripts to pick it up while the main role (or its picking guard) stands in its box.
/// </summary>
public class ItemBase : EntityBase
{
    public const string HeadInfoPath = "Prefab/Gui/common/HeadInfo_Item";
    public const string EffectRoot = "Prefab/SceneEffect/item/";
    public const string DropSound = "daojudiaoluo";
    public const string exp_bottom = "exp_bottom";

    /// <summary>Seconds of real time between two pick-up requests of one drop.</summary>
    public const float PickInterval = 0.3f;

    public float curTime { get; set; }

    public string effectName { get; set; } = string.Empty;

    public ItemHeadInfo? m_headInfo { get; set; }

    public Vector2 m_topOffset { get; set; } = new(0, 0.3f);

    public CharacterNormalEntity? m_entity { get; private set; }

    public SceneObject? effectObj { get; private set; }

    /// <summary>Real time of the last pick-up request; a negative value lets the first one through at once.</summary>
    public float lastTime { get; private set; } = -PickInterval - 1;

    public EntityBase? mainRole { get; set; }

    public GuardAiScript? guarder { get; set; }

    public bool hasClick { get; set; }

    public ItemDrop? itemDropScript { get; set; }

    public BoxCollider? boxCollider { get; set; }

    public bool canPick { get; set; }

    /// <summary>Where the drop comes to rest when it falls; zero when it was placed at rest.</summary>
    public Vector3 endPosition { get; set; }

    /// <summary>True while the drop is falling.</summary>
    public bool IsFalling => itemDropScript is { _isDroping: true };

    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Item;
        loadWeight = 5;
        itemDropScript ??= GetComponent<ItemDrop>();
        boxCollider ??= GetComponent<BoxCollider>();
        if (itemDropScript is not null)
        {
            // ItemDrop moves itemTrans and sets canPick on item when the fall ends, so without
            // this link a falling drop would not become pickable. Links already assigned are kept.
            itemDropScript.item ??= this;
            itemDropScript.itemTrans ??= Transform;
        }
    }

    public void InitCharRes(string res, Action<ACharacterEntity>? callback)
    {
        var model = ModelSetup.Make<CharacterNormalEntity>(this, res, callback, loadWeight, keepWorld: true);
        m_entity = model;
    }

    public void CreateHeadInfo() => StartRoutine(HeadInfoRoutine());

    private IEnumerator HeadInfoRoutine()
    {
        if (m_headInfo is null)
        {
            var op = PlateTemplates.Load(null, HeadInfoPath);
            while (op.MoveNext())
            {
                yield return null;
            }

            var panel = SkillDamage.Instance.HeadInfoPanel_Item;
            // The plate is tested again after the wait, since a second CreateHeadInfo may have
            // made one meanwhile. Without both panels and the template no plate is made.
            if (SkillDamage.Instance.HeadInfoPanel is not null && panel is not null && m_headInfo is null
                && PlateTemplates.TemplateOf(op, HeadInfoPath) is { } template)
            {
                var obj = Instantiate(template);
                m_headInfo = obj.GetComponent<ItemHeadInfo>();
                obj.Transform.SetParent(panel.Transform, worldPositionStays: false);
            }
        }

        // This also runs for a plate that already exists, so calling CreateHeadInfo again
        // refreshes its name and visibility.
        SetHeadInfo();
    }

    private void SetHeadInfo()
    {
        if (m_headInfo is null)
        {
            return;
        }

        // The target has to be set before the plate's first Place, which destroys a plate that has
        // none.
        m_headInfo.target = Transform;
        m_headInfo.SceneObject.SetActive(showModel);
        // A zero offset leaves the plate's own offsetPosition alone; the default (0, 0.3) aims the
        // plate at a point 0.3 above the drop's position.
        if (m_topOffset != Vector2.Zero)
        {
            m_headInfo.offsetPosition = new Vector3(m_topOffset.X, m_topOffset.Y, 0);
        }

        m_headInfo.SetInfo(charData.name, 0);
    }

    public void CreateEffect()
    {
        if (!string.IsNullOrEmpty(effectName))
        {
            StartRoutine(EffectRoutine(EffectRoot + effectName));
        }
    }

    private IEnumerator EffectRoutine(string path)
    {
        var op = PlateTemplates.Load(ParticlePrefabLoader.ParticlePool, path);
        while (op.MoveNext())
        {
            yield return null;
        }

        // State may have changed during the wait: after Clear there is no model to hang the effect
        // on, and a second routine may already have supplied one.
        if (m_entity is null || effectObj is not null || PlateTemplates.TemplateOf(op, path) is not { } template)
        {
            yield break;
        }

        var t = ParticlePrefabLoader.ParticlePool.Spawn(template, null);
        if (t is null)
        {
            yield break;
        }

        effectObj = t.SceneObject;
        EntityCreate.SetLayerTree(effectObj, "SceneEffect");
        t.SetParent(m_entity.GetJointTransform(exp_bottom), worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    public void CreateSound() =>
        AppFacade.Instance.GetManager<SoundManager>()?.PlayEffectSound(DropSound, Transform.Position, false);

    /// <summary>Starts the fall to the end point; a zero end point makes it pickable at once.</summary>
    public void StartDrop(Vector3 endPos)
    {
        // With an end point and an ItemDrop the drop stays unpickable until the fall ends. With an
        // end point but no ItemDrop it is put there directly, and with a zero end point it stays
        // where it is.
        if (endPos != Vector3.Zero && itemDropScript is not null)
        {
            itemDropScript.DropStart(endPos);
        }
        else
        {
            if (endPos != Vector3.Zero)
            {
                Transform.Position = endPos;
            }

            canPick = true;
        }
    }

    /// <summary>The pick-up test; it takes the place of the entity base's frame step.</summary>
    protected override void Update() => PickUpStep();

    internal void PickUpStep()
    {
        if (!canPick || boxCollider is null)
        {
            return;
        }

        // The main role is looked up again when the stored one has died; if there is none yet, the
        // next frame tries again.
        if (mainRole is null || !mainRole.IsAlive())
        {
            mainRole = RoleManager.Instance?.mainRole;
            if (mainRole is null)
            {
                return;
            }
        }

        guarder ??= mainRole.mGuardAi;
        var box = boxCollider.bounds;
        // The guard and the main role may both stand in the box; once the first request has been
        // sent, the interval in RequestPickup holds back the second.
        if (guarder is { canPick: true } g && g.IsAlive() && box.Contains(g.Transform.Position))
        {
            RequestPickup();
        }

        if (box.Contains(mainRole.Transform.Position))
        {
            RequestPickup();
        }
    }

    private void RequestPickup()
    {
        var now = Time.RealtimeSinceStartup;
        // With a request sent at 10.0, a call at 10.2 is dropped and one at 10.4 goes through. The
        // starting value of -1.3 lets a call at time 0 pass, as 1.3 exceeds 0.3.
        if (now - lastTime <= PickInterval)
        {
            return;
        }

        // A skeletonNo of 0 sends the ordinary request, and 1 sends the other only when the main
        // role owns the drop; other values send nothing. The returns also skip hasClick, so it is
        // set here only after a request has gone out.
        switch (charData.skeletonNo)
        {
            case 0:
                lastTime = now;
                Util.CallMethod("Network", "SendPickupItem", id);
                break;
            case 1:
                if (mainRole is null || ownerid != mainRole.id)
                {
                    return;
                }

                // Client drops are throttled like the others, so standing on one does not ask every frame.
                lastTime = now;
                Log.Info("===============" + id);
                Util.CallMethod("Network", "SendFakePickupItem", id);
                break;
            default:
                return;
        }

        hasClick = true;
    }

    public override void Clear()
    {
        base.Clear();
        // A living plate is hidden and kept, and HeadInfoRoutine then uses it again without
        // loading. It may already be dead, because a plate destroys itself once its target is
        // gone.
        if (m_headInfo is not null && m_headInfo.IsAlive())
        {
            if (m_headInfo.rectTran is { } rt)
            {
                rt.AnchoredPosition3D = Vector3.Zero;
            }

            m_headInfo.SceneObject.SetActive(false);
        }

        loadWeight = 5;
        ParticlePrefabLoader.ClearParticlePrefab(effectObj);
        effectObj = null;
        hasClick = false;
        curTime = 0;
        effectName = string.Empty;
        canPick = false;
        endPosition = Vector3.Zero;
        m_entity = null;
        mainRole = null;
        guarder = null;
        // Back to the starting value, so the last request of this use does not delay the first one
        // of the next.
        lastTime = -PickInterval - 1;
    }

    /// <summary>
    /// Unlike Clear, which keeps the plate for another use, this destroys both plate and effect, as
    /// nothing will use them again through this drop.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_headInfo is not null && m_headInfo.IsAlive())
        {
            Destroy(m_headInfo.SceneObject);
        }

        if (effectObj is not null && effectObj.IsAlive())
        {
            Destroy(effectObj);
        }

        base.OnDestroy();
    }
}
