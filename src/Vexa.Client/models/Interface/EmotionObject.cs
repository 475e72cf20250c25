using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>An emote's prop model, at a fixed placement or on a joint of the entity's model; one load at a time.</summary>
public sealed class EmotionObject : Behaviour
{
    public EntityBase? m_selfEntity { get; set; }

    public CharacterNormalEntity? normalEntity;
    public bool modelLoadFinish;
    public bool modelLoading;
    public bool needRecyle;

    public void LoadNormalModel(string resPath, float x, float y, float z, float r1, float r2, float r3) =>
        Load(resPath, null, x, y, z, r1, r2, r3);

    public void LoadNormalModel(string resPath, string jointName, float x, float y, float z, float r1, float r2, float r3) =>
        Load(resPath, jointName, x, y, z, r1, r2, r3);

    private void Load(string resPath, string? jointName, float x, float y, float z, float r1, float r2, float r3)
    {
        if (modelLoading)
        {
            return;
        }

        normalEntity ??= ACharacterEntity.CreateEntity<CharacterNormalEntity>();
        if (normalEntity.MeshRoot is not null)
        {
            Recyle();
        }

        modelLoadFinish = false;
        modelLoading = true;
        Transform? parent = Transform;
        if (jointName is not null)
        {
            // A missing entity counts as a missing joint: the prop stands at the scene root.
            parent = m_selfEntity is not null && m_selfEntity.IsAlive() ? m_selfEntity.charRes?.GetJointTransform(jointName) : null;
        }

        if (normalEntity.MainTransform is { } main)
        {
            main.SetParent(parent, worldPositionStays: true);
            main.LocalRotation = Quaternion.Identity;
            main.LocalPosition = new Vector3(x, y, z);
            main.LocalEulerAngles = new Vector3(r1, r2, r3);
        }

        // A pooled prop can finish inside the load call, so the finish step goes in first.
        normalEntity.OnLoadFinish = OnLoadFinish;
        normalEntity.OnLoad(resPath);
    }

    private void OnLoadFinish(ACharacterEntity model)
    {
        modelLoadFinish = true;
        modelLoading = false;
        if (needRecyle)
        {
            Recyle();
            needRecyle = false;
        }
    }

    public void Recyle()
    {
        if (normalEntity is null || !normalEntity.IsAlive())
        {
            return;
        }

        if (modelLoading)
        {
            needRecyle = true;
            return;
        }

        if (normalEntity.MainTransform is { } main)
        {
            main.LocalRotation = Quaternion.Identity;
            main.LocalPosition = Vector3.Zero;
        }

        normalEntity.Clear();
    }
}
