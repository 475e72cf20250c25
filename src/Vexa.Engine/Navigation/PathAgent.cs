using System.Numerics;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Navigation;

/// <summary>One stretch of a computed path: a run of corners over the mesh (the only kind the mesh bakes).</summary>
public sealed class PathPart
{
    private readonly List<Vector3> _corners = new();

    /// <summary>The corners of the stretch, its start first.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    internal void Fill(ReadOnlySpan<Vector3> corners)
    {
        _corners.Clear();
        foreach (var c in corners)
        {
            _corners.Add(c);
        }
    }
}

/// <summary>
/// The base of a component that walks paths over the nav-mesh: it asks for paths (answered at the next frame step),
/// splits each answer into parts, follows the current part corner by corner and calls <see cref="OnTargetReached"/>
/// after the last. Movement itself is the derived component's: the base only tells where to head.
/// </summary>
public abstract class PathAgent : Behaviour
{
    private readonly List<PathPart> _parts = new();
    private readonly List<Vector3> _nextCorners = new();
    private PathRequest? _pending;
    private int _part = -1;
    private int _corner;
    private int _cutsAtRequest;
    private int _cutsOfPath;
    private readonly List<Vector3> _walkLeft = new();
    private readonly List<PathPart> _spareParts = new();
    private PathRequest? _request;
    private int _pathVersion;
    private int _filledPart = -1;
    private int _filledCorner = -1;
    private int _filledVersion = -1;
    private Action<PathRequest>? _onDone;
    private NavMesh? _onMeshOf;
    private EngineHost? _meshHost;
    private long _meshChanges = -1;
    private NavMesh? _meshHeld;
    private int _onMeshTriangle = -1;

    /// <summary>Seconds between automatic re-paths (the derived component decides when to use it).</summary>
    public float repathRate = 0.5f;

    /// <summary>Time of the last path request, game seconds.</summary>
    public float lastRepath = float.NegativeInfinity;

    /// <summary>Whether a new search may start.</summary>
    public bool canSearch = true;

    /// <summary>How near a part's end counts as reached for every part but the last.</summary>
    public float endReachedDistance = 0.2f;

    /// <summary>How near the path's end counts as reached.</summary>
    public float finalReachedDistance = 0.2f;

    /// <summary>Area bits the agent may walk (bit n = area n).</summary>
    public int areaMask = NavMesh.AllAreas;

    /// <summary>Largest speed, units per second.</summary>
    public float maxSpeed = 5f;

    /// <summary>Planar velocity on the movement plane (x, z).</summary>
    public Vector2 velocity2D;

    /// <summary>Vertical velocity.</summary>
    public float verticalVelocity;

    /// <summary>The last path computed for the agent.</summary>
    public NavMeshPath? CurrentPath { get; private set; }

    /// <summary>True when the last path request failed.</summary>
    public bool PathFailed { get; private set; }

    /// <summary>True once the end of the last part was reached.</summary>
    public bool TargetReached { get; protected set; }

    /// <summary>The corner being walked to, or the agent's own position when there is none.</summary>
    public Vector3 steeringTarget { get; private set; }

    /// <summary>Planar distance to <see cref="steeringTarget"/>.</summary>
    public float distanceToSteeringTarget { get; protected set; }

    /// <summary>Whether the last update-target step had the current part's last corner among the next corners.</summary>
    public bool lastCorner { get; protected set; }

    /// <summary>True while a request waits for its answer.</summary>
    public bool PathPending => _pending is { IsDone: false, IsCancelled: false };

    /// <summary>The parts of the current path.</summary>
    public IReadOnlyList<PathPart> Parts => _parts;

    /// <summary>Index of the part being walked, −1 when none.</summary>
    public int CurrentPartIndex => _part;

    /// <summary>True while the part being walked is the last one.</summary>
    public bool OnLastPart => _part >= 0 && _part == _parts.Count - 1;

