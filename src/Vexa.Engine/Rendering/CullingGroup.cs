using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>A change of one sphere's visibility in a <see cref="CullingGroup"/>.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible);

/// <summary>
/// Bounding spheres tested against a camera's view frustum once a frame (before the frame is drawn); a sphere
/// that comes into or leaves view raises <see cref="onStateChanged"/> with its index. New spheres start hidden.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    private readonly Plane[] _planes = new Plane[6];
    private BoundingSphere[] _spheres = Array.Empty<BoundingSphere>();
    private bool[] _visible = Array.Empty<bool>();
    private int _count;
    private bool _disposed;

    public CullingGroup()
    {
        Groups.Current.Add(this);
    }

    public Camera? TargetCamera { get; set; }

    public Action<CullingGroupEvent>? onStateChanged { get; set; }

    public int Count => _count;

    /// <summary>Uses the caller's array (not copied), as many entries as <see cref="SetBoundingSphereCount"/> says.</summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres)
    {
        _spheres = spheres ?? Array.Empty<BoundingSphere>();
        if (_visible.Length < _spheres.Length)
        {
            Array.Resize(ref _visible, _spheres.Length);
        }

        _count = Math.Min(_count, _spheres.Length);
    }

    public void SetBoundingSphereCount(int count) => _count = Math.Clamp(count, 0, _spheres.Length);

    public bool IsVisible(int index) => index >= 0 && index < _count && _visible[index];

    /// <summary>Tests every sphere now and raises the changes.</summary>
    public void Evaluate()
    {
        if (_disposed || !EngineObject.IsAlive(TargetCamera) || !TargetCamera!.IsActiveAndEnabled)
        {
            return;
        }

        GeometryUtility.CalculateFrustumPlanes(TargetCamera, _planes);
        for (var i = 0; i < _count; i++)
        {
            var s = _spheres[i];
            var inside = true;
            foreach (var p in _planes)
            {
                if (Vector3.Dot(p.Normal, s.Position) + p.D < -s.Radius)
                {
                    inside = false;
                    break;
                }
            }

            if (inside != _visible[i])
            {
                _visible[i] = inside;
                onStateChanged?.Invoke(new CullingGroupEvent(i, inside, !inside));
            }
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Groups.Current.Remove(this);
        }
    }

    /// <summary>The groups of one host, evaluated in the render phase before the frame is built.</summary>
    private sealed class Groups : IFrameHandler
    {
        private readonly List<CullingGroup> _groups = new();

        private Groups(EngineHost host) => host.AddPhaseHandler(FramePhase.Render, this);

        public static Groups Current => EngineHost.Current.GetService(static h => new Groups(h));

        public void Add(CullingGroup group) => _groups.Add(group);

        public void Remove(CullingGroup group) => _groups.Remove(group);

        public void RunPhase(FramePhase phase)
        {
            for (var i = 0; i < _groups.Count; i++)
            {
                _groups[i].Evaluate();
            }
        }
    }
}
