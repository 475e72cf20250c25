using System.Numerics;
using Vexa.Client.Entities;

namespace Vexa.Client.Movement;

/// <summary>The cross-map route graph: the gate records between maps and the fewest-crossings route over them.</summary>
public class WorldPathfinding
{
    private static WorldPathfinding? _instance;
    private readonly Dictionary<(int Start, int End), Vector3> _gates = new();

    public static WorldPathfinding Instance => _instance ??= new WorldPathfinding();

    public IReadOnlyDictionary<(int Start, int End), Vector3> Gates => _gates;

    /// <summary>Records the gate (x, y, z) from one map to another with weight 1; a second record for the pair is ignored.</summary>
    public void AddWorldPathfindingInfo(int startMap, int endMap, float x, float z, float y) =>
        _gates.TryAdd((startMap, endMap), new Vector3(x, y, z));

    /// <summary>The maps from <paramref name="from"/> to <paramref name="to"/> with the fewest gate crossings, both ends included; empty when none.</summary>
    public List<int> FindPath(int from, int to)
    {
        var back = new Dictionary<int, int> { [from] = from };
        var queue = new Queue<int>();
        queue.Enqueue(from);
        while (queue.Count > 0 && !back.ContainsKey(to))
        {
            var map = queue.Dequeue();
            foreach (var next in _gates.Keys.Where(k => k.Start == map).Select(k => k.End).Order())
            {
                if (back.TryAdd(next, map))
                {
                    queue.Enqueue(next);
                }
            }
        }

        var route = new List<int>();
        if (!back.ContainsKey(to))
        {
            return route;
        }

        for (var m = to; m != from; m = back[m])
        {
            route.Add(m);
        }

        route.Add(from);
        route.Reverse();
        return route;
    }

    /// <summary>Where on map <paramref name="map"/> the gate to <paramref name="next"/> stands, when there is one.</summary>
    public bool FindPoint(int map, int next, out Vector3 point) => _gates.TryGetValue((map, next), out point);

    /// <summary>Ends the main role's automatic route.</summary>
    public void StopWorldPathfinding() =>
        RoleManager.Instance?.mainRole?.roleState?.RemoveState(RoleStateTransition.AutoPathfinding);
}