    /// <summary>The nav-mesh the agent walks: the first active surface's, unless set.</summary>
    public virtual NavMesh? NavMesh
    {
        get
        {
            // Asked several times a step: the answer is kept until a surface or a cut changes (or the host does).
            var host = EngineHost.Current;
            var changes = NavMeshSurface.Changes;
            if (changes == _meshChanges && ReferenceEquals(host, _meshHost))
            {
                return _meshHeld;
            }

            NavMesh? found = null;
            var surfaces = NavMeshSurface.Active;
            for (var i = 0; i < surfaces.Count && found is null; i++)
            {
                if (surfaces[i].IsAlive() && surfaces[i].Mesh is { } mesh)
                {
                    found = mesh;
                }
            }

            (_meshHost, _meshChanges, _meshHeld) = (host, changes, found);
            return found;
        }
    }

    /// <summary>Asks for a path from <paramref name="start"/> to <paramref name="end"/>; a pending request is dropped.</summary>
    public bool StartPath(Vector3 start, Vector3 end)
    {
        CancelCurrentPathRequest();
        if (NavMesh is not { } mesh)
        {
            return false;
        }

        lastRepath = Time.Now;
        _cutsAtRequest = NavMeshCut.CutsVersion;
        _request ??= new PathRequest();
        _onDone ??= OnRequestDone;
        _pending = NavMeshPathRequests.Current.Request(_request, mesh, start, end, areaMask, _onDone);
        return true;
    }

    public void CancelCurrentPathRequest()
    {
        _pending?.Cancel();
        _pending = null;
    }

    /// <summary>Forgets the path being walked.</summary>
    public void ClearPath()
    {
        _pathVersion++;
        _spareParts.AddRange(_parts);
        _parts.Clear();
        _nextCorners.Clear();
        _part = -1;
        _corner = 0;
        TargetReached = false;
    }

    /// <summary>
    /// Where the agent at <paramref name="position"/> stands on the current part: passes the corners within reach,
    /// fills <paramref name="nextCorners"/> (the corner to head for first) and tells whether the part's last corner is
    /// among them. Answers the position projected onto the movement plane.
    /// </summary>
    public Vector3 UpdateTarget(Vector3 position, List<Vector3> nextCorners, out bool lastCorner)
    {
        lastCorner = false;
        this.lastCorner = false;
        if (_part < 0 || _part >= _parts.Count)
        {
            nextCorners.Clear();
            steeringTarget = position;
            distanceToSteeringTarget = 0f;
            return position;
        }

        var corners = _parts[_part].Corners;
        var reach = MathF.Max(OnLastPart ? finalReachedDistance : endReachedDistance, 1e-3f);

        // The distance that stopped the walk along the corners is the one to the corner headed for: kept, not worked out twice.
        var toCorner = float.NaN;
        while (_corner < corners.Count - 1)
        {
            toCorner = Planar(position, corners[_corner]);
            if (!(toCorner <= reach))
            {
                break;
            }

            toCorner = float.NaN;
            _corner++;
        }

        // The list already holds these corners when nothing moved on since the last step: no refill.
        var filled = ReferenceEquals(nextCorners, _nextCorners) && _filledPart == _part && _filledCorner == _corner
            && _filledVersion == _pathVersion && nextCorners.Count == corners.Count - _corner;
        if (!filled)
        {
            nextCorners.Clear();
            for (var i = _corner; i < corners.Count; i++)
            {
                nextCorners.Add(corners[i]);
            }

            if (ReferenceEquals(nextCorners, _nextCorners))
            {
                (_filledPart, _filledCorner, _filledVersion) = (_part, _corner, _pathVersion);
            }
        }

        lastCorner = true;
        this.lastCorner = true;
        steeringTarget = nextCorners.Count > 0 ? nextCorners[0] : position;
        distanceToSteeringTarget = !float.IsNaN(toCorner) && nextCorners.Count > 0 && steeringTarget == corners[_corner]
            ? toCorner
            : Planar(position, steeringTarget);
        return position;
    }

    /// <summary>The corners left on the current part, the next one first (reused list).</summary>
    public List<Vector3> NextCorners => _nextCorners;

    /// <summary>Whether the agent at <paramref name="position"/> is within reach of the current part's end.</summary>
    public bool ReachedPartEnd(Vector3 position)
    {
        if (_part < 0 || _part >= _parts.Count)
        {
            return false;
        }

        var corners = _parts[_part].Corners;
        return corners.Count == 0 || Planar(position, corners[^1]) <= (OnLastPart ? finalReachedDistance : endReachedDistance);
    }

