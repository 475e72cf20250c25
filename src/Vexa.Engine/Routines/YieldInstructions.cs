namespace Vexa.Engine;

/// <summary>Base of the engine's wait objects; a wait object holds only what it waits for, so one serves any number of routines.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resumes a routine after a number of seconds of scaled game time, in the routine step after Update.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes a routine after a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes a routine at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes a routine after the next fixed step's FixedUpdate.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>A wait checked once per frame after Update until <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>True while the routine should stay suspended.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Suspends a routine until the predicate returns true.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    public override bool KeepWaiting => !_predicate();
}

/// <summary>Suspends a routine while the predicate returns true.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate;

    public override bool KeepWaiting => _predicate();
}
