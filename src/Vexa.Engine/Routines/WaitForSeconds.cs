namespace Vexa.Engine;

/// <summary>Resumes a routine after a number of seconds of scaled game time, in the routine step after Update.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