    /// <summary>Moves on to the next part; after the last, <see cref="OnTargetReached"/>.</summary>
    public void NextPart()
    {
        if (_part < 0)
        {
            return;
        }

        _part++;
        _corner = 0;
        if (_part >= _parts.Count)
        {
            _part = -1;
            TargetReached = true;
            OnTargetReached();
        }
    }

    /// <summary>
    /// True once, when the cuts changed since the path being walked was asked for and one of them now lies across
    /// what is left of it from <paramref name="position"/>: the walker should ask for its path again.
    /// </summary>
    public bool PathCrossedByNewCut(Vector3 position)
    {
        if (_part < 0 || _part >= _parts.Count)
        {
            return false;
        }

        var version = NavMeshCut.CutsVersion;
        if (version == _cutsOfPath)
        {
            return false;
        }

        _cutsOfPath = version;
        _walkLeft.Clear();
        _walkLeft.Add(position);
        var corners = _parts[_part].Corners;
        for (var i = _corner; i < corners.Count; i++)
        {
            _walkLeft.Add(corners[i]);
        }

        return NavMeshCut.AnyCrosses(_walkLeft);
    }

    /// <summary>The path's end was reached.</summary>
    public virtual void OnTargetReached()
    {
    }

    /// <summary>A requested path has come back (also a failed one: see <see cref="NavMeshPath.status"/>).</summary>
    public virtual void OnPathComplete(NavMeshPath path, bool found)
    {
        PathFailed = !found || path.status == NavMeshPathStatus.PathInvalid;
        ClearPath();
        if (PathFailed)
        {
            return;
        }

        PathPart part;
        if (_spareParts.Count > 0)
        {
            part = _spareParts[^1];
            _spareParts.RemoveAt(_spareParts.Count - 1);
        }
        else
        {
            part = new PathPart();
        }

        part.Fill(path.Corners);
        _parts.Add(part);
        _part = 0;

        // A path to walk is per-frame work again for an agent that had left the frame while standing.
        SetUpdateIdle(false);
        _corner = path.CornerCount > 1 ? 1 : 0;
    }

    /// <summary>The point on the ground below or above <paramref name="point"/> (colliders on the layers first, then the mesh).</summary>
    public bool GroundPoint(Vector3 point, out Vector3 ground, float reach = 50f, int layerMask = Physics.Physics.DefaultRaycastLayers)
    {
        if (Physics.Physics.Raycast(point + new Vector3(0f, reach, 0f), -Vector3.UnitY, out var hit, reach * 2f, layerMask))
        {
            ground = hit.Point;
            return true;
        }

        if (NavMesh is { } mesh && mesh.SamplePosition(point, areaMask, float.PositiveInfinity, out var near))
        {
            ground = new Vector3(point.X, near.Position.Y, point.Z);
            return true;
        }

        ground = point;
        return false;
    }

    /// <summary>The nearest walkable point of the mesh to <paramref name="point"/>, within the planar distance.</summary>
    public bool NearestNode(Vector3 point, float maxPlanarDistance, out NavMeshHit hit)
    {
        hit = NavMeshHit.None;
        return NavMesh is { } mesh && mesh.SamplePosition(point, areaMask, maxPlanarDistance, out hit);
    }

    /// <summary>Whether <paramref name="point"/> lies on the walkable mesh.</summary>
    public bool IsOnMesh(Vector3 point)
    {
        if (NavMesh is not { } mesh)
        {
            return false;
        }

        // Steps ask about points next to the last one: its triangle is tried first.
        if (!ReferenceEquals(mesh, _onMeshOf))
        {
            (_onMeshOf, _onMeshTriangle) = (mesh, -1);
        }

        return mesh.IsOnMesh(point, ref _onMeshTriangle);
    }

    /// <summary>A world point on the movement plane (x, z).</summary>
    public static Vector2 ToPlane(Vector3 point) => new(point.X, point.Z);

    protected internal override void OnDisable()
    {
        CancelCurrentPathRequest();
        ClearPath();
    }

    private void OnRequestDone(PathRequest request)
    {
        if (request != _pending)
        {
            return;
        }

        _pending = null;
        _cutsOfPath = _cutsAtRequest;
        CurrentPath = request.Path;
        OnPathComplete(request.Path, request.Found);
    }

    private static float Planar(Vector3 a, Vector3 b) => Vector2.Distance(ToPlane(a), ToPlane(b));
}
