/*
 * Drives animations and particle systems on an actor, and defines further items for audio,
 * behaviours, parenting, transforms, active flags, time scale and scene loading, as well as screen
 * capture. Component items look their component up on the actor at each call and do nothing when
 * it is missing. Revertable items build RevertInfo records in CacheState, while some global ones
 * also keep the earlier value in a field that Trigger fills and the reverse call reads, so that
 * call relies on a prior Trigger. Both capture types get their folder from CaptureFiles and take
 * no picture when it refuses the path.
 */
using System.Globalization;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.IO;
using Vexa.Engine.Rendering;
using Vexa.Engine.Particles;

namespace Vexa.Client.Cutscene;

/// <summary>
/// Stops the one named clip on the actor's animation component; an actor without that component is
/// left alone.
/// </summary>
[CutsceneItem("Animation", "Stop Animation", CutsceneItemGenre.ActorItem)]
public class StopAnimationEvent : ActorTimelineEvent
{
    /// <summary>
    /// Shares its name with the component type and with that type's namespace, which is why Trigger
    /// has to spell the type out in full.
    /// </summary>
    public string Animation = string.Empty;

    public override void Trigger(SceneObject actor) => actor.GetComponent<Vexa.Engine.Animation.Animation>()?.Stop(Animation);
}

/// <summary>Plays a clip and keeps the pose on the play head while the action lasts.</summary>
[CutsceneItem("Animation", "Play Animation", CutsceneItemGenre.ActorItem)]
public class PlayAnimationEvent : ActorTimelineAction
{
    public string clipName = string.Empty;
    public WrapMode wrapMode;

    /// <summary>
    /// Sets the wrap mode before Play so that the clip starts under it. UpdateTime repeats both
    /// steps when the clip is not playing.
    /// </summary>
    public override void Trigger(SceneObject actor)
    {
        if (string.IsNullOrEmpty(clipName) || actor.GetComponent<Vexa.Engine.Animation.Animation>() is not { } anim)
        {
            return;
        }

        anim.wrapMode = wrapMode;
        anim.Play(clipName);
    }

    public override void UpdateTime(SceneObject actor, float time, float deltaTime)
    {
        // Needs the clip's state as well as the component, because the state's clock is set below.
        // A clip name the component does not know ends the step here.
        if (string.IsNullOrEmpty(clipName) || actor.GetComponent<Vexa.Engine.Animation.Animation>() is not { } anim || anim[clipName] is not { } state)
        {
            return;
        }

        // Starts the clip when the action is updated without it running, for example after
        // something else has stopped it.
        if (!anim.IsPlaying(clipName))
        {
            anim.wrapMode = wrapMode;
            anim.Play(clipName);
        }

        // Ties the pose to the action's time and not to elapsed frames: at time 1.5 the clip is
        // sampled at 1.5, however the play head got there. The state is enabled just for Sample
        // and disabled again, so the clip does not also advance by itself between updates.
        state.time = time;
        state.enabled = true;
        anim.Sample();
        state.enabled = false;
    }

    /// <summary>
    /// Calls Stop without a clip name, so the call is not limited to clipName.
    /// </summary>
    public override void End(SceneObject actor) => actor.GetComponent<Vexa.Engine.Animation.Animation>()?.Stop();
}

[CutsceneItem("Particle System", "Pause", CutsceneItemGenre.ActorItem)]
public class PauseParticleSystemEvent : ActorTimelineEvent
{
    public override void Trigger(SceneObject actor) => actor.GetComponentInChildren<ParticleSystem>()?.Pause(true);
}

[CutsceneItem("Particle System", "Play", CutsceneItemGenre.ActorItem)]
public class PlayParticleSystemEvent : ActorTimelineEvent
{
    /// <summary>
    /// Activates the actor first, so that its particles can run. The search includes inactive
    /// objects because the system may sit on a child that is itself still switched off.
    /// </summary>
    public override void Trigger(SceneObject actor)
    {
        actor.SetActive(true);
        actor.GetComponentInChildren<ParticleSystem>(includeInactive: true)?.Play(true);
    }

