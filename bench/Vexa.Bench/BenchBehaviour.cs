using Vexa.Engine;

namespace Vexa.Bench;

/// <summary>A behaviour with a trivial Update, the unit of the frame benchmark.</summary>
public sealed class BenchBehaviour : Behaviour
{
    public int Counter;

    protected internal override void Update() => Counter++;
}
