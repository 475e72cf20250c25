using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>
/// A downward ray onto a few layers for one walker, cast every step. It remembers the box face it last landed
/// on: while that box stands where it stood, no other collider of the layers overlaps it and the walker stays
/// over the face, the answer is the face's height at the point, worked out without the tree walk. Anywhere
/// near an edge, or after anything on the layers changed, it casts the ray again.
/// </summary>
public sealed class GroundProbe
{
    // Points this close to the face's border or to the ray's ends take the full ray.
    private const float Margin = 1e-3f;

    private PhysicsWorld? _world;
    private PhysicsWorld.LayerTree? _layer;
    private int _content;
    private BoxCollider? _box;
    private Matrix4x4 _toWorld;
    private Vector3 _center;
    private Vector3 _size;

    // The face's plane as y = A·x + B·z + C.
    private float _a;
    private float _b;
    private float _c;

    // World to the face's two in-plane local axes (rows u and v, translation last), with their ranges.
    private Vector4 _u;
    private Vector4 _v;
    private Vector2 _uRange;
    private Vector2 _vRange;

    /// <summary>
    /// Like <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int)"/> straight down from
    /// <paramref name="origin"/> over <paramref name="maxDistance"/>: the point hit, false when none.
    /// </summary>
    public bool CastDown(Vector3 origin, float maxDistance, int layerMask, out Vector3 point)
    {
        var world = PhysicsWorld.Current;
        if (_box is { } box && ReferenceEquals(world, _world) && _layer is { } layer && layer.Mask == layerMask)
        {
            world.Tree();
            if (!world.IsCurrent(layer))
            {
                layer = world.Layer(layerMask);
            }

            if (layer.ContentVersion == _content && box.center == _center && box.size == _size && box.Transform.LocalToWorld == _toWorld)
            {
                var y = (_a * origin.X) + (_b * origin.Z) + _c;
                var u = (_u.X * origin.X) + (_u.Y * y) + (_u.Z * origin.Z) + _u.W;
                var v = (_v.X * origin.X) + (_v.Y * y) + (_v.Z * origin.Z) + _v.W;
                var down = origin.Y - y;
                if (u > _uRange.X + Margin && u < _uRange.Y - Margin && v > _vRange.X + Margin && v < _vRange.Y - Margin
                    && down > Margin && down < maxDistance - Margin)
                {
                    point = new Vector3(origin.X, y, origin.Z);
                    return true;
                }
            }
        }

        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, maxDistance, layerMask))
        {
            point = origin;
            return false;
        }

        point = hit.Point;
        Learn(world, layerMask, hit);
        return true;
    }

    /// <summary>Forgets the face: the next cast takes the full ray.</summary>
    public void Forget() => _box = null;

    private void Learn(PhysicsWorld world, int layerMask, in RaycastHit hit)
    {
        _box = null;
        if (hit.Collider is not BoxCollider box || layerMask == Physics.DefaultRaycastLayers)
        {
            return;
        }

        var layer = world.Layer(layerMask);
        var item = -1;
        for (var i = 0; i < layer.Count; i++)
        {
            if (ReferenceEquals(world.Colliders[layer.Items[i]], box))
            {
                item = i;
                break;
            }
        }

        if (item < 0 || !layer.IsAlone(item))
        {
            return;
        }

        var toWorld = box.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return;
        }

        // The face the ray entered: the one whose plane the local hit point lies on.
        var local = Vector3.Transform(hit.Point, toLocal) - box.center;
        var e = box.size * 0.5f;
        var gaps = Vector3.Abs(Vector3.Abs(local) - e);
        var axis = gaps.X <= gaps.Y && gaps.X <= gaps.Z ? 0 : gaps.Y <= gaps.Z ? 1 : 2;
        var side = local[axis] >= 0 ? 1f : -1f;
        var localNormal = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * side;
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        if (!(normal.Y > 1e-3f * normal.Length()))
        {
            return;
        }

        _a = -normal.X / normal.Y;
        _b = -normal.Z / normal.Y;
        _c = hit.Point.Y - (_a * hit.Point.X) - (_b * hit.Point.Z);
        var (ua, va) = axis switch { 0 => (1, 2), 1 => (0, 2), _ => (0, 1) };
        _u = Row(toLocal, ua);
        _v = Row(toLocal, va);
        _uRange = new Vector2(box.center[ua] - e[ua], box.center[ua] + e[ua]);
        _vRange = new Vector2(box.center[va] - e[va], box.center[va] + e[va]);
        (_world, _layer, _content, _box) = (world, layer, layer.ContentVersion, box);
        (_toWorld, _center, _size) = (toWorld, box.center, box.size);
    }

    // The local coordinate `axis` of a world point p is p.X·M1a + p.Y·M2a + p.Z·M3a + M4a (row vectors).
    private static Vector4 Row(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector4(m.M11, m.M21, m.M31, m.M41),
        1 => new Vector4(m.M12, m.M22, m.M32, m.M42),
        _ => new Vector4(m.M13, m.M23, m.M33, m.M43),
    };
}
