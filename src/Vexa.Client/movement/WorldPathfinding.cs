using System.Globalization;
using System.Numerics;
using System.Text;
using Vexa.Client.Core;
using Vexa.Client.Cutscene;
using Vexa.Client.Entities;
using Vexa.Client.Movement.GraphCollection;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The cross-map route planner: the maps linked by jump gates, the chain with the fewest crossings between two
/// maps, and the main role's automatic walk to a point on a map (the route target).
/// </summary>
public class WorldPathfinding
{
    public const int NEED_RIDE_DISTANCE = 5;

    private static readonly HostLocal<WorldPathfinding> Shared = new(static () => new WorldPathfinding());

    private readonly Dictionary<int, GraphNode<MapPathInfo>> _worldmaps = new();
    private Dijkstra<MapPathInfo>? _dijkstra;

    public static WorldPathfinding Instance => Shared.Value;

    public static WorldPathfinding GetInstance() => Instance;

    public IReadOnlyDictionary<int, GraphNode<MapPathInfo>> worldmaps => _worldmaps;

    public TargetInfo? targetInfo { get; private set; }

    /// <summary>Every gate point by (map, neighbouring map).</summary>
    public IReadOnlyDictionary<(int Start, int End), Vector3> Gates =>
        _worldmaps.Values.SelectMany(n => n.Value.gates.Select(g => (Key: (n.Value.id, g.Key), g.Value))).ToDictionary(p => p.Key, p => p.Value);

    /// <summary>Adds the gate at (x, y, z) on startMap that leads to endMap (note the order: z before the height).</summary>
    public void AddWorldPathfindingInfo(int startMap, int endMap, float x, float z, float y)
    {
        var from = Node(startMap);
        var to = Node(endMap);
        if (!from.Value.gates.TryAdd(endMap, new Vector3(x, y, z)))
        {
            return;
        }

        from.AddNeighbour(to, 1);

        // A search made before this gate would not see it.
        _dijkstra = null;
    }

    private GraphNode<MapPathInfo> Node(int map)
    {
        if (!_worldmaps.TryGetValue(map, out var node))
        {
            node = new GraphNode<MapPathInfo>(new MapPathInfo(map));
            _worldmaps[map] = node;
            _dijkstra = null;
        }

        return node;
    }

    /// <summary>The maps from start to end with the fewest crossings, start first; null when either map is unknown, empty when unreachable.</summary>
    public List<GraphNode<MapPathInfo>>? FindPath(int startMap, int endMap)
    {
        _dijkstra ??= new Dijkstra<MapPathInfo>(_worldmaps.Values);
        if (!_worldmaps.TryGetValue(startMap, out var start) || !_worldmaps.TryGetValue(endMap, out var end))
        {
            return null;
        }

        return _dijkstra.FindShortestPathBetween(start, end);
    }

    /// <summary>The gate point on startMap toward the route's second map; zero when the route has fewer than two maps.</summary>
    public Vector3 GetTeleporter(int startMap, int endMap) =>
        FindPath(startMap, endMap) is { Count: >= 2 } route ? route[0].Value.FindPoint(route[1].Value.id) : Vector3.Zero;

