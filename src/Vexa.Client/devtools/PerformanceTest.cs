using Vexa.Engine;

namespace Vexa.Client.DevTools;

/// <summary>An empty marker a start-scene field can refer to.</summary>
public sealed class PerformanceTest : Behaviour
{
}
