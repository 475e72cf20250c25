namespace Vexa.Engine;

/// <summary>Resumes a routine after the next fixed step's FixedUpdate.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