    public bool BeginWorldPathfinding(int toMap, float x, float y, float z, float ra, Move.PathFinished? callback, bool midPoint, int mapCopyId, Action? call)
    {
        if (CutsceneManager.IsPlotPlaying)
        {
            Log.Info("<color=#ff0000ff>剧情状态中，无法寻路</color>");
            return false;
        }

        var rm = RoleManager.Instance;
        if (rm?.mainRole is not { } role || !role.IsAlive() || role.roleState?.IsInState(RoleStateTransition.Inoperable) == true)
        {
            return false;
        }

        var dest = new Vector3(x, y, z);
        if (toMap == 0 || IsZero(dest))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "toMap == 0 || dest == Vector3.zero, stop worldpathfinding, {0}, {1}", toMap, dest));
            return false;
        }

        if (toMap != rm.curSceneNo || (mapCopyId != 0 && mapCopyId != rm.curSceneId))
        {
            var again = y;
            Action retry = () => BeginWorldPathfinding(toMap, x, again, z, ra, callback, midPoint, mapCopyId, call);
            Util.CallMethod("MAPLOGIC", "ShowJumpMapWaiting", toMap, mapCopyId, retry);
            return false;
        }

        if (y == 0)
        {
            y = SceneHelper.GetNearestPos(x, z).Y;
        }

        var made = false;
        if (targetInfo is not { } kept || kept.toMapId != toMap || !Same(kept.destination, dest))
        {
            targetInfo = new TargetInfo(toMap, dest, ra, callback, mapCopyId);
            made = true;
        }

        role.roleState?.AddState(RoleStateTransition.AutoPathfinding);
        (role as MainRole)?.moveCtrl?.HideClickEffect();
        if (role.move is not { } move || !move.SearchPathInWorld(toMap, dest, ra, () => Arrived(callback), call))
        {
            // A new route whose walk cannot start leaves nothing behind; a kept one goes on as it was.
            if (made)
            {
                role.roleState?.RemoveState(RoleStateTransition.AutoPathfinding);
                targetInfo = null;
                Util.CallMethod("MAPLOGIC", "ClearCachePathfinding");
            }

            return false;
        }

        Util.CallMethod("MAPLOGIC", "CachePathfinding", toMap, x, y, z, callback);
        return true;
    }

    private void Arrived(Move.PathFinished? callback)
    {
        if (RoleManager.Instance?.mainRole is { } role && role.IsAlive())
        {
            role.roleState?.RemoveState(RoleStateTransition.AutoPathfinding);
            if (role.move is { } move)
            {
                move.isRunning = false;
                move.StopPath();
            }

            role.roleAction?.SetActionIdle();
            Util.CallMethod("MAPLOGIC", "ClearCachePathfinding");
        }

        targetInfo?.Clear();
        Util.CallMethod("MAPLOGIC", "ClearCachePathfinding");
        if (callback is not null)
        {
            DoCallBack(callback);
        }
    }

    /// <summary>Begins the stored route again (after a gate jump); false when there is none.</summary>
    public bool CheckWorldPathfinding()
    {
        if (targetInfo is not { } t || !t.IsInWorldPathfinding())
        {
            return false;
        }

        var d = t.destination;
        BeginWorldPathfinding(t.toMapId, d.X, d.Y, d.Z, t.radius, t.pathFinished, false, t.mapCopyId, null);
        return true;
    }

    /// <summary>Begins the stored route again toward any copy of its map.</summary>
    public void AgainWorldPathfinding()
    {
        if (targetInfo is { toMapId: not 0 } t)
        {
            var d = t.destination;
            BeginWorldPathfinding(t.toMapId, d.X, d.Y, d.Z, t.radius, t.pathFinished, false, 0, null);
        }
    }

    public void StopWorldPathfinding()
    {
        if (targetInfo is { } t && t.IsInWorldPathfinding())
        {
            t.Clear();
        }

        if (RoleManager.Instance?.mainRole?.roleState is { } state)
        {
            state.RemoveState(RoleStateTransition.AutoPathfinding);
            state.RemoveState(RoleStateTransition.Jumping);
        }

        Util.CallMethod("MAPLOGIC", "ClearCachePathfinding");
    }

    public bool IsInWorldPathfinding() => targetInfo?.IsInWorldPathfinding() == true;

    public int GetWorldPathfindingMapId() => targetInfo?.mapCopyId ?? 0;

    /// <summary>The target is on this map and farther than <see cref="NEED_RIDE_DISTANCE"/> from the main role.</summary>
    public bool CheckNeedRide()
    {
        var rm = RoleManager.Instance;
        return targetInfo is { } t && rm?.mainRole is { } role && role.IsAlive() && t.toMapId == rm.curSceneNo
            && Vector3.Distance(role.Transform.Position, t.destination) > NEED_RIDE_DISTANCE;
    }

    /// <summary>Writes the map graph to the information log, one line per map.</summary>
    public void Dump()
    {
        var text = new StringBuilder();
        foreach (var node in _worldmaps.Values)
        {
            text.Append('[').Append(node.Value.id.ToString(CultureInfo.InvariantCulture)).Append("]:");
            foreach (var n in node.Neighbours)
            {
                text.Append(n.GraphNode.Value.id.ToString(CultureInfo.InvariantCulture)).Append(',');
            }

            text.Length--;
            text.Append('\n');
        }

        Log.Info(text.ToString());
    }

    /// <summary>Forgets every map and gate; the route target stays.</summary>
    public void Clear()
    {
        foreach (var node in _worldmaps.Values)
        {
            node.Value.gates.Clear();
        }

        _worldmaps.Clear();
        _dijkstra?.Clear();
        _dijkstra = null;
    }

    public void DoCallBack(Move.PathFinished? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("WorldPathfinding DoCallBack Error! " + ex);
        }
    }

    public void DealChangeSceneCallBack(Action? action) => action?.Invoke();

    /// <summary>There is no navigation grid in this client: the zero vector.</summary>
    public static Vector3 Convert2RealPosition(int x, float height, int z) => Vector3.Zero;

    internal static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>A map of the route graph and its gate points toward its neighbours.</summary>
    public sealed class MapPathInfo : IEquatable<MapPathInfo>
    {
        public MapPathInfo(int id) => this.id = id;

        public int id { get; }

        /// <summary>Neighbouring map to the point of the gate leading there; the first point added stays.</summary>
        public Dictionary<int, Vector3> gates { get; } = new();

        public string Name => id.ToString(CultureInfo.InvariantCulture);

        public Vector3 FindPoint(int toMap)
        {
            if (gates.TryGetValue(toMap, out var p))
            {
                return p;
            }

            Log.Error(string.Format(CultureInfo.InvariantCulture, "cross map pathfinding error! no path to {0} exists in mapId {1}", toMap, id));
            return Vector3.Zero;
        }

        public bool Equals(MapPathInfo? other) => other is not null && other.id == id;

        public override bool Equals(object? obj) => obj is MapPathInfo m && Equals(m);

        public override int GetHashCode() => id;

        public override string ToString() => Name;
    }

    /// <summary>The route target; open to the scripts.</summary>
    public sealed class TargetInfo
    {
        public TargetInfo(int toMap, Vector3 destination, float radius, Move.PathFinished? arrived, int mapCopyId)
        {
            toMapId = toMap;
            this.destination = destination;
            this.radius = radius;
            pathFinished = arrived;
            this.mapCopyId = mapCopyId;
        }

        public int toMapId { get; set; }

        public float radius { get; set; }

        public Vector3 destination { get; set; }

        public Move.PathFinished? pathFinished { get; set; }

        public int mapCopyId { get; set; }

        public int endMapId { get; set; }

        public Vector3 endMapPos { get; set; }

        public Move.PathFinished? endPathFinished { get; set; }

        public bool IsInWorldPathfinding() => toMapId != 0 && !IsZero(destination);

        public void SetMiddlePathEndPoint(int mapId, float x, float y, float z, Move.PathFinished? callback)
        {
            endMapId = mapId;
            endMapPos = new Vector3(x, y, z);
            endPathFinished = callback;
            Util.CallMethod("MAPLOGIC", "CachePathfindingEnd", mapId, x, y, z, callback);
        }

        public void Clear()
        {
            toMapId = 0;
            radius = 0;
            destination = Vector3.Zero;
            pathFinished = null;
            mapCopyId = 0;
            endMapId = 0;
            endMapPos = Vector3.Zero;
            endPathFinished = null;
        }
    }
}
