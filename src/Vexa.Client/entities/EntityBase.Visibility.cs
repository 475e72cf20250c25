using System.Numerics;
using Vexa.Client.Models;
using Vexa.Client.Platform;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public abstract partial class EntityBase
{
    public const string ShadowJoint = "exp_bottom";
    public const string ShadowMaterialPath = "Other/ShadowMaterial";

    private static Material? _shadowMaterial;

    /// <summary>Whether the entity's model should show; kinds add their own rules.</summary>
    public virtual bool IsShowModel() => showModel;

    public virtual void ShowHideEntity(bool visiable)
    {
        showModel = visiable;
        if (charRes is CharacterPlayerEntity avatar)
        {
            // A hidden avatar defers its load; showing it starts the load it skipped.
            avatar.screenShow = visiable;
        }

        ReflushVisiable();
    }

    /// <summary>Applies <see cref="IsShowModel"/> to the active model.</summary>
    public virtual void ReflushVisiable()
    {
        var v = IsShowModel();
        var model = ShownCharRes;
        if (model is not null && model.IsAlive() && model.MeshRoot?.SceneObject is { } obj)
        {
            obj.SetActive(v);
            if (v)
            {
                obj.Transform.LocalPosition = Vector3.Zero;
            }
        }

        if (v)
        {
            roleAction?.ModelEnableAction();
        }
    }

    public void SetForceShow(bool show, bool needRefrash)
    {
        if (forceShow == show)
        {
            return;
        }

        forceShow = show;
        if (!show)
        {
            return;
        }

        if (!IsShowModel())
        {
            RoleManager.SetEntityForceShow();
        }

        if (needRefrash)
        {
            ShowHideEntity(true);
        }
        else
        {
            showModel = true;
        }
    }

    public virtual void SetYinShen(bool ys, int type)
    {
        if (ys)
        {
            yinShenState = type;
        }
        else
        {
            type = yinShenState;
        }

        if (type == 1)
        {
            EnableTransparents(ys);
        }
        else
        {
            var show = screenShow && !ys;
            ShowHideEntity(show);
            SetShadowVisible(show);
            skillCtrl?.m_headInfo?.ShowHideHeadInfo(!ys);
        }

        if (!ys)
        {
            yinShenState = 0;
        }
    }

    public void EnableTransparents(bool bEnable)
    {
        if (charRes?.MainMaterial is not { Count: > 0 } materials)
        {
            return;
        }

        materials.SetFloat("_Trans", bEnable ? 0.5f : 1f);
        materials.renderQueue = bEnable ? 3000 : 2001;
    }

    /// <summary>Builds the ground shadow under the active model's "exp_bottom" joint.</summary>
    /// <summary>A rider's shadow: the mount's while riding one, else the own (or changed) model's.</summary>
    protected void AddRiderShadow(bool init, ACharacterEntity? mountModel)
    {
        var model = init && isChangeModel && changeCharRes is not null ? changeCharRes : charRes;
        if (charData.isRide && mountModel is not null)
        {
            clearShadow(model);
            model = mountModel;
        }

        BuildShadow(model);
    }

    /// <summary>While riding the shadow is the mount's; without a mount model or its bottom joint nothing changes.</summary>
    protected void SetRiderShadowVisible(bool isVisiable, ACharacterEntity? mountModel)
    {
        if (!charData.isRide)
        {
            SetShadowVisibleOwn(isVisiable);
            return;
        }

        mountModel?.GetJointTransform(ShadowJoint)?.SceneObject.SetActive(isVisiable);
    }

    public virtual void AddFastShadow(bool init)
    {
        var model = init && isChangeModel && changeCharRes is not null ? changeCharRes : charRes;
        BuildShadow(model);
    }

    protected void BuildShadow(ACharacterEntity? model)
    {
        if (model is null || !model.IsAlive() || model.GetJointTransform(ShadowJoint) is not { } joint)
        {
            return;
        }

        joint.SceneObject.SetActive(true);
        var q = QualityManager.Instance.currentQuality;
        if (joint.Find("shadow") is { } old)
        {
            Destroy(old.SceneObject);
            old.SceneObject.Name = "shadow (old)";
        }

        var shadow = new SceneObject("shadow") { Layer = joint.SceneObject.Layer };
        shadow.Transform.SetParent(joint, worldPositionStays: false);
        var projected = (q >= 1 && entityType == EntityType.EntityType_Self) || (q >= 2 && entityType == EntityType.EntityType_Role);
        var existing = model.SceneObject.GetComponent<ShadowProjector>();
        if (projected)
        {
            var projector = existing ?? model.SceneObject.AddComponent<ShadowProjector>();
            projector.ShadowSize = CalculateShadowBounds(model.MeshRoot);

            // The model's layer was set before its quad existed: the quad takes it, so the shadow camera,
            // which shows the entities' layers, draws it.
            if (projector.Dummy is { } dummy)
            {
                dummy.SceneObject.Layer = model.SceneObject.Layer;
            }

            return;
        }

        if (existing is not null)
        {
            Destroy(existing);
        }

        var g = entityType == EntityType.EntityType_Role && modelType == 0 ? 1f : 0.5f;
        var m = CalculateShadowBounds(null);
        shadow.Transform.LocalPosition = Vector3.Zero;
        var blob = shadow.GetOrAddComponent<BlobShadow>();
        blob.material = ShadowMaterial;
        blob.hoverHeight = 0;
        blob.layerMask = LayerMask.GetMask("Ground", "NavMesh");
        blob.girth = g * m;
    }

    /// <summary>The material of the blob shadows, from the built-in resource; a plain dark one when it is missing.</summary>
    public static Material ShadowMaterial => _shadowMaterial ??= LoadShadowMaterial();

    private static Material LoadShadowMaterial()
    {
        var material = new Material("Blob") { Name = ShadowMaterialPath, Color = new Color(0, 0, 0, 0.45f), RenderQueue = 2500 };
        if (BuiltinResources.Load<TextAsset>(ShadowMaterialPath) is { } text)
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(text.Text);
                var root = doc.RootElement;
                if (root.TryGetProperty("color", out var c) && c.GetArrayLength() == 4)
                {
                    material.Color = new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle());
                }
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
                Log.Warning(ShadowMaterialPath + " is damaged (" + ex.Message + "); the plain shadow is used");
            }
        }
        else
        {
            Log.Warning("Cant find resource: " + ShadowMaterialPath);
        }

        return material;
    }

    public virtual void SetShadowVisible(bool isVisiable) => SetShadowVisibleOwn(isVisiable);

    /// <summary>Shows or hides the shadow under the shown model.</summary>
    protected void SetShadowVisibleOwn(bool isVisiable)
    {
        var model = ShownCharRes;
        if (model is not null && model.IsAlive() && model.GetJointTransform(ShadowJoint) is { } joint)
        {
            joint.SceneObject.SetActive(isVisiable);
        }
    }

    public virtual void clearShadow(ACharacterEntity? shadowCharRes)
    {
        if (shadowCharRes is null || !shadowCharRes.IsAlive() || shadowCharRes.GetJointTransform(ShadowJoint) is not { } joint)
        {
            return;
        }

        foreach (var child in joint.Children.ToArray())
        {
            Destroy(child.SceneObject);
        }

        if (shadowCharRes.SceneObject.GetComponent<ShadowProjector>() is { } projector)
        {
            Destroy(projector);
        }
    }

    /// <summary>The size measure of the shadow: the entity's drawn box against the model's, or half its girth capped at 4.</summary>
    public float CalculateShadowBounds(Transform? shadowCharRes)
    {
        var w = CalTransformBounds(Transform);
        if (shadowCharRes is not null && FirstRendererBounds(shadowCharRes) is { } r && r.Size.X > 0 && r.Size.Z > 0)
        {
            var f = entityType == EntityType.EntityType_Self ? 1.5f : 1.2f;
            return Math.Max(w.Size.X / r.Size.X * f, w.Size.Z / r.Size.Z * f);
        }

        var e = (w.Extents.X + w.Extents.Z) * 0.5f;
        return e <= 0 ? 1 : Math.Min(e, 4);
    }

    /// <summary>The box around the active mesh renderers under the root, grown from the mean of their centres.</summary>
    public static Bounds CalTransformBounds(Transform root)
    {
        var boxes = new List<Bounds>();
        foreach (var renderer in root.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.IsActiveAndEnabled && WorldBounds(renderer) is { } b)
            {
                boxes.Add(b);
            }
        }

        if (boxes.Count == 0)
        {
            return new Bounds(root.Position, Vector3.Zero);
        }

        var centre = boxes.Aggregate(Vector3.Zero, (s, b) => s + b.Center) / boxes.Count;
        var box = new Bounds(centre, Vector3.Zero);
        foreach (var b in boxes)
        {
            box.Encapsulate(b);
        }

        return box;
    }

    private static Bounds? FirstRendererBounds(Transform root)
    {
        foreach (var renderer in root.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            return WorldBounds(renderer);
        }

        return null;
    }

    private static Bounds? WorldBounds(MeshRenderer renderer)
    {
        if (renderer.SceneObject.GetComponent<MeshFilter>()?.Mesh is not { VertexCount: > 0 } mesh)
        {
            return null;
        }

        var (min, max) = mesh.Bounds;
        var m = renderer.Transform.LocalToWorld;
        Bounds? box = null;
        for (var i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), m);
            if (box is { } b)
            {
                b.Encapsulate(corner);
                box = b;
            }
            else
            {
                box = new Bounds(corner, Vector3.Zero);
            }
        }

        return box;
    }
}
