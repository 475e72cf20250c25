namespace Vexa.Engine;

/// <summary>Suspends a routine while the predicate returns true.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate;

    public override bool KeepWaiting => _predicate();
}
