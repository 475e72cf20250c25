namespace Vexa.Engine;

/// <summary>Resumes a routine after a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>The wait's length; set again before a reused wait is yielded.</summary>
    public float Seconds { get; set; }
}
