/*
 * Shows one single-asset model under a panel slot and takes it away again. LoadModel creates the
 * entity and starts the load, and OnLoadFinish then places the model, binds the panel's control
 * and applies whatever was asked for in the meantime. PlayAnimation and SetOrderInLayer store
 * their argument at once but touch the model only when modelLoadFinish is set. Recyle ends the
 * cycle by dropping the entity, which lets the next LoadModel start afresh. Subclasses change
 * steps through the protected virtual methods.
 */
using System.Numerics;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>One single-asset model in a panel slot: placed under the loader, on its layer, turned by the panel's control.</summary>
public class NormalModelLoader : InterfaceModelLoader
{
    public CharacterNormalEntity? normalEntity;
    public bool m_setColor;
    public Color m_newColor;
    public Color m_orgColor;

    public NormalModelLoader() => m_clip = "show";

    public static new Transform? FindChild(Transform? parent, string name) => InterfaceModelLoader.FindChild(parent, name);

    /// <summary>
    /// Loads only into an empty slot. While an entity is alive, another call ignores resPath and
    /// just stores the new scale, so call Recyle before showing a different model.
    /// </summary>
    public void LoadModel(string resPath, float particleScaleOffset)
    {
        if (normalEntity is null || !normalEntity.IsAlive())
        {
            modelLoadFinish = false;
            normalEntity = ACharacterEntity.CreateEntity<CharacterNormalEntity>();
            normalEntity.Clear();
            normalEntity.MainTransform?.SetParent(Transform, worldPositionStays: true);
            normalEntity.OnLoadFinish = OnLoadFinish;
            normalEntity.OnLoad(resPath);
        }

        this.particleScaleOffset = particleScaleOffset;
    }

    /// <summary>
    /// The colours are stored before the load starts because OnLoadFinish reads them; orgColor is
    /// the caller's value and is written back by Recyle.
    /// </summary>
    public void LoadModel(string resPath, Color newColor, Color orgColor, float particleScaleOffset)
    {
        m_newColor = newColor;
        m_orgColor = orgColor;
        m_setColor = true;
        LoadModel(resPath, particleScaleOffset);
    }

    protected virtual void OnLoadFinish(ACharacterEntity model)
    {
        // Ignores a finish from a model that this slot no longer holds, for example one dropped by
        // Recyle.
        if (normalEntity is null || model != normalEntity || model.MainTransform is not { } main)
        {
            return;
        }

        EngineTools.SetLayer(model.SceneObject, SceneObject.Layer);
        main.SetParent(Transform, worldPositionStays: true);
        BeforePlacement();
        main.LocalPosition = Vector3.Zero;
        main.LocalRotation = Quaternion.Identity;
        main.LocalScale = Vector3.One;
        if (!normalEntity.isBucket && model.MeshRoot?.SceneObject.GetComponent<Vexa.Engine.Animation.Animation>() is { } anim)
        {
            anim.cullingType = AnimationCullingType.AlwaysAnimate;
        }

        BindControl(model);
        // Must be set before the next two calls, which skip the model while it is false. An order
        // of 5 set during the load reaches the model here.
        modelLoadFinish = true;
        PlayAnimation(m_clip);
        SetOrderInLayer(order);
        ApplyEffectScale(model);
        if (m_setColor)
        {
            model.MainMaterial.SetColor("_MainColor", m_newColor);
        }

        AfterPlacement(model);
    }

    protected virtual void BindControl(ACharacterEntity model)
    {
        if (FindModelControl(Transform) is { } ctrl)
        {
            ctrl.ModelTransform = Transform;
            ctrl.charRes = model;
        }
    }

    protected virtual void BeforePlacement()
    {
    }

    protected virtual void AfterPlacement(ACharacterEntity model)
    {
    }

    public override void PlayAnimation(string clip)
    {
        m_clip = clip;
        // The clip is remembered even when it can't play yet. A length of zero or less counts as
        // no such clip and leaves the current animation alone.
        if (modelLoadFinish && normalEntity is not null && !string.IsNullOrEmpty(clip) && normalEntity.GetClipLength(clip) > 0f)
        {
            normalEntity.Play(clip);
            normalEntity.PlayQueue("idle");
        }
    }

    public override void SetOrderInLayer(int index)
    {
        order = index;
        if (modelLoadFinish)
        {
            normalEntity?.SetOrderInLayer(index);
        }
    }

    /// <summary>
    /// True clears the entity and false detaches and destroys it; either way the slot lets go of
    /// its reference.
    /// </summary>
    public virtual void Recyle(bool Mode)
    {
        if (normalEntity is not null && normalEntity.IsAlive())
        {
            if (m_setColor)
            {
                // Runs while the entity still has its materials, before it is cleared or
                // destroyed.
                normalEntity.MainMaterial.SetColor("_MainColor", m_orgColor);
            }

            BeforeRecycle();
            if (normalEntity.MainTransform is { } main)
            {
                main.LocalRotation = Quaternion.Identity;
            }

            Transform.LocalRotation = Quaternion.Identity;
            AfterRotationReset();
            if (Mode)
            {
                StopModelRoutines(normalEntity);
                normalEntity.Clear();
            }
            else
            {
                normalEntity.MainTransform?.SetParent(null, worldPositionStays: true);
                EngineObject.DestroyImmediate(normalEntity.SceneObject);
            }

            normalEntity = null;
            modelLoadFinish = false;
        }

        particleScaleOffset = 0f;
    }

    protected virtual void StopModelRoutines(CharacterNormalEntity model) => model.StopAllRoutines();

    protected virtual void BeforeRecycle()
    {
    }

    protected virtual void AfterRotationReset()
    {
    }
}
