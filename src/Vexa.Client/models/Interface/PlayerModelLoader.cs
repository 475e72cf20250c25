/*
 * Fills panel slots with player models: a whole avatar built from numbered parts, or one single
 * part. In both loaders LoadModel starts the work and a private OnLoadFinish places the model,
 * hands the slot to the panel's UIModelCtrl, sets modelLoadFinish and then replays the stored clip
 * and order. The avatar loader also replays its two colours and keeps joint effects by type in
 * m_effect, which SetOrderInLayer and Recyle walk through. Its entity is reused by later loads,
 * while the part loader must be emptied with Recyle before it takes another part.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A player's assembled avatar in a panel slot, with its colours, light and joint effects.</summary>
public sealed class PlayerModelLoader : InterfaceModelLoader
{
    private const string Players = "RoleModels/Players";

    public CharacterPlayerEntity? playerEntity;
    /// <summary>
    /// Effects by type, with keys 1 to 3. A value may be null or already destroyed, so check both
    /// before use.
    /// </summary>
    public Dictionary<int, SceneObject?> m_effect = new();

    public SceneObject? CPGo { get; set; }

    public Color clothesColor { get; set; } = new(1f, 1f, 1f, 1f);

    public Color hairColor { get; set; } = new(0f, 0f, 0f, 1f);

    public static new Transform? FindChild(Transform? parent, string name) => InterfaceModelLoader.FindChild(parent, name);

    /// <summary>
    /// Id 0 means no part and gives an empty path. Part(1203, "_head") gives
    /// "RoleModels/Players/1203/1203_head_ui".
    /// </summary>
    private static string Part(int id, string suffix) =>
        id == 0 ? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{1}{2}_ui", Players, id, suffix);

    /// <summary>
    /// Can be called again on a live avatar to change its parts: the entity is kept, every part
    /// path is overwritten and OnLoad runs again. Pass all ids each time, because a 0 for header,
    /// face, body, hand, feet, weapon or wings empties that part instead of keeping the old one.
    /// </summary>
    public void LoadModel(int skeleton, int header, int face, int body, int hand, int feet, int weapon, int wings, float particleScaleOffset, Action? callback = null)
    {
        if (playerEntity is null || !playerEntity.IsAlive())
        {
            modelLoadFinish = false;
            playerEntity = ACharacterEntity.CreateEntity<CharacterPlayerEntity>();
            playerEntity.MainTransform?.SetParent(Transform, worldPositionStays: true);
        }

        // Only the last call's callback runs; it runs before the model is placed.
        playerEntity.OnLoadFinish = model =>
        {
            callback?.Invoke();
            OnLoadFinish(model);
        };
        playerEntity.Header = Part(header, "_head");
        playerEntity.Face = Part(face, "_face");
        playerEntity.Body = Part(body, "_chest");
        playerEntity.Hand = Part(hand, "_hand");
        playerEntity.Feet = Part(feet, "_feet");
        // Weapons and wings have their own folders and no part suffix, so weapon 12 gives
        // "RoleModels/Weapons/12/12_ui". The skeleton path has no zero case.
        playerEntity.Weapon = weapon == 0 ? string.Empty : string.Format(CultureInfo.InvariantCulture, "RoleModels/Weapons/{0}/{0}_ui", weapon);
        playerEntity.Wings = wings == 0 ? string.Empty : string.Format(CultureInfo.InvariantCulture, "RoleModels/Wings/{0}/{0}_ui", wings);
        playerEntity.skeleton = string.Format(CultureInfo.InvariantCulture, "RoleAnimations/Skeletons/{0}", skeleton);
        playerEntity.skeletonId = skeleton;
        playerEntity.OnLoad();
        this.particleScaleOffset = particleScaleOffset;
    }

    /// <summary>
    /// Runs after each finished load, including a change of parts on the same avatar, so placement,
    /// colours and order are applied anew every time.
    /// </summary>
    private void OnLoadFinish(ACharacterEntity model)
    {
        if (model != playerEntity || model.MainTransform is not { } main)
        {
            return;
        }

        EngineTools.SetLayer(model.SceneObject, SceneObject.Layer);
        main.SetParent(Transform, worldPositionStays: true);
        // The bone root is switched off while the model is moved and bound, and switched on again
        // before the clip plays. A model without this node skips both steps.
        var bip = FindChild(main, "Bip001");
        bip?.SceneObject.SetActive(false);
        main.LocalPosition = Vector3.Zero;
        main.LocalRotation = Quaternion.Identity;
        main.LocalScale = Vector3.One;
        if (model.SceneObject.GetComponentInChildren<Anim>(includeInactive: true) is { } anim)
        {
            anim.cullingType = Vexa.Engine.Animation.AnimationCullingType.AlwaysAnimate;
        }

        // Set before SetOrderInLayer runs below, which reads this object's layer to choose the one
        // for effects.
        CPGo = model.SceneObject;
        if (FindModelControl(Transform) is { } ctrl)
        {
            ctrl.ModelTransform = Transform;
            ctrl.charRes = model;
        }

        bip?.SceneObject.SetActive(true);
        // Comes before the replay calls, since PlayAnimation, the colour setters and
        // SetOrderInLayer reach the model only when this is true.
        modelLoadFinish = true;
        PlayAnimation(m_clip);
        SetClothesColor(clothesColor);
        SetHairColor(hairColor);
        SetOrderInLayer(order);
        ApplyEffectScale(model);
    }

    /// <summary>
    /// Puts the stored order back on the avatar when the slot is shown again; effects are not
    /// touched here.
    /// </summary>
    protected override void OnEnable()
    {
        if (modelLoadFinish && playerEntity is not null && playerEntity.IsAlive())
        {
            playerEntity.SetOrderInLayer(order);
        }
    }

    public override void PlayAnimation(string clip)
    {
        m_clip = clip;
        // The clip name is kept whatever happens here, so one asked for during a load plays at the
        // finish. A clip without length is skipped.
        if (modelLoadFinish && playerEntity is not null && !string.IsNullOrEmpty(clip) && playerEntity.GetClipLength(clip) > 0f)
        {
            playerEntity.Play(clip);
            playerEntity.PlayQueue("idle");
        }
    }

    /// <summary>
    /// The colour is stored first, so a call before the load ends takes effect when OnLoadFinish
    /// replays it. It is sent as a vector with red, green, blue and alpha in X, Y, Z and W.
    /// </summary>
    public void SetClothesColor(Color color)
    {
        clothesColor = color;
        if (modelLoadFinish && playerEntity?.MainMaterial is { Count: > 0 } materials)
        {
            materials.SetVector("_MainColor", new Vector4(color.R, color.G, color.B, color.A));
        }
    }

    public void SetHairColor(Color color)
    {
        hairColor = color;
        if (modelLoadFinish && playerEntity?.MainMaterial is { Count: > 0 } materials)
        {
            materials.SetVector("_MainColorHair", new Vector4(color.R, color.G, color.B, color.A));
        }
    }

    /// <summary>
    /// Unlike the colours, the vector is not stored and OnLoadFinish does not replay it. The call
    /// acts only on materials that exist at that moment.
    /// </summary>
    public void SetLight(Vector4 vec)
    {
        if (playerEntity?.MainMaterial is { Count: > 0 } materials)
        {
            materials.SetVector("_LightDir", vec);
        }
    }

    public override void SetOrderInLayer(int index)
    {
        order = index;
        if (!modelLoadFinish || playerEntity is null)
        {
            return;
        }

        playerEntity.SetOrderInLayer(index);
        // Effects follow the avatar's scene: an avatar on the "Plot" layer keeps them there, and
        // any other layer, or no avatar object, puts them on "UIEffect".
        var layer = CPGo is not null && CPGo.Layer == LayerMask.NameToLayer("Plot") ? "Plot" : "UIEffect";
        foreach (var effect in m_effect.Values)
        {
            if (effect is null || !effect.IsAlive())
            {
                continue;
            }

            ParticlePrefabLoader.SetParticleLayer(effect.Transform, layer);
            foreach (var renderer in effect.GetComponentsInChildren<Renderer>())
            {
                // Disabled or inactive renderers keep their old sorting order until a later call
                // finds them active.
                if (renderer.IsActiveAndEnabled)
                {
                    renderer.SortingOrder = order;
                }
            }
        }
    }

    /// <summary>
    /// Replaces the effect of one type. The old one is removed before anything is checked, so a
    /// call with type 2 and an unknown joint clears effect 2 and adds nothing. Types outside 1 to 3
    /// are never stored.
    /// </summary>
    public void AddEffect(int effectType, string effectPath, string joinRootName)
    {
        if (m_effect.Remove(effectType, out var old) && old is not null && old.IsAlive())
        {
            ParticlePrefabLoader.ClearParticlePrefab(old);
        }

        if (playerEntity?.GetJointTransform(joinRootName) is not { } joint || effectType is < 1 or > 3)
        {
            return;
        }

        var effect = ParticlePrefabLoader.LoadSceneParticleDynamical(effectPath, joint);
        if (effect is not null)
        {
            // Resets the local placement so that the effect sits exactly on the joint.
            effect.Transform.LocalPosition = Vector3.Zero;
            effect.Transform.LocalRotation = Quaternion.Identity;
            effect.Transform.LocalScale = Vector3.One;
            if (effectType == 3)
            {
                var guard = effect.GetOrAddComponent<GuardEffect>();
                guard.InitEffect(new Vector3(0.35f, 1.56f, -0.36f), 5f, 5f);
                guard.SetScale(new Vector3(0.5f, 0.5f, 0.5f));
            }
        }

        // Stored even when the load returned null, which is why the loops over m_effect test for
        // it.
        m_effect[effectType] = effect;
    }

    /// <summary>
    /// True keeps the avatar, its reference and modelLoadFinish, so the next LoadModel reuses it.
    /// False destroys it and empties the slot. Effects are removed in both cases.
    /// </summary>
    public void Recyle(bool Mode)
    {
        if (playerEntity is not null && playerEntity.IsAlive())
        {
            if (playerEntity.MainTransform is { } main)
            {
                main.LocalRotation = Quaternion.Identity;
            }

            // The slot is left turned half a circle about Y, where the part loader goes back to no
            // rotation.
            Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            if (!Mode)
            {
                playerEntity.MainTransform?.SetParent(null, worldPositionStays: true);
                EngineObject.DestroyImmediate(playerEntity.SceneObject);
                playerEntity = null;
                modelLoadFinish = false;
            }

            foreach (var effect in m_effect.Values)
            {
                // When the avatar was destroyed just above, effects attached to its joints may be
                // gone already.
                if (effect is not null && effect.IsAlive())
                {
                    ParticlePrefabLoader.ClearParticlePrefab(effect);
                }
            }

            m_effect.Clear();
            Util.ClearMemory();
        }

        particleScaleOffset = 0f;
    }
}

/// <summary>One part model in a panel slot, shown with its "_ui" part texture on the interface model layer.</summary>
public sealed class PlayerPartModelLoader : InterfaceModelLoader
{
    public CharacterPlayerPartEntity? playerPartEntity;

    public static new Transform? FindChild(Transform? parent, string name) => InterfaceModelLoader.FindChild(parent, name);

    /// <summary>
    /// Starts a load only when no live part is held; otherwise just the scale changes. The suffix
    /// is added here, so pass the path without it: "a/b" is loaded as "a/b_ui".
    /// </summary>
    public void LoadModel(string resPath, float particleScaleOffset)
    {
        if (playerPartEntity is null || !playerPartEntity.IsAlive())
        {
            modelLoadFinish = false;
            playerPartEntity = ACharacterEntity.CreateEntity<CharacterPlayerPartEntity>();
            playerPartEntity.Clear();
            playerPartEntity.MainTransform?.SetParent(Transform, worldPositionStays: true);
            playerPartEntity.OnLoadFinish = OnLoadFinish;
            playerPartEntity.InitEntity(resPath + "_ui");
        }

        this.particleScaleOffset = particleScaleOffset;
    }

    private void OnLoadFinish(ACharacterEntity model)
    {
        if (model != playerPartEntity || model.MainTransform is not { } main)
        {
            return;
        }

        // Uses the fixed "UIModel" layer, where the avatar loader copies the layer of its own
        // object.
        EngineTools.SetLayer(model.SceneObject, LayerMask.NameToLayer("UIModel"));
        main.SetParent(Transform, worldPositionStays: true);
        main.LocalPosition = Vector3.Zero;
        main.LocalRotation = Quaternion.Identity;
        main.LocalScale = Vector3.One;
        if (FindModelControl(Transform) is { } ctrl)
        {
            // Only the transform is handed over, so a drag turns the slot. The control's charRes
            // is left as it was, and this part does not become the model that a tap plays.
            ctrl.ModelTransform = Transform;
        }

        // Has to precede the two replay calls, which check it.
        modelLoadFinish = true;
        PlayAnimation(m_clip);
        SetOrderInLayer(order);
        ApplyEffectScale(model);
    }

    public override void PlayAnimation(string clip)
    {
        m_clip = clip;
        // Plays without testing the clip's length, and queues no idle clip afterwards.
        if (modelLoadFinish && playerPartEntity is not null && !string.IsNullOrEmpty(clip))
        {
            playerPartEntity.Play(clip);
        }
    }

    public override void SetOrderInLayer(int index)
    {
        order = index;
        if (modelLoadFinish)
        {
            playerPartEntity?.SetOrderInLayer(index);
        }
    }

    /// <summary>
    /// Both modes drop the reference, so the next LoadModel always creates a new entity. True stops
    /// the routines and clears the part first; false detaches and destroys it.
    /// </summary>
    public void Recyle(bool Mode)
    {
        if (playerPartEntity is not null && playerPartEntity.IsAlive())
        {
            if (playerPartEntity.MainTransform is { } main)
            {
                main.LocalRotation = Quaternion.Identity;
            }

            Transform.LocalRotation = Quaternion.Identity;
            if (Mode)
            {
                playerPartEntity.StopAllRoutines();
                playerPartEntity.Clear();
            }
            else
            {
                playerPartEntity.MainTransform?.SetParent(null, worldPositionStays: true);
                EngineObject.DestroyImmediate(playerPartEntity.SceneObject);
            }

            playerPartEntity = null;
            modelLoadFinish = false;
        }

        // Reset even if there was no live part to remove.
        particleScaleOffset = 0f;
    }
}
