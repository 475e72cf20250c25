/*
 * Puts a rider on and off its mount. RideHorse either shows a mount that is still standing or has
 * CreateHorse start a load, and both ways end in AfterRiding, the load by way of OnHorseLoaded.
 * The rider's charData.isRide is only read here, so it must be set before RideHorse(true); a load
 * that ends with it unset just hides the model. charRes holds the model entity and survives Clear,
 * while horseGo and horseTrans stand for a mount that has finished loading. LateUpdate copies the
 * saddle position to the rider and idles while there is no mount.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The mount of a rider: its model beside the rider, the rider seated on its saddle every frame, its clips
/// and shader, the footprints moved onto it, the lifted name plate, and the main role's ride reports.
/// </summary>
public class Horse : Behaviour
{
    /// <summary>
    /// The number fills both the folder and the file name: 30008 gives
    /// RoleModels/Horses/30008/30008.
    /// </summary>
    public const string ModelPath = "RoleModels/Horses/{0}/{0}";
    public const string DefaultModel = "30001";
    public const string DEFAULT_MODEL_PATH = "RoleModels/Horses/30001/30001";
    public const string SaddleJoint = "exp_horse";
    public const string BottomJoint = "exp_bottom";
    public const string FootprintHolder = "effect_bottom";
    public const string FootprintPrefix = "zuji_";
    public const string DefaultRideAudio = "horse_move01";
    public const string AppearEffect = "Effect/Prefabs/EntityEffect/Other/tongyongzuoqichuxiantexiao";
    public const string selfShaderName = "Lumacraft/actor";
    public const string otherShaderName = "Lumacraft/actorOther";
    public const string TransformedRiderError = "变身后上马!!请向程序报警!!";
    public const int CullOffMount = 30008;

    public static Vector3 specialHorsePos = new(0, 0, -1.3f);
    public static Vector3 specialHorsePos1 = new(0, 0, -1.2f);

    public EntityBase? self { get; set; }

    public CharacterNormalEntity? charRes { get; private set; }

    public int id { get; set; }

    public SceneObject? horseGo
    {
        get => _horseGo;
        private set
        {
            _horseGo = value;
            if (value is not null)
            {
                // LateUpdate idles itself while there is no mount, so a new one has to wake it
                // here, or the rider would not be moved to the saddle.
                SetLateUpdateIdle(false);
            }
        }
    }

    private SceneObject? _horseGo;

    public Transform? horseTrans { get; private set; }

    public Transform? roleTrans { get; private set; }

    public Vector3 ridePosition { get; set; }

    public string rideRunAudioName { get; set; } = DefaultRideAudio;

    public string rideRunAudio => rideRunAudioName;

    public bool m_isHero { get; set; }

    /// <summary>Plate lift while riding; 0 until read from the rider's data.</summary>
    public float nameOffset { get; private set; }

    public SceneObject? horseEffectTrans { get; private set; }

    public float loadWeight { get; set; } = 6;

    /// <summary>The shader last given to the mount (read back by the samples and tools).</summary>
    public string? appliedShader { get; private set; }

    /// <summary>Where a mount of that number sits under its rider.</summary>
    public static Vector3 MountOffset(int horseId) => horseId switch
    {
        30008 => specialHorsePos,
        30019 => specialHorsePos1,
        _ => Vector3.Zero,
    };

    /// <summary>The mount's shader for the main role or another rider.</summary>
    public static string ShaderFor(int horseId, bool hero) => horseId == CullOffMount
        ? (hero ? "Lumacraft/actor cull off" : "Lumacraft/actorOther Cull off")
        : (hero ? selfShaderName : otherShaderName);

    protected override void Awake() => self ??= GetComponent<EntityBase>();

    /// <summary>
    /// Read afresh from the rider's data at each use, because the rider may get off before a load
    /// has ended.
    /// </summary>
    private bool Riding => self?.charData.isRide == true;

    /// <summary>Mounts or dismounts; <paramref name="clientOnly"/> keeps it from the server.</summary>
    public void RideHorse(bool ride, bool clientOnly)
    {
        if (self is null)
        {
            return;
        }

        // Only mounting is refused while the rider is transformed; a dismount still goes through.
        if (ride && self.isChangeModel)
        {
            Log.Error(TransformedRiderError);
            return;
        }

        Util.CallMethod("EmotionActionModel", "StopEmotion", self);
        if (self.charRes is null)
        {
            return;
        }

        if (ride)
        {
            if (horseGo is null || !horseGo.IsAlive())
            {
                CreateHorse(id.ToString(CultureInfo.InvariantCulture), clientOnly);
            }
            else
            {
                horseGo.SetActive(self.IsShowModel());
                AfterRiding(clientOnly);
            }

            return;
        }

        ShowAppearEffect();
        if (self.charRes.Transform is { } rider)
        {
            // LateUpdate has been moving the rider to the saddle in world space, so without this
            // reset it would stay where the saddle was.
            rider.LocalPosition = Vector3.Zero;
        }

        // The main role's mount is only hidden, so the next RideHorse finds horseGo alive and
        // skips the load; another rider's mount is released.
        Clear(m_isHero);
        self.AddFastShadow(true);
        UpdateZuJiEffect(true);
        ChooseAction();
        if (self.skillCtrl?.m_headInfo is { } plate)
        {
            plate.horseOffset = Vector3.Zero;
        }

        nameOffset = 0;
        if (m_isHero && self.roleState is { } state && state.IsInState(RoleStateTransition.Horse))
        {
            state.RemoveState(RoleStateTransition.Horse);
        }

        // Only the main role reports, with 0 for a dismount here and 1 for a mounting in
        // AfterRiding.
        if (!clientOnly && m_isHero)
        {
            Util.CallMethod("Network", "SendRideHorse", 0);
        }
    }

    /// <summary>A new mount number; riding, the new mount is made and reported as a mounting.</summary>
    public void ChangeHorse(int horseId)
    {
        if (horseId == id)
        {
            return;
        }

        id = horseId;
        nameOffset = 0;
        if (!Riding)
        {
            // The main role's last mount may still be hidden here; releasing it makes the next
            // RideHorse build the new number instead of showing the old model.
            Clear(false);
            return;
        }

        // The footprints go back to the rider first, because CreateHorse clears the mount model
        // they hang on.
        UpdateZuJiEffect(true);
        CreateHorse(horseId.ToString(CultureInfo.InvariantCulture), false);
    }

    public void SetHorseData(float x, float y, float z, string? rideRunAudio)
    {
        ridePosition = new Vector3(x, y, z);
        // The seat may be set before or after the mount loads: a living saddle joint moves now,
        // otherwise OnHorseLoaded applies the stored ridePosition.
        if (horseTrans is not null && horseTrans.IsAlive())
        {
            horseTrans.LocalPosition = ridePosition;
        }

        rideRunAudioName = string.IsNullOrEmpty(rideRunAudio) ? DefaultRideAudio : rideRunAudio;
    }

    public bool SetHorseIdle() => PlayMountClip("idle");

    public bool SetHorseMove() => PlayMountClip("run");

    /// <summary>
    /// Returns false, with nothing played, while the model is not loaded, is dead, or the rider is
    /// on foot. A clip that is already playing is stopped first, so that Play starts it over.
    /// </summary>
    private bool PlayMountClip(string clip)
    {
        if (charRes is not { IsLoaded: true } model || !model.IsAlive() || !Riding)
        {
            return false;
        }

        if (model.IsPlaying(clip))
        {
            model.Stop();
        }

        model.Play(clip);
        return true;
    }

    /// <summary>Makes (or reuses) the mount model and loads the mount of that number.</summary>
    public void CreateHorse(string? modelId, bool clientOnly)
    {
        // This leaves horseGo null until the new model is in, so the old saddle no longer moves
        // the rider during the load.
        Clear(false);
        var path = string.Format(CultureInfo.InvariantCulture, ModelPath, string.IsNullOrEmpty(modelId) ? DefaultModel : modelId);
        // A number whose model is in neither the bundles nor the built-in templates gets the 30001
        // mount instead.
        if (!ModelExists(path))
        {
            path = DEFAULT_MODEL_PATH;
        }

        CharacterNormalEntity model;
        if (charRes is null || !charRes.IsAlive())
        {
            model = ACharacterEntity.CreateEntity<CharacterNormalEntity>();
            model.Transform.SetParent(Transform, worldPositionStays: false);
            model.EntityWeight = loadWeight;
            charRes = model;
            // Listed only when the model entity is made; the reuse path below adds nothing, and
            // OnDestroy takes it off the list.
            RoleManager.otherModelList.Add(model);
            // The callback is set before the load starts and captures this call's clientOnly,
            // which reaches AfterRiding unchanged however late the load ends.
            model.OnLoadFinish = m => OnHorseLoaded(m, clientOnly);
            if (m_isHero)
            {
                model.OnLoad(path);
            }
            else
            {
                model.InitEntity(path);
            }

            return;
        }

        model = charRes;
        model.SceneObject.SetActive(true);
        model.EntityWeight = loadWeight;
        model.OnLoadFinish = m => OnHorseLoaded(m, clientOnly);
        model.InitEntity(path);
    }

    /// <summary>
    /// The rider is checked again here, as it may have been destroyed, transformed or dismounted
    /// during the load. In these cases horseGo stays null, so a later RideHorse creates the mount
    /// again.
    /// </summary>
    private void OnHorseLoaded(ACharacterEntity model, bool clientOnly)
    {
        if (self is null || !self.IsAlive())
        {
            return;
        }

        if (self.isChangeModel || !Riding)
        {
            model.SceneObject.SetActive(false);
            return;
        }

        var d = KindSteps.ShadowProjectionDir();
        // The shader gets the reverse of the projection direction with w at 0: a direction of (0,
        // -1, 0) is passed as (0, 1, 0, 0).
        model.MainMaterial?.SetVector("_LightDir", new Vector4(-d.X, -d.Y, -d.Z, 0));
        var main = model.Transform;
        main.SetParent(self.Transform, worldPositionStays: false);
        // The pose is local to the rider, so the mount follows it; number 30019, for instance,
        // sits at Z -1.2 and most others would sit at zero.
        main.LocalPosition = MountOffset(id);
        main.LocalScale = Vector3.One;
        main.LocalRotation = Quaternion.Identity;
        horseGo = model.SceneObject;
        horseGo.SetActive(self.IsShowModel());
        EntityCreate.SetLayerTree(horseGo, LayerMask.LayerToName(self.SceneObject.Layer));
        // A model without the saddle joint leaves this null; the mount can still show, but
        // LateUpdate then leaves the rider where it is.
        horseTrans = model.GetJointTransform(SaddleJoint);
        if (horseTrans is not null)
        {
            horseTrans.LocalPosition = ridePosition;
        }

        AfterRiding(clientOnly);
    }

    /// <summary>Finishes mounting once the mount stands; a rider that got off meanwhile dismounts instead.</summary>
    public void AfterRiding(bool clientOnly)
    {
        if (self is null)
        {
            return;
        }

        self.AddFastShadow(true);
        UpdateZuJiEffect(false);
        if (!Riding)
        {
            RideHorse(false, clientOnly);
            return;
        }

        ShowAppearEffect();
        ApplyShader();
        ChooseAction();
        // Zero means unread, so the value is fetched once per mounting: a HorseHeadOffset of 1.5
        // lifts the plate by 1.5 on Y. RideHorse on dismount and ChangeHorse set it back to 0 to
        // force a new read.
        if (nameOffset == 0)
        {
            nameOffset = self.charData.GetFloatValue("HorseHeadOffset");
            if (self.skillCtrl?.m_headInfo is { } plate)
            {
                plate.horseOffset = new Vector3(0, nameOffset, 0);
            }
        }

        // The test keeps a repeated call from adding the state twice; the dismount removes it
        // under the opposite test.
        if (m_isHero && self.roleState is { } state && !state.IsInState(RoleStateTransition.Horse))
        {
            state.AddState(RoleStateTransition.Horse);
        }

        if (!clientOnly && m_isHero)
        {
            Util.CallMethod("Network", "SendRideHorse", 1);
        }
    }

    private void ApplyShader()
    {
        var root = charRes?.MeshRoot;
        // Inactive renderers count too, since the mount is kept inactive while the rider's model
        // is hidden. Only the first renderer found is changed.
        if (root?.SceneObject.GetComponentInChildren<Renderer>(includeInactive: true) is not { } renderer || renderer.Material is not { } material)
        {
            return;
        }

        var name = ShaderFor(id, m_isHero);
        // Shader.Find is tried before the asset bundles; if both miss, the material keeps the
        // shader it has.
        if ((Shader.Find(name) ?? AssetBundleManager.Peek?.GetShader(name) as Shader) is { } shader)
        {
            material.Shader = shader;
        }

        appliedShader = name;
    }

    /// <summary>
    /// Sets the rider to idle or move after its mount state changed. An attack is left to run, and
    /// a rider under control idles even while running, as does one without a move component.
    /// </summary>
    private void ChooseAction()
    {
        if (self?.roleAction is not { } action || action.IsInAttack())
        {
            return;
        }

        var moving = self.move is { isAutoRunning: true } or { isRunning: true };
        if (!moving || action.IsUnderControl())
        {
            action.SetActionIdle();
        }
        else
        {
            action.SetActionMove();
        }
    }

    /// <summary>The rider sits on the saddle, wherever the mount has walked it.</summary>
    protected override void LateUpdate()
    {
        if (self?.charRes is not { } rider || !rider.IsAlive())
        {
            return;
        }

        // The rider's root is taken once, as it was on the first ride.
        roleTrans ??= rider.Transform;

        // With the root taken and no mount there is nothing to do until a mount comes (a crowd on foot).
        if (horseGo is null)
        {
            SetLateUpdateIdle(true);
            return;
        }

        if (horseTrans is not null && horseTrans.IsAlive() && horseGo is not null && horseGo.IsAlive() && horseGo.ActiveInHierarchy)
        {
            // Only the position is copied, so the rider keeps its own rotation. The test above
            // skips a hidden mount, which keeps a dismounted main role from being pulled back to
            // it.
            roleTrans.Position = horseTrans.Position;
        }
    }

    /// <summary>Releases the mount model (kept and hidden with <paramref name="hideHorse"/>) and the appear effect.</summary>
    public void Clear(bool hideHorse)
    {
        if (!hideHorse && charRes is not null && charRes.IsAlive())
        {
            // The callback is dropped before the model is cleared, so a load still under way
            // cannot end in OnHorseLoaded.
            charRes.OnLoadFinish = null;
            charRes.Clear();
        }

        Recycle();
        if (horseGo is null)
        {
            return;
        }

        if (hideHorse)
        {
            if (horseGo.IsAlive())
            {
                horseGo.SetActive(false);
            }
        }
        else
        {
            // With horseGo null, RideHorse takes the creating path; charRes is kept, so
            // CreateHorse can load the next model into the same entity.
            horseGo = null;
            horseTrans = null;
        }
    }

    /// <summary>Returns a living appear effect to the effect pool.</summary>
    public void Recycle()
    {
        // An effect that is no longer alive is not handed to the pool; only its reference is
        // dropped.
        if (horseEffectTrans is not null && horseEffectTrans.IsAlive())
        {
            ParticlePrefabLoader.ClearParticlePrefab(horseEffectTrans);
        }

        horseEffectTrans = null;
    }

    private void ShowAppearEffect()
    {
        if (!m_isHero || self is null)
        {
            return;
        }

        // The previous effect goes back before the new one is loaded, since horseEffectTrans can
        // track only one.
        Recycle();
        var effect = ParticlePrefabLoader.LoadSceneParticleDynamical(AppearEffect, self.Transform);
        if (effect is null)
        {
            return;
        }

        horseEffectTrans = effect;
        EntityCreate.SetLayerTree(effect, "EntityEffect");
        effect.Transform.LocalPosition = Vector3.Zero;
        if (effect.GetComponent<AutoDestroy>() is { } timer)
        {
            timer.cachePool = ParticlePrefabLoader.ParticlePool;
        }
    }

    /// <summary>Moves the rider's footprint effects onto the mount, or back (<paramref name="isBackSelf"/> or not riding).</summary>
    public void UpdateZuJiEffect(bool isBackSelf)
    {
        if (self is null || self.charData.GetIntValue("effect_zuji") == 0)
        {
            return;
        }

        // The holder is looked up beside the bottom joint, under the joint's parent. The rider
        // must already have one, while the mount's is made on demand below.
        if (self.charRes?.GetJointTransform(BottomJoint) is not { Parent: { } riderParent } || riderParent.Find(FootprintHolder) is not { } riderSide)
        {
            return;
        }

        if (charRes?.GetJointTransform(BottomJoint) is not { Parent: { } mountParent })
        {
            return;
        }

        var mountSide = mountParent.Find(FootprintHolder);
        if (mountSide is null)
        {
            var holder = new SceneObject(FootprintHolder);
            mountSide = holder.Transform;
            mountSide.SetParent(mountParent, worldPositionStays: false);
            mountSide.LocalPosition = Vector3.Zero;
            mountSide.LocalRotation = Quaternion.Identity;
            mountSide.LocalScale = Vector3.One;
        }

        var (from, to) = Riding && !isBackSelf ? (riderSide, mountSide) : (mountSide, riderSide);
        // The children are copied to an array first, because SetParent changes the list being
        // walked.
        foreach (var child in from.Children.ToArray())
        {
            // Other effects in the holder stay put: a child named zuji_7 moves, one named dust
            // does not.
            if (child.SceneObject.Name.StartsWith(FootprintPrefix, StringComparison.Ordinal))
            {
                child.SetParent(to, worldPositionStays: false);
                child.LocalPosition = Vector3.Zero;
            }
        }
    }

    private static bool ModelExists(string path) =>
        EntityCreate.InBundles(path) || EntityCreate.BuiltinTemplate(path) is not null;

    protected override void OnDestroy()
    {
        id = 0;
        if (charRes is not null)
        {
            // Clear releases the model but leaves it listed, so the list entry has to be removed
            // here.
            RoleManager.otherModelList.Remove(charRes);
            if (charRes.IsAlive())
            {
                charRes.OnLoadFinish = null;
                charRes.Clear();
            }
        }

        Recycle();
        horseGo = null;
    }
}