    /// <summary>
    /// Switches off the first child, if there is one, and then stops the system. By then the system
    /// may lie on that inactive child, so the search has to include inactive objects or it would
    /// miss it.
    /// </summary>
    public override void Reverse(SceneObject actor)
    {
        if (actor.Transform.Children.Count > 0)
        {
            actor.Transform.Children[0].SceneObject.SetActive(false);
        }

        actor.GetComponentInChildren<ParticleSystem>(includeInactive: true)?.Stop(true);
    }
}

[CutsceneItem("Particle System", "Stop", CutsceneItemGenre.ActorItem)]
public class StopParticleSystemEvent : ActorTimelineEvent
{
    public override void Trigger(SceneObject actor) => actor.GetComponentInChildren<ParticleSystem>()?.Stop(true);

    public override void Reverse(SceneObject actor) => actor.GetComponentInChildren<ParticleSystem>()?.Play(true);
}

// The items below carry no kind record: no track collects them and they never run, but assets holding them load.

public class CrossFadeAnimationEvent : ActorTimelineEvent
{
    public string Animation = string.Empty;
    public float TargetWeight = 1f;
    public PlayMode PlayMode = PlayMode.StopSameLayer;

    public override void Trigger(SceneObject actor) => actor.GetComponent<Vexa.Engine.Animation.Animation>()?.CrossFade(Animation, TargetWeight);
}

/// <summary>What a cross-fade stops.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}

public class PauseAudioEvent : ActorTimelineEvent
{
    public override void Trigger(SceneObject actor) => actor.GetComponent<AudioSource>()?.Pause();
}

/// <summary>
/// Plays the clip at the actor's position through the static call. The actor's AudioSource is only
/// a precondition: the sound does not go through it, and its own settings are not passed on.
/// </summary>
public class PlayOneShotAudioEvent : ActorTimelineEvent
{
    public AudioClip? Clip;
    public float VolumeScale = 1f;

    public override void Trigger(SceneObject actor)
    {
        if (Clip is not null && actor.GetComponent<AudioSource>() is not null)
        {
            AudioSource.PlayClipAtPoint(Clip, actor.Transform.Position, VolumeScale);
        }
    }
}

public class StopAudioEvent : ActorTimelineEvent
{
    public override void Trigger(SceneObject actor) => actor.GetComponent<AudioSource>()?.Stop();
}

public class DisableBehaviour : RevertableActorEvent
{
    public Component? Behaviour;

    public override RevertInfo[] CacheState() => [];

    public override void Trigger(SceneObject actor) => SetEnabled(actor, false);

    public override void Reverse(SceneObject actor) => SetEnabled(actor, true);

    /// <summary>
    /// The Behaviour field only supplies a type: the component switched is the actor's own one of
    /// that type, not the referenced instance. An unset field, a missing component or one that is
    /// not a Behaviour changes nothing.
    /// </summary>
    internal void SetEnabled(SceneObject actor, bool on)
    {
        if (Behaviour is not null && actor.GetComponent(Behaviour.GetType()) is Vexa.Engine.Behaviour b)
        {
            b.Enabled = on;
        }
    }
}

public class EnableBehaviour : RevertableActorEvent
{
    public Component? Behaviour;

    /// <summary>
    /// Finds the component the way SetEnabled does, so the record concerns the same one that
    /// Trigger will change. The record carries the component's concrete type, and RevertInfo walks
    /// up its base types until it reaches the "enabled" entry of Behaviour.
    /// </summary>
    public override RevertInfo[] CacheState() =>
        StockRecords.ActorsOf(ActorTrackGroup)
            .Select(a => Behaviour is null ? null : a.SceneObject.GetComponent(Behaviour.GetType()) as Vexa.Engine.Behaviour)
            .Where(static b => b is not null)
            .Select(b => new RevertInfo(this, b!, "enabled", b!.Enabled))
            .ToArray();

    public override void Trigger(SceneObject actor) => SetEnabled(actor, true);

    public override void Reverse(SceneObject actor) => SetEnabled(actor, false);

