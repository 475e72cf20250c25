using System.Numerics;

namespace Vexa.Client.Movement;

/// <summary>The cross-map route graph's gate records (routes are planned with the path finder).</summary>
public class WorldPathfinding
{
    private static WorldPathfinding? _instance;
    private readonly Dictionary<(int Start, int End), Vector3> _gates = new();

    public static WorldPathfinding Instance => _instance ??= new WorldPathfinding();

    public IReadOnlyDictionary<(int Start, int End), Vector3> Gates => _gates;

    /// <summary>Records the gate (x, y, z) from one map to another with weight 1; a second record for the pair is ignored.</summary>
    public void AddWorldPathfindingInfo(int startMap, int endMap, float x, float z, float y) =>
        _gates.TryAdd((startMap, endMap), new Vector3(x, y, z));
}
