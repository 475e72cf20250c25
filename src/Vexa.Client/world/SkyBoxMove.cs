using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Entities.Aoi;
using Vexa.Engine;

namespace Vexa.Client.World;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// Keeps the sky object centred on the local player: once the player is created the sky hangs under a root
/// "skybox_parent" that follows the player's position (not its rotation) late in every frame.
/// </summary>
public class SkyBoxMove : Behaviour
{
    public const string RootName = "skybox_parent";

    /// <summary>Local position of the sky object under its moving root.</summary>
    public Vector3 offsetPosition;

    /// <summary>Key of the created-entity listener.</summary>
    public int eventID;

    public Transform? target { get; private set; }

    public Transform? root { get; private set; }

    private EntityCreate? _factory;

    protected override void Awake()
    {
        // Without a registry there is nobody to hear from; making one here would start the entity side.
        if (RoleManager.Existing<RoleManager>() is { entityCreate: { } factory })
        {
            _factory = factory;
            factory.AddEntityCreateEventListener(eventID, OnRoleCreated, null, null);
        }
    }

    protected override void OnDestroy()
    {
        if (_factory is not null && _factory.IsAlive())
        {
            _factory.RemoveEntityCreateEventListener(eventID);
        }
    }

    private void OnRoleCreated(EntityBase entity, Aoi_syncplayer sync)
    {
        if (entity is null || !entity.IsAlive() || entity.entityType != EntityBase.EntityType.EntityType_Self || !this.IsAlive())
        {
            return;
        }

        root = new SceneObject(RootName).Transform;
        target = entity.Transform;
        Transform.SetParent(root, worldPositionStays: true);
        Transform.LocalPosition = offsetPosition;
        root.Position = target.Position;
    }

    protected override void LateUpdate()
    {
        if (target is not null && target.IsAlive() && root is not null && root.IsAlive())
        {
            root.Position = target.Position;
        }
    }
}