    private void SetEnabled(SceneObject actor, bool on)
    {
        if (Behaviour is not null && actor.GetComponent(Behaviour.GetType()) is Vexa.Engine.Behaviour b)
        {
            b.Enabled = on;
        }
    }
}

public class AttachChildrenEvent : ActorTimelineEvent
{
    public List<SceneObject> Children = new();

    /// <summary>
    /// Keeps the children's world placement, so they do not jump on screen while their local values
    /// change to suit the new parent. Unset and destroyed entries are skipped.
    /// </summary>
    public override void Trigger(SceneObject actor)
    {
        foreach (var child in Children)
        {
            if (child is not null && child.IsAlive())
            {
                child.Transform.SetParent(actor.Transform, worldPositionStays: true);
            }
        }
    }
}

public class DetachChildrenEvent : ActorTimelineEvent
{
    public override void Trigger(SceneObject actor)
    {
        // Counts down because detaching takes the child out of the list being indexed. With three
        // children it visits 2, 1, 0; counting up, the second child would slide into slot 0 after
        // the first step and be passed over.
        for (var i = actor.Transform.Children.Count - 1; i >= 0; i--)
        {
            actor.Transform.Children[i].SetParent(null, worldPositionStays: true);
        }
    }
}

public class SetParent : ActorTimelineEvent
{
    public SceneObject? parent;

    public override void Trigger(SceneObject actor)
    {
        // An unset or destroyed parent leaves the actor under its present one; it does not move
        // the actor to the root.
        if (parent is not null && parent.IsAlive())
        {
            actor.Transform.SetParent(parent.Transform, worldPositionStays: true);
        }
    }
}

public class SetTransformEvent : RevertableActorEvent
{
    /// <summary>
    /// Hides the inherited Transform property, so inside this class the plain name means the pose
    /// to copy, while actor.Transform still reaches the actor's own.
    /// </summary>
    public new Transform? Transform;

    public override RevertInfo[] CacheState() =>
        StockRecords.ActorsOf(ActorTrackGroup)
            .SelectMany(a => new[] { new RevertInfo(this, a, "localPosition", a.LocalPosition), new RevertInfo(this, a, "localRotation", a.LocalRotation), new RevertInfo(this, a, "localScale", a.LocalScale) })
            .ToArray();

    public override void Trigger(SceneObject actor)
    {
        if (Transform is null || !Transform.IsAlive())
        {
            return;
        }

        actor.Transform.Position = Transform.Position;
        actor.Transform.Rotation = Transform.Rotation;
        // Position and rotation are copied in world space but scale as a local value, so the size
        // on screen also depends on the scales of both objects' parents.
        actor.Transform.LocalScale = Transform.LocalScale;
    }
}

/// <summary>A global event that notes the active state of its target.</summary>
public abstract class RevertableGlobalEvent : GlobalTimelineEvent, IRevertable
{
    /// <summary>
    /// Starts as Revert, the enum's zero value, as does the run-time mode.
    /// </summary>
    public RevertMode editorRevertMode;
    public RevertMode runtimeRevertMode;

    public RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }

    public RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

    public abstract RevertInfo[] CacheState();
}

public class DisableObjectGlobal : RevertableGlobalEvent
{
    public SceneObject? target;
    public bool previousState;

    /// <summary>
    /// Gives no records for an unset or destroyed target, which matches Trigger leaving such a
    /// target alone.
    /// </summary>
    public override RevertInfo[] CacheState() => target is not null && target.IsAlive() ? [new RevertInfo(this, target, "SetActive", target.ActiveSelf)] : [];

    public override void Trigger()
    {
        if (target is not null && target.IsAlive())
        {
            // Has to be read before SetActive(false), since afterwards it would be false whatever
            // the target's state was.
            previousState = target.ActiveInHierarchy;
            target.SetActive(false);
        }
    }

    public override void Reverse() => target?.SetActive(previousState);
}

public class EnableObjectGlobal : RevertableGlobalEvent
{
    public SceneObject? target;
    public bool previousState;

    public override RevertInfo[] CacheState() => target is not null && target.IsAlive() ? [new RevertInfo(this, target, "SetActive", target.ActiveSelf)] : [];

