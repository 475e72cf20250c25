/*
 * Supplies cutscene items that switch, place, aim and message an actor, play a clip, control other
 * cutscenes and write to the log. Trigger applies an item's effect; timed actions can add
 * UpdateTime or SetTime for the span and End for its close, and some items override the Reverse
 * methods for backward play. Revertable items also build RevertInfo records in CacheState, mostly
 * through StockRecords, and this has to run before Trigger because the records copy live values.
 * Member names in those records are plain strings that RevertInfo looks up to find a setter, so
 * both sides must agree on them.
 */
using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>Deactivates the actor; reversing activates it again.</summary>
[CutsceneItem("Common", "Disable", CutsceneItemGenre.ActorItem)]
public class DisableObject : RevertableActorEvent
{
    public override RevertInfo[] CacheState() => StockRecords.ActiveFlags(this, ActorTrackGroup);

    public override void Trigger(SceneObject actor) => actor.SetActive(false);

    public override void Reverse(SceneObject actor) => actor.SetActive(true);
}

/// <summary>Activates the actor.</summary>
[CutsceneItem("Common", "Enable", CutsceneItemGenre.ActorItem)]
public class EnableObject : RevertableActorEvent
{
    public override RevertInfo[] CacheState() => StockRecords.ActiveFlags(this, ActorTrackGroup);

    public override void Trigger(SceneObject actor) => actor.SetActive(true);
}

/// <summary>Keeps the actor active for the span of the action.</summary>
[CutsceneItem("Common", "Temporary Enable", CutsceneItemGenre.ActorItem)]
public class EnableObjectAction : RevertableActorAction
{
    public override RevertInfo[] CacheState() => StockRecords.ActiveFlags(this, ActorTrackGroup);

    public override void Trigger(SceneObject actor) => actor.SetActive(true);

    public override void End(SceneObject actor) => actor.SetActive(false);

    /// <summary>
    /// Backward play leaves the span at its start, so this does what End does going forward.
    /// ReverseEnd is the mirror case: it enters the span from its end and so activates the actor.
    /// </summary>
    public override void ReverseTrigger(SceneObject actor) => End(actor);

    public override void ReverseEnd(SceneObject actor) => Trigger(actor);

    /// <summary>
    /// Derives the flag from the time alone, so a jump to an arbitrary time needs no earlier
    /// Trigger or End. The range is half-open: with a duration of 2 the actor is active at 0 and at
    /// 1.9, but inactive at 2 and at -0.1.
    /// </summary>
    public override void SetTime(SceneObject actor, float time, float deltaTime) =>
        actor.SetActive(time >= 0f && time < duration);
}

/// <summary>Sends a named message, with an optional argument, to the actor's receivers.</summary>
[CutsceneItem("Common", "Send Message", CutsceneItemGenre.ActorItem)]
public class SendMessageObject : ActorTimelineEvent
{
    public enum SendMessageValueType
    {
        None = 0,
        Int = 1,
        Float = 2,
        Double = 3,
        Bool = 4,
        String = 5,
    }

    public string MethodName = string.Empty;
    /// <summary>
    /// Selects which one of the value fields below is sent; the others are ignored. With the
    /// defaults the message carries the integer 0, not an absent argument.
    /// </summary>
    public SendMessageValueType ParameterType = SendMessageValueType.Int;
    public SendMessageOptions SendMessageOptions = SendMessageOptions.DontRequireReceiver;
    public int intValue;
    public float floatValue;
    public double doubleValue;
    public bool boolValue;
    public string stringValue = string.Empty;

    /// <summary>
    /// Rebuilt by Trigger from the typed fields, so a value assigned from outside is overwritten
    /// before the message goes out.
    /// </summary>
    [NotSerialized]
    public object? Parameter;

    public override void Trigger(SceneObject actor)
    {
        // The arms share no common type, so each is converted to object separately and keeps its
        // own type: intValue 3 arrives as a boxed int, not as a double. None, or a number outside
        // the enum, sends null.
        Parameter = ParameterType switch
        {
            SendMessageValueType.Int => intValue,
            SendMessageValueType.Float => floatValue,
            SendMessageValueType.Double => doubleValue,
            SendMessageValueType.Bool => boolValue,
            SendMessageValueType.String => stringValue,
            _ => null,
        };
        actor.SendMessage(MethodName, Parameter, SendMessageOptions);
    }
}

/// <summary>Places the actor, in world or local coordinates, and sets its scale.</summary>
[CutsceneItem("Common", "Set Position", CutsceneItemGenre.ActorItem)]
public class SetPositionEvent : RevertableActorEvent
{
    public enum CoordinateType
    {
        World = 0,
        Local = 1,
    }

