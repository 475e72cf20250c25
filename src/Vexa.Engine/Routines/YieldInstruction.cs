namespace Vexa.Engine;

/// <summary>Base of the engine's wait objects; a wait object holds only what it waits for, so one serves any number of routines.</summary>
public abstract class YieldInstruction
{
}