    public override void Trigger()
    {
        if (target is not null && target.IsAlive())
        {
            previousState = target.ActiveInHierarchy;
            target.SetActive(true);
        }
    }

    /// <summary>
    /// Hands back the state that Trigger noted and so relies on Trigger having run; until then the
    /// field holds false.
    /// </summary>
    public override void Reverse() => target?.SetActive(previousState);
}

public class SetTimeScaleEvent : RevertableGlobalEvent
{
    public float TimeScale = 1f;
    public float previousTimescale = 1f;

    /// <summary>
    /// Passing a Type picks the constructor for static members, so the record has no instance and
    /// the "timeScale" setter ignores its target argument.
    /// </summary>
    public override RevertInfo[] CacheState() => [new RevertInfo(this, typeof(Time), "timeScale", Time.TimeScale)];

    public override void Trigger()
    {
        // Noted first, because the next line overwrites the only source of the old value. With no
        // Trigger before it, Reverse sets the field's default of 1.
        previousTimescale = Time.TimeScale;
        Time.TimeScale = TimeScale;
    }

    public override void Reverse() => Time.TimeScale = previousTimescale;
}

public class TimeScaleCurveAction : GlobalTimelineAction, IRevertable
{
    public AnimationCurve Curve = new();
    public float previousScale = 1f;
    public RevertMode editorRevertMode;
    public RevertMode runtimeRevertMode;

    public RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }

    public RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

    public RevertInfo[] CacheState() => [new RevertInfo(this, typeof(Time), "timeScale", Time.TimeScale)];

    public override void Trigger() => previousScale = Time.TimeScale;

    /// <summary>
    /// Evaluates the curve at the action's own time, not at a fraction of its duration: halfway
    /// through a 4-second action the curve is read at 2, so its keys must span 0 to 4.
    /// </summary>
    public override void UpdateTime(float time, float deltaTime) => Time.TimeScale = Curve.Evaluate(time);

    /// <summary>
    /// Leaves the last evaluated scale in force. Going back is up to the CacheState record on stop,
    /// or to ReverseTrigger in backward play.
    /// </summary>
    public override void End()
    {
    }

    public override void ReverseTrigger() => Time.TimeScale = previousScale;
}

public class LoadLevelEvent : GlobalTimelineEvent
{
    public enum LevelArgument
    {
        ByIndex = 0,
        ByName = 1,
    }

    public enum LoadType
    {
        Standard = 0,
        Additive = 1,
        Async = 2,
        AdditiveAsync = 3,
    }

    public LevelArgument Argument;
    public LoadType Type;
    public int Level;
    public string LevelName = string.Empty;

    public override void Trigger()
    {
        // The index becomes plain decimal digits independent of the user's culture, since the load
        // calls take text: Level 3 is passed as "3". LevelName is used only with ByName.
        var name = Argument == LevelArgument.ByName ? LevelName : Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Type is LoadType.Standard or LoadType.Additive)
        {
            SceneManager.LoadScene(name);
        }
        else
        {
            SceneManager.LoadSceneAsync(name);
        }
    }
}

public class MassDisabler : GlobalTimelineAction, IRevertable
{
    public List<SceneObject> SceneObjects = new();
    public List<string> Tags = new();

    /// <summary>
    /// Holds what Trigger found by tag, so that End switches the same objects without searching
    /// again.
    /// </summary>
    [NotSerialized]
    public List<SceneObject> tagsCache = new();

    public RevertMode editorRevertMode;
    public RevertMode runtimeRevertMode;

    public RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }

    public RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

    public RevertInfo[] CacheState() =>
        SceneObjects.Concat(tagsCache).Where(static o => o is not null && o.IsAlive()).Select(o => new RevertInfo(this, o, "SetActive", o.ActiveSelf)).ToArray();

    public override void Trigger()
    {
        // Cleared before the search, so running the action again does not pile up entries from an
        // earlier run.
        tagsCache.Clear();
        foreach (var tag in Tags)
        {
            // Adds at most one object per tag; a tag with no match adds nothing.
            if (SceneObject.FindWithTag(tag) is { } found)
            {
                tagsCache.Add(found);
            }
        }

        SetAll(false);
    }

    public override void End() => SetAll(true);

    /// <summary>
    /// Leaving the span backwards switches the objects on, while ReverseEnd enters it again and
    /// repeats the whole Trigger, including the tag search.
    /// </summary>
    public override void ReverseTrigger() => End();

    public override void ReverseEnd() => Trigger();

    private void SetAll(bool on)
    {
        // An object that is both listed and tagged is set twice to the same value, which makes no
        // difference.
        foreach (var o in SceneObjects.Concat(tagsCache))
        {
            if (o is not null && o.IsAlive())
            {
                o.SetActive(on);
            }
        }
    }
}

