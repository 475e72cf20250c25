namespace Vexa.Engine;

// Stand-ins for the engine's routine waits until the engine ships its own; removed then.

/// <summary>Resumes a routine after this many seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes a routine at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Resumes a routine after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
}
