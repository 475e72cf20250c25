/*
 * Reports to the "NpcModel" scripts when the main role's position enters or leaves a collider's
 * bounds. Start looks up the entity components and the collider on the same scene object; Update
 * then tests the position each time and calls OnEnter or OnExit only when the result differs from
 * isTrigger. Both go through Tell, which stores the new state, so a role standing still inside is
 * not reported again.
 */
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A zone on an NPC, pet or monster that tells the scripts when the main role enters or leaves it.</summary>
public class NpcTrigger : Behaviour
{
    private bool _found;

    public Collider? collider { get; set; }

    public Npc? sceneEntity { get; private set; }

    public Pet? petEntity { get; private set; }

    public Monster? monsterEntity { get; private set; }

    public EntityBase? mainRole { get; private set; }

    public bool isTrigger { get; private set; }

    public void OnEnter() => Tell(true);

    public void OnExit() => Tell(false);

    protected override void Start()
    {
        sceneEntity = SceneObject.GetComponent<Npc>();
        petEntity = SceneObject.GetComponent<Pet>();
        monsterEntity = SceneObject.GetComponent<Monster>();
        // A collider assigned before Start is kept; only a missing one is looked up.
        collider ??= SceneObject.GetComponent<Collider>();
        _found = sceneEntity is not null || petEntity is not null || monsterEntity is not null;
        if (!_found)
        {
            Log.Warning("Start sceneEntity is null !!!");
        }
    }

    protected override void Update()
    {
        if (!_found || collider is not { } zone || !zone.IsAlive())
        {
            return;
        }

        // The cached role is fetched again once it is null or no longer alive, so a new main role
        // is tested in the same update.
        if (mainRole is not { } me || !me.IsAlive())
        {
            mainRole = RoleManager.Instance?.mainRole;
            if (mainRole is null)
            {
                return;
            }

            me = mainRole;
        }

        var inside = zone.bounds.Contains(me.Transform.Position);
        if (!isTrigger && inside)
        {
            OnEnter();
        }
        else if (isTrigger && !inside)
        {
            OnExit();
        }
    }

    protected override void OnDisable()
    {
        if (isTrigger)
        {
            Util.CallMethod("NpcModel", "OnDisable");
        }
    }

    /// <summary>
    /// Every entity found gets its own call, so an object with both an Npc and a Pet makes two per
    /// change. isTrigger is set before each call, so a script reading it sees the new state.
    /// </summary>
    private void Tell(bool enter)
    {
        if (sceneEntity is { } npc)
        {
            isTrigger = enter;
            Util.CallMethod("NpcModel", enter ? "OnEnterTrigger" : "OnExitTrigger", npc);
        }

        if (petEntity is { } pet)
        {
            isTrigger = enter;
            Util.CallMethod("NpcModel", enter ? "OnEnterPetTrigger" : "OnExitPetTrigger", pet);
        }

        if (monsterEntity is { } monster)
        {
            isTrigger = enter;
            Util.CallMethod("NpcModel", enter ? "OnEnterMonsterTrigger" : "OnExitMonsterTrigger", monster);
        }
    }
}