/// <summary>
/// Saves a picture of the screen named by the item's object and a counter shared by every storyboard item,
/// under its folder in the data folder.
/// </summary>
public class StoryboardEvent : GlobalTimelineEvent
{
    public string FolderName = "Storyboard";

    private static readonly HostLocal<int> Counter = new(static () => 0);

    /// <summary>The number the next picture takes.</summary>
    public static int count => Counter.Value;

    public override void Trigger()
    {
        if (CaptureFiles.Folder(FolderName, nameof(StoryboardEvent)) is { } folder)
        {
            // Joins the cleaned object name and the counter directly: an object named "Intro/A" at
            // count 4 gives "Intro_A4.png".
            var file = string.Format(CultureInfo.InvariantCulture, "{0}{1}.png", CaptureFiles.SafeName(SceneObject.Name), Counter.Value);
            ScreenCapture.CaptureScreenshot(Path.Combine(folder, file));
        }

        // Stands outside the check, so the number goes up even when the folder was refused and no
        // picture was taken.
        Counter.Value++;
    }
}

/// <summary>Fixes game time to its frame rate and saves a picture of the screen every frame, numbered by the frame.</summary>
public class ScreenshotCapture : Behaviour
{
    public string Folder = "CaptureOutput";
    public int FrameRate = 24;

    private string? _folder;

    protected override void Start()
    {
        // Makes game time advance by a fixed share per frame, 1/24 second at the default, so slow
        // saving does not leave gaps in the recorded motion.
        Time.CaptureFrameRate = FrameRate;
        // Resolved once, so a refused folder is logged a single time; the field then stays null
        // and Update does nothing.
        _folder = CaptureFiles.Folder(Folder, nameof(ScreenshotCapture));
    }

    protected override void Update()
    {
        if (_folder is not null)
        {
            // Pads the frame number to at least four digits, so names sort in frame order up to
            // 9999: frame 37 gives "shot 0037.png", and 12345 keeps its five digits.
            ScreenCapture.CaptureScreenshot(string.Format(CultureInfo.InvariantCulture, "{0}/shot {1:D04}.png", _folder, Time.FrameCount));
        }
    }
}

/// <summary>Where the timeline's captures go: folders under the data folder, file names without separators.</summary>
internal static class CaptureFiles
{
    /// <summary>The folder's full path under the data folder, made when missing; null (logged) for one that would leave it.</summary>
    public static string? Folder(string? folder, string owner)
    {
        if (!SafePath.TryCombine(Util.DataPath, folder, out var full, out var reason))
        {
            Log.Error(owner + ": capture folder \"" + folder + "\" refused (" + reason + ")");
            return null;
        }

        // Does nothing when the folder already exists, so callers may ask repeatedly, as
        // StoryboardEvent does on each trigger. An I/O failure here is not caught and reaches the
        // caller.
        Directory.CreateDirectory(full);
        return full;
    }

    /// <summary>An object name as one file name: separators and characters a file name cannot hold become "_".</summary>
    public static string SafeName(string? name)
    {
        // The platform's list differs between systems and may lack the backslash or colon, so the
        // separators are tested by name as well. Replacement is one for one, which means "a/b" and
        // "a:b" both become "a_b"; StoryboardEvent's counter keeps such files apart.
        var invalid = Path.GetInvalidFileNameChars();
        var chars = (name ?? string.Empty).Select(c => c is '/' or '\\' or ':' || invalid.Contains(c) ? '_' : c).ToArray();
        return new string(chars);
    }
}
