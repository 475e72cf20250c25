using System.Globalization;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public abstract partial class EntityBase
{
    public const string ChangeModelEffectPath = "Effect/Prefabs/EntityEffect/Other/tongyongzuoqichuxiantexiao";

    private int changeModelEffectGeneration;

    // A script may ask before the model exists: without one these do nothing.
    public void PlayAction(string action) => GetCurCharRes()?.Play(action);

    public void PlayQueueAction(string action) => GetCurCharRes()?.PlayQueue(action);

    public bool IsPlayingAction(string action) => GetCurCharRes()?.IsPlaying(action) ?? false;

    public void StopAction() => GetCurCharRes()?.Stop();

    /// <summary>A fixed knock-down sequence on the main model, for trying clips out.</summary>
    public void TestFunc()
    {
        if (charRes is not { } model)
        {
            return;
        }

        model.Play("down01");
        foreach (var clip in new[] { "hurtfly", "hurtfly", "hurtfly", "down02", "standup", "idle" })
        {
            model.PlayQueue(clip);
        }
    }

    /// <summary>The knock-down sequence again, cross-faded in (host only).</summary>
    public void DelayPlay()
    {
        if (charRes is not { } model)
        {
            return;
        }

        model.Crossfade("down01");
        foreach (var clip in new[] { "hurtfly", "down02", "standup" })
        {
            model.PlayQueue(clip);
        }
    }

    /// <summary>Rebuilds the assembled player model from part ids (0 keeps a part) and saves the shape.</summary>
    public virtual void RefreshCharRes(int PartsType, int skeleton, Action<ACharacterEntity>? callback, Action? luacallback,
        int header, int face, int body, int hand, int feet, int weapon, int wings, int guangxiao, int zuji) =>
        Refresh(PartsType, skeleton, callback, luacallback, header, face, body, hand, feet, weapon, wings, guangxiao, zuji, null);

    private void Refresh(int PartsType, int skeleton, Action<ACharacterEntity>? callback, Action? luacallback,
        int header, int face, int body, int hand, int feet, int weapon, int wings, int guangxiao, int zuji, string? wingsPathOverride)
    {
        if (charRes is not CharacterPlayerEntity model)
        {
            Log.Warning("RefreshCharRes: " + Name + " has no assembled player model; nothing is refreshed");
            return;
        }

        modelLoadFinish = false;
        model.OnLoadFinish = m =>
        {
            callback?.Invoke(m);
            OnPartsLoaded(m, luacallback, guangxiao, zuji);
        };

        static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
        static string Part(int id, string part) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{1}_{2}", "RoleModels/Players", Id(id), part);
        var skeletonPath = skeleton != 0 ? "RoleAnimations/Skeletons/" + Id(skeleton) : model.skeleton;
        var headPath = header != 0 ? Part(header, "head") : model.Header;
        var facePath = face != 0 ? Part(face, "face") : model.Face;
        var bodyPath = body != 0 ? Part(body, "chest") : model.Body;
        var weaponPath = weapon != 0 ? string.Format(CultureInfo.InvariantCulture, "RoleModels/Weapons/{0}/{0}", Id(weapon)) : model.Weapon;
        string handPath, feetPath;
        if (PartsType == 1)
        {
            handPath = hand != 0 ? Part(hand, "hand") : model.Hand;
            feetPath = feet != 0 ? Part(feet, "feet") : model.Feet;
        }
        else
        {
            handPath = feetPath = string.Empty;
        }

        var data = charData;
        if (skeleton == 0)
        {
            skeleton = data.skeletonNo;
        }

        header = header != 0 ? header : data.GetIntValue("shape_head");
        face = face != 0 ? face : data.GetIntValue("shape_face");
        body = body != 0 ? body : data.GetIntValue("shape_chest");
        hand = hand != 0 ? hand : data.GetIntValue("shape_hand");
        feet = feet != 0 ? feet : data.GetIntValue("shape_feet");
        weapon = weapon != 0 ? weapon : data.GetIntValue("shape_weapon");
        if (wings == -1)
        {
            wings = data.GetIntValue("shape_wing");
        }

        var wingsPath = wingsPathOverride
            ?? (wings == 0 || data.GetIntValue("ishidexuanbing") != 0 ? string.Empty : string.Format(CultureInfo.InvariantCulture, "RoleModels/Wings/{0}/{0}", Id(wings)));
        data.SaveShapeInfo(skeleton, header, face, body, hand, feet, weapon, clothesColor, hairColor, wings, zuji, guangxiao);
        model.skeletonId = skeleton;
        if (entityType == EntityType.EntityType_Role)
        {
            if (data.GetValueByKey("modeltype") is null || data.GetIntValue("modeltype") != 0)
            {
                return;
            }

            ParkWhileTransformed(model);
            model.InitEntity(skeletonPath, headPath, facePath, bodyPath, handPath, feetPath, weaponPath, wingsPath);
        }
        else if (entityType == EntityType.EntityType_Self)
        {
            ParkWhileTransformed(model);
            model.skeleton = skeletonPath;
            model.Header = headPath;
            model.Face = facePath;
            model.Body = bodyPath;
            model.Hand = handPath;
            model.Feet = feetPath;
            model.Weapon = weaponPath;
            model.Wings = wingsPath;
            model.OnLoad();
        }
    }

    private void ParkWhileTransformed(ACharacterEntity model)
    {
        if (isChangeModel && model.IsAlive())
        {
            model.Transform.LocalPosition = new Vector3(0, 10000, 0);
            model.SceneObject.SetActive(true);
        }
    }

    private void OnPartsLoaded(ACharacterEntity model, Action? luacallback, int guangxiao, int zuji)
    {
        modelLoadFinish = true;
        if (model.IsAlive())
        {
            if (isChangeModel)
            {
                model.SceneObject.SetActive(false);
            }
            else
            {
                model.Transform.LocalPosition = Vector3.Zero;
                model.SceneObject.SetActive(true);
            }
        }

        luacallback?.Invoke();
        SetHairColor(hairColor);
        SetClothesColor(clothesColor);
        var d = LightFace.GlobalProjectionDir;
        SetLight(new Vector4(-d.X, -d.Y, -d.Z, 0));
        if (charData.isRide)
        {
            model.Play("rideidle");
        }
        else if (charData.daZuo)
        {
            model.Play("sit01");
        }

        AddOrRomoveFashionEffect(guangxiao, 1);
        AddOrRomoveFashionEffect(zuji, 2);
    }

    /// <summary>Shows or hides the wings of the player model; an empty text takes them off.</summary>
    public virtual void WingsShowHide(string wings, Action? luacallback)
    {
        if (charRes is not CharacterPlayerEntity model)
        {
            Log.Warning("WingsShowHide: " + Name + " has no assembled player model");
            return;
        }

        model.Wings = wings ?? string.Empty;
        Refresh(1, 0, null, luacallback, 0, 0, 0, 0, 0, 0, 0, charData.GetIntValue("effect_guangxiao"), charData.GetIntValue("effect_zuji"), model.Wings);
    }

    /// <summary>Changes the weapon of the player model to the given id text; an empty text takes it off.</summary>
    public virtual void WeaponShowHide(string weapon, Action? luacallback)
    {
        if (charRes is not CharacterPlayerEntity model)
        {
            Log.Warning("WeaponShowHide: " + Name + " has no assembled player model");
            return;
        }

        weapon ??= string.Empty;
        if (weapon.Length == 0 && string.IsNullOrEmpty(model.Weapon))
        {
            luacallback?.Invoke();
            return;
        }

        if (weapon.Length == 0)
        {
            model.Weapon = string.Empty;
            model.ClearBindWeaponEffect();
        }
        else
        {
            model.Weapon = string.Format(CultureInfo.InvariantCulture, "RoleModels/Weapons/{0}/{0}", weapon);
        }

        Refresh(1, 0, null, luacallback, 0, 0, 0, 0, 0, 0, -1, charData.GetIntValue("effect_guangxiao"), charData.GetIntValue("effect_zuji"), null);
    }

    /// <summary>Loads the transform model of the given kind and shape and shows it once loaded.</summary>
    public void SetChangeModel(int resType, int resShape)
    {
        isChangeModelOver = false;
        changeRes = resShape;
        changeResType = resType;
        var path = EntityCreate.GetNpcModel(resType, resShape);
        if (changeCharRes is null || !changeCharRes.IsAlive())
        {
            var model = ACharacterEntity.CreateEntity<CharacterNormalEntity>();
            model.Transform.SetParent(Transform, worldPositionStays: false);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalScale = Vector3.One;
            model.Transform.LocalRotation = Quaternion.Identity;
            model.EntityWeight = entityType is EntityType.EntityType_Self or EntityType.EntityType_Role ? 100 : 5;
            model.InitEntity(path);
            RoleManager.otherModelList.Add(model);
            changeCharRes = model;
        }
        else
        {
            changeCharRes.SceneObject.SetActive(true);
            changeCharRes.Clear();
            if (changeCharRes is SingleAssetEntity single)
            {
                single.InitEntity(path);
            }
        }

        ShowChangeModelEffect();
        changeCharRes.OnLoadFinish = OnChangeModelLoaded;
    }

    private void OnChangeModelLoaded(ACharacterEntity model)
    {
        if (!model.IsAlive())
        {
            return;
        }

        model.Transform.SetParent(Transform, worldPositionStays: false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalScale = Vector3.One;
        model.Transform.LocalRotation = Quaternion.Identity;
        if (skillCtrl is not null)
        {
            skillCtrl.Entity = model;
        }

        var v = IsShowModel();
        if (v && charRes is not null && charRes.IsAlive())
        {
            charRes.Transform.LocalPosition = new Vector3(0, 10000, 0);
        }

        isChangeModelOver = true;
        ShowHideEntity(v);
        EngineTools.SetLayer(model.SceneObject, SceneObject.Layer);
        AddFastShadow(true);
        roleAction?.SetWeaponTrail(model.SceneObject);
    }

    /// <summary>Back to the own model; the transform model stays hidden for the next change.</summary>
    public void CancelChangeModel()
    {
        isChangeModel = false;
        if (changeCharRes is not null && changeCharRes.IsAlive())
        {
            changeCharRes.SceneObject.SetActive(false);
        }

        ShowChangeModelEffect();
        if (skillCtrl is not null)
        {
            skillCtrl.Entity = charRes;
        }

        if (charRes is not null && charRes.IsAlive())
        {
            charRes.Transform.LocalPosition = Vector3.Zero;
        }

        ShowHideEntity(IsShowModel());
    }

    /// <summary>The burst shown when the entity changes model; it goes back to the pool by itself after its lifetime.</summary>
    public void ShowChangeModelEffect()
    {
        ReturnChangeModelEffect();
        var effect = ParticlePrefabLoader.LoadSceneParticleDynamical(ChangeModelEffectPath, Transform);
        if (effect is null)
        {
            return;
        }

        if (LayerMask.NameToLayer("EntityEffect") is var layer and >= 0)
        {
            EngineTools.SetLayer(effect, layer);
        }

        effect.Transform.LocalPosition = Vector3.Zero;
        if (effect.GetComponent<AutoDestroy>() is { } auto)
        {
            auto.cachePool = ParticlePrefabLoader.ParticlePool;
        }

        changeModelEffectGo = effect;
        changeModelEffectGeneration = ParticlePrefabLoader.SpawnGeneration(effect);
    }

    /// <summary>The change effect currently shown, or null once it has gone back to the pool.</summary>
    public SceneObject? ChangeModelEffect =>
        changeModelEffectGo is not null && ParticlePrefabLoader.SpawnGeneration(changeModelEffectGo) == changeModelEffectGeneration && changeModelEffectGeneration != 0
            ? changeModelEffectGo
            : null;

    // Only the spawn this entity made goes back; one the effect already returned itself (and maybe lent out again) stays.
    private void ReturnChangeModelEffect()
    {
        if (changeModelEffectGo is not null)
        {
            ParticlePrefabLoader.ClearParticlePrefab(changeModelEffectGo, changeModelEffectGeneration);
        }

        changeModelEffectGo = null;
        changeModelEffectGeneration = 0;
    }

    public void SetLight(Vector4 vec) => charRes?.MainMaterial?.SetVector("_LightDir", vec);

    public void SetMeltValue(float meltValue) => charRes?.MainMaterial?.SetFloat("_EdgePow", meltValue);

    public void EnableMelt(bool bEnable)
    {
        if (charRes?.MainMaterial is not { Count: > 0 } materials)
        {
            return;
        }

        materials.SetShaderPassEnabled("Always", bEnable);
        materials.SetShaderPassEnabled("ForwardBase", !bEnable);
    }
}
