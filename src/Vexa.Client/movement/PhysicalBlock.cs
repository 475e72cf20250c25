using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Client.Movement;

/// <summary>
/// An entity's trigger volume that blocks the local player: while the main role is inside, its body is dynamic
/// and takes part in collisions; outside it is kinematic again.
/// </summary>
public class PhysicalBlock : Behaviour, ITriggerHandler
{
    public void OnTriggerEnter(Collider other)
    {
        if (MainRoleOf(other) is { } role)
        {
            role.EnablePhysicalCollision();
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (MainRoleOf(other) is { } role)
        {
            role.DisablePhysicalCollision();
        }
    }

    private static MainRole? MainRoleOf(Collider other) =>
        EngineObject.IsAlive(other) && other.SceneObject.GetComponentInParent<EntityBase>() is MainRole role
            && role.Tag == "Self" && role == RoleManager.Instance?.mainRole
            ? role
            : null;
}
