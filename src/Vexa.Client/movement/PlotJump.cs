/*
 * Moves a scene object along one timed arc at a time for PlotJumpLogic. StartPlotJump turns the
 * object to its target and derives the start speeds; UpdateJump then integrates them into offsets
 * from startPos until totalTime runs out, and StepFinished sets the end position, clears the step
 * and invokes the callback that continues the chain. The mode goes from Jump to Fall, rests at
 * PlotJumpWait between steps and becomes None in PlotJumpClear.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Flies one ballistic step of a scripted gate jump.</summary>
public sealed class PlotJump : JumpBase, Vexa.Engine.Physics.ITriggerHandler
{
    public const string AIRBOMBPATH = "Prefab/SceneEffect/PlotJump";

    public Vector3 targetPosition { get; set; }

    public float vertAcceleration { get; set; } = 9.80665f;

    public Action? onJumpFinished { get; set; }

    public List<object> targets { get; } = new();

    public void StartPlotJump(Vector3 target, float time, float horizAccSpeed, float vertAccSpeed, PlotJumpLogic.Airburst airburst, IReadOnlyList<string>? actionNames, Action? finished)
    {
        // Must come before the assignments below, because it zeroes the same fields.
        JumpClear();
        var here = Transform.Position;
        var flat = new Vector3(target.X, here.Y, target.Z);
        // UpdateJump flies along the object's forward direction, so facing the target is what aims
        // the jump. A target straight above or below gives no direction, and the present facing
        // stays.
        if (Vector3.DistanceSquared(flat, here) > 1e-10f)
        {
            Transform.LookAt(flat);
        }

        targetPosition = target;
        horizAcceleration = horizAccSpeed;
        totalTime = time;
        // Zero or a negative value from the table selects the default gravity.
        vertAcceleration = vertAccSpeed > 0 ? vertAccSpeed : gravity;
        startPos = here;
        // Reads startPos, so that has to be set first.
        CalculateHorizSpeed(target, time, horizAccSpeed, vertAcceleration);
        onJumpFinished = finished;
        jumpMode = (int)JumpMode.Jump;
        if (Owner?.roleAction is { } action && actionNames is not null)
        {
            action.SetPlotJumpActionQueue(1, actionNames.Cast<object?>().ToArray());
        }

        ShowAirburst(airburst);
    }

    /// <summary>Vertical start speed to land at the end height in the time, horizontal start speed to cover the distance under the deceleration.</summary>
    public void CalculateHorizSpeed(Vector3 target, float time, float horizAccSpeed, float vertAccSpeed)
    {
        var p0 = startPos;
        var d = Vector3.Distance(p0, new Vector3(target.X, p0.Y, target.Z));
        // Solves height = v * t - a * t * t / 2 for v. With a time of 1, an acceleration of 10 and
        // a target 2 higher, v is 5 + 2 = 7, and 7 - 5 gives the 2 back. The next line does the
        // same for distance: 6 in a time of 2 with a deceleration of 1 starts at 3 + 1 = 4.
        startVertSpeed = curVertSpeed = (time * vertAccSpeed * 0.5f) + ((target.Y - p0.Y) / time);
        startHorizSpeed = (d / time) + (horizAccSpeed * time * 0.5f);
    }

    public override void UpdateJump(float deltaTime, Vector3 finalPosition)
    {
        try
        {
            totalTime -= deltaTime;
            // Time ends the step, not height; setting the end position then removes the drift that
            // frame-by-frame integration builds up.
            if (totalTime <= 0)
            {
                StepFinished(finalPosition);
                return;
            }

            if (jumpMode is (int)JumpMode.Jump or (int)JumpMode.Fall)
            {
                curVertSpeed -= vertAcceleration * deltaTime;
                offsetY += curVertSpeed * deltaTime;
                offsetX += startHorizSpeed * deltaTime;
                startHorizSpeed -= horizAcceleration * deltaTime;
            }

            var forward = Transform.Forward;
            forward.Y = 0;
            forward = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.UnitZ;
            var p = startPos + (forward * offsetX);
            p.Y = startPos.Y + offsetY;
            if (curVertSpeed <= 0 && jumpMode == (int)JumpMode.Jump)
            {
                jumpMode = (int)JumpMode.Fall;
            }

            UpdateSelfPosition(p);
        }
        catch (Exception ex)
        {
            Log.Error(ex, "PlotJump UpdateJump");
            FinishAll();
        }
    }

    public void UpdateSelfPosition(Vector3 position)
    {
        Transform.Position = position;
    }

    public void StepFinished(Vector3 finalPosition)
    {
        // targetPosition is read here because JumpClear zeroes it on the next line.
        UpdateSelfPosition(WorldPathfinding.IsZero(finalPosition) ? targetPosition : finalPosition);
        // Has to precede the callback, which may start the next step at once; clearing afterwards
        // would wipe that step's values.
        JumpClear();
        onJumpFinished?.Invoke();
    }

    public override void JumpClear()
    {
        startPos = Vector3.Zero;
        curVertSpeed = 0;
        startVertSpeed = 0;
        offsetY = 0;
        offsetX = 0;
        startHorizSpeed = 0;
        horizAcceleration = 0;
        totalTime = 0;
        // onJumpFinished is left alone here, since StepFinished still has to invoke it.
        jumpMode = (int)JumpMode.PlotJumpWait;
        targetPosition = Vector3.Zero;
        vertAcceleration = gravity;
    }

    public void PlotJumpClear()
    {
        curTime = 0;
        jumpMode = (int)JumpMode.None;
        targets.Clear();
        // Dropping the step callback cuts the link to the sequencer, so no further step can
        // follow.
        onJumpFinished = null;
    }

    /// <summary>Ends the whole jump early at its last point (the step ends only when its time is up), and reports the end.</summary>
    public void FinishAll()
    {
        if (SceneObject.GetComponent<PlotJumpLogic>() is { } logic)
        {
            UpdateJump(0, logic.finalPosition);
            logic.SendPlotJumpOver();
        }
    }

    /// <summary>A "JumpProtect" object touched mid-flight ends the jump.</summary>
    public void OnTriggerEnter(Vexa.Engine.Physics.Collider other)
    {
        // The whole jump ends here, at its last point, with one end report.
        if (jumpMode != (int)JumpMode.None && !WorldPathfinding.IsZero(targetPosition) && other.Tag == "JumpProtect"
            && SceneObject.GetComponent<PlotJumpLogic>() is { } logic)
        {
            logic.Abort();
        }
    }

    public void SetActionJump(IReadOnlyList<string> actionNames) =>
        Owner?.roleAction?.SetPlotJumpActionQueue(1, actionNames.Cast<object?>().ToArray());

    public void ShowAirburst(PlotJumpLogic.Airburst airburst)
    {
        if (string.IsNullOrEmpty(airburst.effectName))
        {
            return;
        }

        if (ParticlePrefabLoader.LoadSceneParticleDynamical(AIRBOMBPATH + "/" + airburst.effectName, null) is { } effect)
        {
            effect.Transform.Position = Transform.Position;
            // A zero direction means the effect takes the jumper's own rotation.
            effect.Transform.EulerAngles = WorldPathfinding.IsZero(airburst.direction) ? Transform.EulerAngles : airburst.direction;
        }
    }
}
