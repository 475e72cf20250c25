/*
 * Builds and removes script-raised walls, and reacts when the main role passes their gates. The
 * two Init methods for cuts share Cut, which sets up the component, and then add their own
 * outline. InitGateTrigger creates separate trigger objects whose GateTrigger shows or hides door
 * monsters and notifies the network script. DestoryNavmeshCut takes down the triggers together
 * with the block.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Navigation;
using Vexa.Engine.Physics;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>An invisible wall the scripts raise: a cut out of the walking mesh, effects and gate triggers.</summary>
public class AirBlock : Behaviour
{
    /// <summary>
    /// Holds the objects made by InitGateTrigger, which gives them no parent; this list is how
    /// DestoryNavmeshCut finds them.
    /// </summary>
    public List<SceneObject> gateTriggers { get; } = new();

    public void InitRectNavmeshCut(Transform? parent, float sizeX, float sizeY, float height, float centerX, float centerY, float centerZ,
        float rotateX, float rotateY, float rotateZ, float updateDistance, float destroyDelay, Action<SceneObject>? destroyAction)
    {
        if (Cut(height, centerX, centerY, centerZ, rotateX, rotateY, rotateZ, updateDistance, destroyDelay, destroyAction) is { } cut)
        {
            cut.type = NavMeshCutShape.Rectangle;
            cut.rectangleSize = new Vector2(sizeX, sizeY);
        }
    }

    public void InitArcNavmeshCut(Transform? parent, int circleResolution, float arcRadius, float arcThicknes, float arcAngle, float height,
        float centerX, float centerY, float centerZ, float rotateX, float rotateY, float rotateZ, float updateDistance, float destroyDelay,
        Action<SceneObject>? destroyAction)
    {
        if (Cut(height, centerX, centerY, centerZ, rotateX, rotateY, rotateZ, updateDistance, destroyDelay, destroyAction) is { } cut)
        {
            cut.type = NavMeshCutShape.Arc;
            cut.circleResolution = circleResolution;
            cut.arcRadius = arcRadius;
            cut.arcThickness = arcThicknes;
            cut.arcAngle = arcAngle;
        }
    }

    /// <summary>
    /// Returns null after logging when no walking mesh is active, and the callers then set no
    /// outline and no timer starts. The component is fetched or added, so a second call on the same
    /// block reshapes its existing cut instead of adding another.
    /// </summary>
    private NavMeshCut? Cut(float height, float cx, float cy, float cz, float rx, float ry, float rz, float updateDistance, float destroyDelay, Action<SceneObject>? destroyAction)
    {
        if (NavMeshSurface.Active.Count == 0)
        {
            Log.Error($"AirBlock on {Name}: the scene has no walking mesh to cut");
            return null;
        }

        var cut = SceneObject.GetOrAddComponent<NavMeshCut>();
        cut.height = height;
        cut.center = new Vector3(cx, cy, cz);
        cut.updateDistance = updateDistance;
        if (rx != 0 || ry != 0 || rz != 0)
        {
            cut.useRotationAndScale = true;
            Transform.LocalEulerAngles = new Vector3(rx, ry, rz);
        }

        // Outline changes after enabling count as a change of the cuts.
        cut.Enabled = false;
        cut.Enabled = true;
        // A delay of zero or less starts no timer, and the wall stays until something else
        // destroys it.
        if (destroyDelay > 0)
        {
            SceneObject.GetOrAddComponent<AutoDestroy>().InvokeAutoDestroy(destroyDelay, destroyAction);
        }

        return cut;
    }

    public void InitGateTrigger(float triggerX, float triggerY, float triggerZ, float triggerSizeX, float triggerSizeY, float triggerSizeZ, int gateNo, int gateType)
    {
        var obj = new SceneObject("Trigger");
        obj.Transform.Position = new Vector3(triggerX, triggerY, triggerZ);
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(triggerSizeX, triggerSizeY, triggerSizeZ);
        var trigger = obj.AddComponent<GateTrigger>();
        trigger.gateNo = gateNo;
        trigger.gateType = gateType;
        gateTriggers.Add(obj);
    }

    public void AddAirEffect(string effectName, float posX, float posY, float posZ, float rotateX, float rotateY, float rotateZ, float scaleX, float scaleY, float scaleZ)
    {
        // When the loader returns nothing the effect is skipped; otherwise the placement is
        // written as local values.
        if (ParticlePrefabLoader.LoadSceneParticleDynamical("Effect/Prefabs/EntityEffect/Other/" + effectName, Transform) is { } effect)
        {
            effect.Transform.LocalPosition = new Vector3(posX, posY, posZ);
            effect.Transform.LocalScale = new Vector3(scaleX, scaleY, scaleZ);
            effect.Transform.LocalEulerAngles = new Vector3(rotateX, rotateY, rotateZ);
        }
    }

    /// <summary>
    /// The triggers go first because they are objects of their own; destroying this object then
    /// removes the cut along with it.
    /// </summary>
    public void DestoryNavmeshCut()
    {
        foreach (var t in gateTriggers)
        {
            Destroy(t);
        }

        gateTriggers.Clear();
        Destroy(SceneObject);
    }
}

/// <summary>A box by a gate: the main role stepping in hides the gate's door monsters of its type and asks for the others as first targets.</summary>
public class GateTrigger : Behaviour, ITriggerHandler
{
    public int gateNo { get; set; }

    public int gateType { get; set; }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsMainRole(other))
        {
            return;
        }

        var matched = 0;
        // Loops over a copy, so a change to the monster list caused by hiding or by the script
        // call can't break the enumeration.
        foreach (var entity in RoleManager.monsters.ToArray())
        {
            if (entity is not Monster m || !m.IsAlive() || m.npcNo != gateNo)
            {
                continue;
            }

            // With gateType 1, a living monster of this gate whose doorType is 1 is hidden, while
            // one with doorType 2 is sent as a first target.
            if (m.charData.GetIntValue("doorType") == gateType)
            {
                m.ShowHideEntity(false);
            }
            else
            {
                Util.CallMethod("Network", "SendFirstTargetSet", m.id);
            }

            // Counts both outcomes, so at most two monsters of the gate are handled per entry.
            if (++matched == 2)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Shows the first living monster that matches both gate and type, and clears the first target
    /// only if one was found. Returning at once also means the live list isn't enumerated further
    /// after the calls that might change it.
    /// </summary>
    public void OnTriggerExit(Collider other)
    {
        if (!IsMainRole(other))
        {
            return;
        }

        foreach (var entity in RoleManager.monsters)
        {
            if (entity is Monster m && m.IsAlive() && m.npcNo == gateNo && m.charData.GetIntValue("doorType") == gateType)
            {
                m.ShowHideEntity(true);
                Util.CallMethod("Network", "SendClearFirstTargetSet");
                return;
            }
        }
    }

    /// <summary>
    /// Searches upwards from the collider, so one on a child object of the main role counts too; a
    /// destroyed collider or one without an entity above it does not.
    /// </summary>
    private static bool IsMainRole(Collider other) =>
        EngineObject.IsAlive(other) && other.SceneObject.GetComponentInParent<EntityBase>() is { entityType: EntityBase.EntityType.EntityType_Self };
}