    public CoordinateType Coordinate = CoordinateType.World;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    /// <summary>
    /// Notes position and rotation in the same space that Trigger will write, so restoring undoes
    /// exactly those members. The records target the Transform, the type under which RevertInfo
    /// lists these names. Without a live actor the result is an empty array.
    /// </summary>
    public override RevertInfo[] CacheState()
    {
        var records = new List<RevertInfo>();
        foreach (var actor in StockRecords.ActorsOf(ActorTrackGroup))
        {
            if (Coordinate == CoordinateType.Local)
            {
                records.Add(new RevertInfo(this, actor, "localPosition", actor.LocalPosition));
                records.Add(new RevertInfo(this, actor, "localRotation", actor.LocalRotation));
            }
            else
            {
                records.Add(new RevertInfo(this, actor, "position", actor.Position));
                records.Add(new RevertInfo(this, actor, "rotation", actor.Rotation));
            }

            // Recorded in both modes, because Trigger sets the local scale whichever coordinate
            // type is chosen.
            records.Add(new RevertInfo(this, actor, "localScale", actor.LocalScale));
        }

        return records.ToArray();
    }

    public override void Trigger(SceneObject actor)
    {
        var t = actor.Transform;
        switch (Coordinate)
        {
            case CoordinateType.World:
                t.Position = Position;
                // Rotation holds Euler angles in degrees, while the transform takes a quaternion;
                // assigning it needs this conversion in both branches.
                t.Rotation = MathEx.FromEulerDegrees(Rotation);
                break;
            case CoordinateType.Local:
                t.LocalPosition = Position;
                t.LocalRotation = MathEx.FromEulerDegrees(Rotation);
                break;
        }

        t.LocalScale = Scale;
    }
}

/// <summary>Keeps the actor looking at a target from a set distance, closing in step by step.</summary>
[CutsceneItem("Common", "Follow", CutsceneItemGenre.ActorItem, CutsceneItemGenre.TransformItem)]
public class FollowAction : RevertableActorAction
{
    public SceneObject? LookAtTarget;
    /// <summary>
    /// An offset along the world axes that is subtracted from the target's position, not a length.
    /// A target at (10, 0, 0) with Distance (0, 0, 5) puts the actor at (10, 0, -5), whichever way
    /// the target faces.
    /// </summary>
    public Vector3 Distance;

    [NotSerialized]
    public Transform? cacheTargetTrans;


    public override RevertInfo[] CacheState() => StockRecords.LocalRotations(this, ActorTrackGroup);

    public override void Trigger(SceneObject actor)
    {
        if (Target() is not { } target)
        {
            return;
        }

        actor.Transform.LookAt(target.Position);
        actor.Transform.Position = target.Position - Distance;
    }

    public override void UpdateTime(SceneObject actor, float time, float deltaTime)
    {
        if (Target() is not { } target)
        {
            return;
        }

        actor.Transform.LookAt(target.Position);
        // The step's deltaTime serves as the interpolation fraction, so a step of 0.02 covers
        // about 2% of the remaining way. The actor therefore trails the goal instead of snapping
        // to it as Trigger does, and the pace depends on the step lengths.
        actor.Transform.Position = MathEx.Slerp(actor.Transform.Position, target.Position - Distance, deltaTime);
    }

    /// <summary>
    /// Leaves the actor in its last pose; putting the noted rotation back is the job of the records
    /// from CacheState.
    /// </summary>
    public override void End(SceneObject actor)
    {
    }

    /// <summary>
    /// Tests the target on each call before touching the cache, so a destroyed target gives null
    /// even while its transform is still held. Callers treat null as "do nothing this step".
    /// </summary>
    private Transform? Target()
    {
        if (LookAtTarget is null || !LookAtTarget.IsAlive())
        {
            return null;
        }

        return cacheTargetTrans ??= LookAtTarget.Transform;
    }
}

/// <summary>Keeps the actor looking at a target.</summary>
[CutsceneItem("Common", "Look At", CutsceneItemGenre.ActorItem, CutsceneItemGenre.TransformItem)]
public class TransformLookAtAction : RevertableActorAction
{
    public SceneObject? LookAtTarget;
    /// <summary>
    /// The local rotation is enough here, since LookAt is the only change this action makes to the
    /// actor.
    /// </summary>
    public override RevertInfo[] CacheState() => StockRecords.LocalRotations(this, ActorTrackGroup);

    public override void Trigger(SceneObject actor) => Look(actor);

    public override void UpdateTime(SceneObject actor, float time, float deltaTime) => Look(actor);

    public override void End(SceneObject actor)
    {
    }

    /// <summary>
    /// Reads the target's position afresh on each call, so a moving target is tracked. With an
    /// unset or destroyed target the actor keeps its present rotation.
    /// </summary>
    private void Look(SceneObject actor)
    {
        if (LookAtTarget is not null && LookAtTarget.IsAlive())
        {
            actor.Transform.LookAt(LookAtTarget.Transform.Position);
        }
    }
}

/// <summary>Plays a clip once as a positional sound.</summary>
[CutsceneItem("Audio Source", "Play Clip At Point", CutsceneItemGenre.GlobalItem)]
public class PlayClipAtPointAudioEvent : GlobalTimelineEvent
{
    public AudioClip? Clip;
    public Vector3 Position;
    public float VolumeScale = 1f;

