/*
 * Keeps an arrow at the main role's feet aimed at one chosen monster. IsShowArrow turns the
 * feature on and sets the hiding distance; after that Update does the work, taking one of three
 * paths a frame. Switched off, it hides the arrow; with a live target it places and turns the
 * arrow; otherwise it prepares the arrow and searches for a target. A target found in one frame is
 * shown from the next.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>An arrow at the main role's feet that points at the nearest living monster and hides when it is close.</summary>
public class ArrowRotate : Behaviour
{
    public bool isNeedToShow { get; set; }

    public float minDistance { get; set; }

    public Transform? mainRoleTran { get; set; }

    public Transform? curTargetMonsterTran { get; set; }

    public EntityData? curCharData { get; set; }

    /// <summary>The arrow effect's template; set on the main-role resource.</summary>
    public SceneObject? arrowParticle { get; set; }

    public Transform? curArrowEffectTran { get; private set; }

    public bool isFight { get; set; }

    public void IsShowArrow(bool show, float distance)
    {
        minDistance = distance;
        isNeedToShow = show;
        curArrowEffectTran?.SceneObject.SetActive(show);
    }

    public void SetArrowRotate() => Util.CallMethod("FUBENLOGIC", "SetMainRoleArrow");

    protected override void Update()
    {
        if (!isNeedToShow)
        {
            curArrowEffectTran?.SceneObject.SetActive(false);
            return;
        }

        // A target is kept until its transform dies or its hp reaches 0, so another monster coming
        // nearer does not take over.
        if (curTargetMonsterTran is { } target && target.IsAlive() && (curCharData is null || curCharData.hp > 0))
        {
            if (mainRoleTran is { } me && me.IsAlive() && curArrowEffectTran is { } arrow)
            {
                var d = Vector3.Distance(target.Position, me.Position);
                arrow.SceneObject.SetActive(d > minDistance);
                if (d > minDistance)
                {
                    arrow.Position = me.Position;
                    // The role's own height keeps the arrow level: a target at (3, 5, 4) and a
                    // role at height 1 aim it at (3, 1, 4).
                    arrow.LookAt(new Vector3(target.Position.X, me.Position.Y, target.Position.Z));
                }
            }

            return;
        }

        mainRoleTran ??= RoleManager.Instance?.mainRole?.Transform;
        if (curArrowEffectTran is null || !curArrowEffectTran.IsAlive())
        {
            if (arrowParticle is not null && mainRoleTran is { } me)
            {
                var arrow = Instantiate(arrowParticle);
                curArrowEffectTran = arrow.Transform;
                arrow.Transform.Position = me.Position;
            }
        }
        else
        {
            curArrowEffectTran.SceneObject.SetActive(false);
        }

        if (RoleManager.monsters is not { Count: > 0 } monsters || mainRoleTran is not { } from)
        {
            return;
        }

        // The nearest living monster; with none alive, the first of the list.
        EntityBase? best = null;
        var bestDistance = 0f;
        foreach (var m in monsters)
        {
            if (m is null || !m.IsAlive() || m.charData.hp <= 0)
            {
                continue;
            }

            var d = Vector3.Distance(m.Transform.Position, from.Position);
            // 0 means no distance yet, so the first living monster is taken however far it is;
            // distances 8, 5, 6 then leave 5.
            if (bestDistance == 0 || d < bestDistance)
            {
                bestDistance = d;
                best = m;
            }
        }

        // A fallback with no hp left fails the target test in the next frame, so the search simply
        // runs again.
        best ??= monsters[0];
        if (best is not null && best.IsAlive())
        {
            curTargetMonsterTran = best.Transform;
            curCharData = best.charData;
        }
    }
}
