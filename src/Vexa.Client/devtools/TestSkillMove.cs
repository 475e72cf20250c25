/*
 * Slides its object forward while a skill animation plays, steered by events inside the clips.
 * RegisterHandlers ties the event names to StartMove and EndMove, so it has to run before those
 * events can have an effect. StartMove fixes the start point and distance, Update eases the object
 * toward Goal, and EndMove or Stop ends the slide. Play and Stop also cross-fade clips on the
 * Animation that Clips looks up.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Gui;
using Vexa.Engine.Rendering;

namespace Vexa.Client.DevTools;

/// <summary>
/// Skill displacement trial: the events of the clips on this object start and stop a slide along its forward
/// direction; two buttons play the skill or stop and play the stun.
/// </summary>
public sealed class TestSkillMove : Behaviour
{
    public const string SkillClip = "skill07";
    public const string StunClip = "stun";
    /// <summary>
    /// Smoothing time in the unit of Time.DeltaTime. At 60 frames a second one frame, about 0.017,
    /// is already longer, so the slide is close to a jump.
    /// </summary>
    public const float SmoothTime = 0.01f;

    /// <summary>The start events and the distance each one slides.</summary>
    public static readonly (string Name, float Distance)[] StartEvents =
    [
        ("OnStartEvent", 10f), ("OnStartFirstEvent", 10f), ("OnStartSecondEvent", 4f), ("OnStartThirdEvent", 6f), ("OnStartFourthEvent", 6f),
    ];

    public static readonly string[] EndEvents = ["OnEndEvent", "OnEndFirstEvent", "OnEndSecondEvent", "OnEndThirdEvent", "OnEndFourthEvent"];

    /// <summary>
    /// Each StartMove overwrites this. Only "OnEndEvent" puts it back to 10; the other end events
    /// leave the last distance in place.
    /// </summary>
    public float distance = 10f;

    private Vector3 _from;
    private Vector3 _velocity;
    private Animation? _animation;
    private bool _missingLogged;

    public bool IsMoving { get; private set; }

    /// <summary>Where the slide that runs now ends.</summary>
    public Vector3 Goal => _from + (Transform.Forward * distance);

    internal static void RegisterHandlers()
    {
        foreach (var (name, length) in StartEvents)
        {
            // The foreach variables are new in each round, so every handler keeps its own name and
            // distance.
            AnimationEvents.Register<TestSkillMove>(name, (move, _) => move.StartMove(name, length));
        }

        foreach (var name in EndEvents)
        {
            AnimationEvents.Register<TestSkillMove>(name, (move, _) => move.EndMove(name, resetDistance: name == "OnEndEvent"));
        }
    }

    public void StartMove(string eventName, float length)
    {
        distance = length;
        // The start is stored once because Goal is measured from it; measured from the live
        // position, the goal would run ahead of the object. From (0, 0, 0) with forward (0, 0, 1)
        // and length 4, Goal is (0, 0, 4).
        _from = Transform.LocalPosition;
        // Cleared so that a slide does not inherit speed from one that was cut short.
        _velocity = Vector3.Zero;
        IsMoving = true;
        Log.Info($"TestSkillMove: {eventName} slides {length} from {Format(_from)}");
    }

    public void EndMove(string eventName, bool resetDistance)
    {
        // The object stays where the slide has brought it; it is not snapped to Goal.
        IsMoving = false;
        if (resetDistance)
        {
            distance = 10f;
        }

        Log.Info($"TestSkillMove: {eventName} stops at {Format(Transform.LocalPosition)}");
    }

    /// <summary>The "play" button: cross-fades to the skill.</summary>
    public void Play()
    {
        if (Clips() is { } animation)
        {
            animation.CrossFade(SkillClip);
            Log.Info($"TestSkillMove: play, {SkillClip} playing: {animation.IsPlaying(SkillClip)}");
        }
    }

    /// <summary>The "stop" button: stops the slide and cross-fades to the stun.</summary>
    public void Stop()
    {
        // Done before the clip lookup, so the slide stops even on an object without an Animation.
        IsMoving = false;
        if (Clips() is { } animation)
        {
            animation.CrossFade(StunClip);
            Log.Info($"TestSkillMove: stop at {Format(Transform.LocalPosition)}, {StunClip} playing: {animation.IsPlaying(StunClip)}");
        }
    }

    protected override void Start()
    {
        if (Clips() is { } animation)
        {
            Log.Info($"TestSkillMove: started on {SceneObject.Name} with clips {string.Join(", ", animation.States.Select(static s => s.name))}");
        }
    }

    protected override void Update()
    {
        if (IsMoving)
        {
            // Reaching Goal does not end the slide: this runs until an end event or Stop clears
            // IsMoving.
            Transform.LocalPosition = MathEx.SmoothDamp(Transform.LocalPosition, Goal, ref _velocity, SmoothTime, Time.DeltaTime);
        }
    }

    protected override void OnGUI()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        // Placed from the right and bottom edges: on a 1920 by 1080 screen this button is at (970,
        // 530) and "stop" at (970, 330), so they touch without overlapping.
        if (Gui.Button(new Rect(w - 950f, h - 550f, 200f, 200f), "play"))
        {
            Play();
        }

        if (Gui.Button(new Rect(w - 950f, h - 750f, 200f, 200f), "stop"))
        {
            Stop();
        }
    }

    private Animation? Clips()
    {
        if (!EngineObject.IsAlive(_animation))
        {
            _animation = SceneObject.GetComponent<Animation>();
        }

        if (_animation is null && !_missingLogged)
        {
            _missingLogged = true;
            Log.Warning($"TestSkillMove: {SceneObject.Name} has no clip player; the buttons do nothing");
        }

        return _animation;
    }

    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");
}