    public override void Trigger() => AudioSource.PlayClipAtPoint(Clip, Position, VolumeScale);
}

/// <summary>Pauses another cutscene.</summary>
[CutsceneItem("Cutscene", "Pause Cutscene", CutsceneItemGenre.GlobalItem)]
public class PauseCutscene : GlobalTimelineEvent
{
    public Cutscene? cutscene;

    public override void Trigger() => cutscene?.Pause();
}

/// <summary>Plays another cutscene.</summary>
[CutsceneItem("Cutscene", "Play Cutscene", CutsceneItemGenre.GlobalItem)]
public class PlayCutscene : GlobalTimelineEvent
{
    public Cutscene? cutscene;

    public override void Trigger() => cutscene?.Play();
}

/// <summary>Stops another cutscene.</summary>
[CutsceneItem("Cutscene", "Stop Cutscene", CutsceneItemGenre.GlobalItem)]
public class StopCutscene : GlobalTimelineEvent
{
    public Cutscene? cutscene;

    public override void Trigger() => cutscene?.Stop();
}

/// <summary>Writes a line to the log; reversing writes it again, marked.</summary>
[CutsceneItem("Debug", "Log Message", CutsceneItemGenre.GlobalItem)]
public class DebugLogMessageEvent : GlobalTimelineEvent
{
    public string message = "Log Message";

    public override void Trigger() => Log.Info(message);

    /// <summary>
    /// The message is passed as an argument and not as part of the format, so braces inside it are
    /// printed as they are and cannot cause a format error.
    /// </summary>
    public override void Reverse() => Log.Info(string.Format("Reverse: {0}", message));
}

/// <summary>Writes a warning; reversing writes it again, marked.</summary>
[CutsceneItem("Debug", "Log Warning", CutsceneItemGenre.GlobalItem)]
public class DebugLogWarningEvent : GlobalTimelineEvent
{
    public string message = "Warning Message";

    public override void Trigger() => Log.Warning(message);

    public override void Reverse() => Log.Warning(string.Format("Reverse: {0}", message));
}

/// <summary>Writes an error; reversing writes it again, marked.</summary>
[CutsceneItem("Debug", "Log Error", CutsceneItemGenre.GlobalItem)]
public class DebugLogErrorEvent : GlobalTimelineEvent
{
    public string message = "Error Message";

    public override void Trigger() => Log.Error(message);

    public override void Reverse() => Log.Error(string.Format("Reverse: {0}", message));
}

/// <summary>A timed-action base without operations or kinds.</summary>
public abstract class CutsceneTween : TimelineAction;

/// <summary>An actor event that notes what it changes, with its two revert modes.</summary>
public abstract class RevertableActorEvent : ActorTimelineEvent, IRevertable
{
    /// <summary>
    /// Both modes start as Revert, the enum's zero value, so an item that is left unconfigured is
    /// restored on stop.
    /// </summary>
    public RevertMode editorRevertMode;
    public RevertMode runtimeRevertMode;

    public RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }

    /// <summary>
    /// RevertInfo reads the mode through its owner when asked and keeps no copy, so a change made
    /// after CacheState still counts for records already taken.
    /// </summary>
    public RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

    /// <summary>
    /// Implementations return the values as they stand at the call, and an empty array when there
    /// is nothing to note.
    /// </summary>
    public abstract RevertInfo[] CacheState();
}

/// <summary>An actor action that notes what it changes, with its two revert modes.</summary>
public abstract class RevertableActorAction : ActorTimelineAction, IRevertable
{
    public RevertMode editorRevertMode;
    public RevertMode runtimeRevertMode;

    public RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }

    public RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

    public abstract RevertInfo[] CacheState();
}

/// <summary>The records the stock items share.</summary>
internal static class StockRecords
{
    /// <summary>
    /// Yields the group's actor or nothing, so callers need no null or liveness checks of their
    /// own. It runs lazily: the actor is looked up only when the sequence is enumerated, which the
    /// callers here do at once.
    /// </summary>
    public static IEnumerable<Transform> ActorsOf(ActorTrackGroup? group)
    {
        if (group?.Actor is { } actor && actor.IsAlive())
        {
            yield return actor;
        }
    }

    /// <summary>
    /// Notes ActiveSelf because SetActive writes the object's own flag; the hierarchy state would
    /// read false under an inactive parent. The record targets the SceneObject, not the Transform,
    /// since RevertInfo lists "SetActive" under that type.
    /// </summary>
    public static RevertInfo[] ActiveFlags(IRevertable owner, ActorTrackGroup? group) =>
        ActorsOf(group).Select(a => new RevertInfo(owner, a.SceneObject, "SetActive", a.SceneObject.ActiveSelf)).ToArray();

    public static RevertInfo[] LocalRotations(IRevertable owner, ActorTrackGroup? group) =>
        ActorsOf(group).Select(a => new RevertInfo(owner, a, "localRotation", a.LocalRotation)).ToArray();
}
