using System.Globalization;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Models;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The mount of a rider: its model under the rider, the rider's seat on its saddle, and the ride reports.</summary>
public class Horse : Behaviour
{
    public const string ModelPath = "RoleModels/Horses/{0}/{0}";
    public const string DefaultModel = "30001";
    public const string SaddleJoint = "exp_horse";
    public const string DefaultRideAudio = "horse_move01";

    private SceneObject? _effect;

    public EntityBase? self { get; set; }

    public CharacterCommonEntity? charRes { get; private set; }

    public int id { get; set; }

    public SceneObject? horseGo { get; private set; }

    public Transform? horseTrans { get; private set; }

    public Vector3 ridePosition { get; set; }

    public string rideRunAudio { get; private set; } = DefaultRideAudio;

    public bool m_isHero { get; set; }

    /// <summary>Where a mount of that number sits under its rider.</summary>
    public static Vector3 MountOffset(int horseId) => horseId switch
    {
        30008 => new Vector3(0, 0, -1.3f),
        30019 => new Vector3(0, 0, -1.2f),
        _ => Vector3.Zero,
    };

    protected override void Awake() => self ??= GetComponent<EntityBase>();

    public void RideHorse(bool ride, bool clientOnly)
    {
        if (self is null)
        {
            return;
        }

        if (ride && self.isChangeModel)
        {
            Log.Error("a transformed rider cannot mount: " + self.Name);
            return;
        }

        Util.CallMethod("EmotionActionModel", "StopEmotion", self);
        if (self.charRes is null)
        {
            return;
        }

        if (ride)
        {
            if (horseGo is not null && horseGo.IsAlive() && charRes is { IsLoaded: true })
            {
                horseGo.SetActive(self.IsShowModel());
                AfterRiding(clientOnly);
            }
            else
            {
                CreateHorse(id.ToString(CultureInfo.InvariantCulture), clientOnly);
            }

            return;
        }

        RemoveMount();
        self.AddFastShadow(false);
        if (self.move is { isRunning: true })
        {
            self.roleAction?.SetActionMove();
        }
        else
        {
            self.roleAction?.SetActionIdle();
        }

        if (m_isHero && !clientOnly)
        {
            Util.CallMethod("Network", "SendRideHorse", 0);
        }
    }

    public void ChangeHorse(int horseId)
    {
        if (horseId == id)
        {
            return;
        }

        id = horseId;
        if (self?.charData.isRide == true)
        {
            CreateHorse(horseId.ToString(CultureInfo.InvariantCulture), false);
        }
    }

    public void SetHorseData(float x, float y, float z, string? audio)
    {
        ridePosition = new Vector3(x, y, z);
        rideRunAudio = string.IsNullOrEmpty(audio) ? DefaultRideAudio : audio;
    }

    public void CreateHorse(string? modelNo, bool clientOnly)
    {
        RemoveMount();
        var path = string.Format(CultureInfo.InvariantCulture, ModelPath, string.IsNullOrEmpty(modelNo) ? DefaultModel : modelNo);
        if (!ModelExists(path))
        {
            path = string.Format(CultureInfo.InvariantCulture, ModelPath, DefaultModel);
        }

        var fresh = charRes is null || !charRes.IsAlive();
        if (fresh)
        {
            charRes = ACharacterEntity.CreateEntity<CharacterCommonEntity>();
        }

        var model = charRes!;
        model.OnLoadFinish = m => Place(m, clientOnly);
        if (fresh && m_isHero)
        {
            model.OnLoad(path);
        }
        else
        {
            model.InitEntity(path);
        }
    }

    /// <summary>The mount placement: under the rider at its offset, the saddle at the seat, then the ride finishes.</summary>
    private void Place(ACharacterEntity model, bool clientOnly)
    {
        if (self is null || !self.IsAlive())
        {
            return;
        }

        if (self.isChangeModel || !self.charData.isRide)
        {
            model.SceneObject.SetActive(false);
            return;
        }

        var d = KindSteps.ShadowProjectionDir();
        model.MainMaterial?.SetVector("_LightDir", new Vector4(-d.X, -d.Y, -d.Z, 0));
        var main = model.Transform;
        main.SetParent(self.Transform, worldPositionStays: false);
        main.LocalPosition = MountOffset(id);
        main.LocalScale = Vector3.One;
        main.LocalRotation = Quaternion.Identity;
        horseGo = model.SceneObject;
        horseGo.SetActive(self.IsShowModel());
        EntityCreate.SetLayerTree(horseGo, LayerMask.LayerToName(self.SceneObject.Layer));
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

        if (!self.charData.isRide)
        {
            RideHorse(false, clientOnly);
            return;
        }

        // The rider sits on the saddle.
        if (self.charRes?.Transform is { } rider && horseTrans is not null)
        {
            rider.SetParent(horseTrans, worldPositionStays: false);
            rider.LocalPosition = Vector3.Zero;
            rider.LocalRotation = Quaternion.Identity;
        }

        self.AddFastShadow(false);
        self.roleAction?.SetActionStatus(self.move is { isRunning: true } ? Movement.RoleAction.state.riderun : Movement.RoleAction.state.rideidle, 1);
        if (self.skillCtrl is { } skills && horseTrans is not null)
        {
            skills.SetTopOffset(skills.TopOffset.X, skills.TopOffset.Y + horseTrans.LocalPosition.Y);
        }

        if (m_isHero && !clientOnly)
        {
            Util.CallMethod("Network", "SendRideHorse", 1);
        }
    }

    /// <summary>Returns the mount's effect to the effect pool.</summary>
    public void Recycle()
    {
        ParticlePrefabLoader.ClearParticlePrefab(_effect);
        _effect = null;
    }

    private void RemoveMount()
    {
        // The rider comes back down from the saddle before the mount goes.
        if (self?.charRes?.Transform is { } rider && horseTrans is not null && rider.Parent == horseTrans)
        {
            rider.SetParent(self.Transform, worldPositionStays: false);
            rider.LocalPosition = Vector3.Zero;
            rider.LocalRotation = Quaternion.Identity;
        }

        if (charRes is not null && charRes.IsAlive())
        {
            charRes.OnLoadFinish = null;
            charRes.Clear();
            Destroy(charRes.SceneObject);
        }

        charRes = null;
        horseGo = null;
        horseTrans = null;
    }

    private static bool ModelExists(string path) =>
        EntityCreate.InBundles(path) || EntityCreate.BuiltinTemplate(path) is not null;

    protected override void OnDestroy() => Recycle();
}
