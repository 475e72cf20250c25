namespace Vexa.Engine;

/// <summary>The steps of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Before the fixed steps: work handed over from other threads.</summary>
    FrameStart,

    /// <summary>After each fixed step's FixedUpdate: rigid bodies move, then trigger contacts are reported.</summary>
    Physics,

    /// <summary>After each fixed step's physics: fixed-step waits.</summary>
    AfterFixedStep,

    /// <summary>After Update: routines waiting on a frame or on seconds.</summary>
    Routines,

    /// <summary>After routines: calls scheduled by method name.</summary>
    ScheduledCalls,

    /// <summary>After scheduled calls, before LateUpdate: clip players advance and pose their bones.</summary>
    Animation,

    /// <summary>After LateUpdate: skinned renderers take their bones' matrices.</summary>
    Skinning,

    /// <summary>After skinning: cameras draw by depth, then the UI.</summary>
    Render,

    /// <summary>After the OnGUI pass: the GUI's drawing goes to the backend and the frame is shown.</summary>
    AfterGui,

    /// <summary>After render: end-of-frame waits.</summary>
    EndOfFrame,
}

/// <summary>A subsystem that runs at one phase of every frame.</summary>
public interface IFrameHandler
{
    void RunPhase(FramePhase phase);
}

/// <summary>Told when a behaviour stops running (disabled, deactivated) or is gone.</summary>
public interface IBehaviourListener
{
    void OnBehaviourDisabled(Behaviour behaviour);

    void OnBehaviourGone(Behaviour behaviour);
}
