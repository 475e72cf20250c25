using System.Numerics;

namespace Vexa.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Rigidbody> _bodyBuffer = new();
    private readonly Dictionary<Pair, long> _contacts = new();
    private readonly List<(Pair Pair, TriggerEvent Kind)> _events = new();
    private readonly List<(Pair Pair, TriggerEvent Kind)> _dispatching = new();
    private bool _inDispatch;
    private readonly List<int> _found = new();
    private long _step;

    private enum TriggerEvent
    {
        Enter,
        Stay,
        Exit,
    }

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    internal void AddBody(Rigidbody body)
    {
        if (!_bodies.Contains(body))
        {
            _bodies.Add(body);
        }
    }

    internal void RemoveBody(Rigidbody body) => _bodies.Remove(body);

    /// <summary>One fixed step: free motion of the bodies, push-out from what they sank into, then trigger contacts.</summary>
    public void Step(float dt)
    {
        _step++;
        _stepping = true;

        // Nothing below runs handlers (they are told in Dispatch), so one reused copy of the list serves the step.
        var bodies = _bodyBuffer;
        bodies.Clear();
        bodies.AddRange(_bodies);
        _stepBodies.Clear();
        foreach (var body in bodies)
        {
            if (body.IsActiveAndEnabled)
            {
                _stepBodies.Add(body);
            }
        }

        GroupColliders();
        foreach (var body in bodies)
        {
            if (body.IsActiveAndEnabled && body.Integrate(dt, Gravity))
            {
                _treeMoved = true;
            }
        }

        foreach (var body in bodies)
        {
            if (body.IsActiveAndEnabled && !body.isKinematic)
            {
                Resolve(body);
            }
        }

        _stepping = false;
        _treeMoved |= _changedInStep;
        _changedInStep = false;
        FindContacts();
        Dispatch();
    }

    // Each collider's body, found once per step: walking every body's whole subtree for its colliders (skeletons
    // included) each step cost more than the contacts themselves in a crowd.
    private Rigidbody?[] _attached = Array.Empty<Rigidbody?>();

    // Whether each collider is enabled on an active object, for this step (no handler runs before the contacts).
    private bool[] _live = Array.Empty<bool>();
    private readonly Dictionary<Rigidbody, List<Collider>> _ownByBody = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Collider>> _spareOwn = new();
    private readonly HashSet<Rigidbody> _stepBodies = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<ITriggerHandler>> _spareHandlers = new();
    private readonly Dictionary<SceneObject, List<ITriggerHandler>> _handlersOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>Groups the world's colliders under the rigid body each belongs to, for this step.</summary>
    private void GroupColliders()
    {
        foreach (var list in _ownByBody.Values)
        {
            list.Clear();
            _spareOwn.Push(list);
        }

        _ownByBody.Clear();
        var count = _colliders.Count;
        if (_attached.Length < count)
        {
            _attached = new Rigidbody?[Math.Max(count, _attached.Length * 2)];
            _live = new bool[_attached.Length];
        }

        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            var live = !c.IsDestroyed && c.IsActiveAndEnabled;
            var body = c.IsDestroyed ? null : c.StepBody();
            _attached[i] = body;
            _live[i] = live;
            if (body is not null && live)
            {
                if (!_ownByBody.TryGetValue(body, out var list))
                {
                    list = _spareOwn.Count > 0 ? _spareOwn.Pop() : new List<Collider>();
                    _ownByBody[body] = list;
                }

                list.Add(c);
            }
        }
    }

    private static readonly List<Collider> NoColliders = new();

    /// <summary>The body's enabled colliders of this step (read only; no handler runs while it is walked).</summary>
    private List<Collider> OwnColliders(Rigidbody body) => _ownByBody.TryGetValue(body, out var list) ? list : NoColliders;

    private void Resolve(Rigidbody body)
    {
        var own = OwnColliders(body);
        if (own.Count == 0)
        {
            return;
        }

        var tree = Tree();
        foreach (var mine in own)
        {
            if (mine.isTrigger)
            {
                continue;
            }

            _found.Clear();
            tree.Query(mine.bounds, _found);
            foreach (var index in _found)
            {
                var other = _colliders[index];
                if (other == mine || other.isTrigger || !other.IsActiveAndEnabled || _attached[index] == body)
                {
                    continue;
                }

                var push = other is MeshCollider ? GroundPush(mine, other) : Penetration(mine, other);
                if (push != Vector3.Zero)
                {
                    body.PushOut(push);
                }
            }
        }
    }

    /// <summary>Lifts a collider whose bottom sank below the surface under its middle.</summary>
    private static Vector3 GroundPush(Collider mine, Collider ground)
    {
        var b = mine.bounds;
        var top = new Vector3(b.Center.X, b.Max.Y, b.Center.Z);
        if (b.Size.Y <= 0 || !ground.Raycast(new Ray(top, -Vector3.UnitY), b.Size.Y, out var hit) || hit.Point.Y <= b.Min.Y)
        {
            return Vector3.Zero;
        }

        return new Vector3(0, hit.Point.Y - b.Min.Y, 0);
    }

    /// <summary>The shortest move that takes <paramref name="mine"/> out of <paramref name="other"/>; zero when apart.</summary>
    internal static Vector3 Penetration(Collider mine, Collider other)
    {
        if (mine is SphereCollider s)
        {
            var c = s.WorldCenter;
            var r = s.WorldRadius;
            if (other is SphereCollider o)
            {
                var d = c - o.WorldCenter;
                var gap = r + o.WorldRadius - d.Length();
                if (gap <= 0)
                {
                    return Vector3.Zero;
                }

                return (d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitY) * gap;
            }

            if (other is BoxCollider box)
            {
                return SphereOutOfBox(c, r, box);
            }
        }

        var a = mine.bounds;
        var bb = other.bounds;
        if (!a.Intersects(bb))
        {
            return Vector3.Zero;
        }

        // Out along the axis of least overlap, towards the side the collider's middle is on.
        var best = Vector3.Zero;
        var least = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var up = bb.Max[axis] - a.Min[axis];
            var down = a.Max[axis] - bb.Min[axis];
            var move = a.Center[axis] >= bb.Center[axis] ? up : -down;
            if (MathF.Abs(move) < least)
            {
                least = MathF.Abs(move);
                best = Vector3.Zero;
                best[axis] = move;
            }
        }

        return least > 0 ? best : Vector3.Zero;
    }

    private static Vector3 SphereOutOfBox(Vector3 c, float r, BoxCollider box)
    {
        var toLocal = box.Transform.WorldToLocal;
        var toWorld = box.Transform.LocalToWorld;
        var local = Vector3.Transform(c, toLocal);
        var min = box.center - (box.size * 0.5f);
        var max = box.center + (box.size * 0.5f);
        var closest = Vector3.Clamp(local, min, max);
        if (closest != local)
        {
            var d = c - Vector3.Transform(closest, toWorld);
            var dist = d.Length();
            return dist >= r || dist <= 0 ? Vector3.Zero : d / dist * (r - dist);
        }

        // The middle is inside: out through the nearest face.
        var bestFace = Vector3.Zero;
        var bestDistance = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var side = 0; side < 2; side++)
            {
                var p = local;
                p[axis] = side == 0 ? min[axis] : max[axis];
                var face = Vector3.Transform(p, toWorld);
                var distance = Vector3.Distance(face, c);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    bestFace = face;
                }
            }
        }

        var outward = bestFace - c;
        var n = outward.LengthSquared() > 0 ? Vector3.Normalize(outward) : Vector3.UnitY;
        return outward + (n * r);
    }

    /// <summary>Whether the two shapes overlap: exact for balls against balls and boxes, by world boxes otherwise.</summary>
    internal static bool Overlaps(Collider a, Collider b)
    {
        if (a is SphereCollider sa)
        {
            if (b is SphereCollider sb)
            {
                var reach = sa.WorldRadius + sb.WorldRadius;
                return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= reach * reach;
            }

            if (b is BoxCollider box)
            {
                return SphereTouchesBox(sa.WorldCenter, sa.WorldRadius, box);
            }
        }
        else if (b is SphereCollider && a is BoxCollider)
        {
            return Overlaps(b, a);
        }

        return a.bounds.Intersects(b.bounds);
    }

    private static bool SphereTouchesBox(Vector3 c, float r, BoxCollider box)
    {
        var local = Vector3.Transform(c, box.Transform.WorldToLocal);
        var closest = Vector3.Clamp(local, box.center - (box.size * 0.5f), box.center + (box.size * 0.5f));
        return Vector3.DistanceSquared(Vector3.Transform(closest, box.Transform.LocalToWorld), c) <= r * r;
    }

    private readonly List<int> _listeners = new();
    private int _pairTests;

    /// <summary>Contacts tracked now.</summary>
    internal int ContactCount => _contacts.Count;

    /// <summary>Pairs whose shapes the last step tested for overlap.</summary>
    internal int PairTests => _pairTests;

    private void FindContacts()
    {
        _events.Clear();
        _pairTests = 0;

        // Only a side with a listening handler makes a pair worth finding: a crowd nobody listens to is never
        // paired, however densely it stands, and the walk below starts from listeners alone.
        _listeners.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (_live[i] && c.HasListener(_attached[i]))
            {
                c.ListenStep = _step;
                _listeners.Add(i);
            }
        }

        if (_listeners.Count > 0)
        {
            var tree = Tree();

            // Bodies first, in their order, then listeners without a body of this step.
            foreach (var body in _bodyBuffer)
            {
                if (!body.IsActiveAndEnabled)
                {
                    continue;
                }

                foreach (var mine in OwnColliders(body))
                {
                    if (mine.ListenStep == _step)
                    {
                        Meet(tree, mine, body, bodyInStep: true);
                    }
                }
            }

            foreach (var index in _listeners)
            {
                var body = _attached[index];
                if (body is null || !_stepBodies.Contains(body))
                {
                    Meet(tree, _colliders[index], body, bodyInStep: false);
                }
            }
        }

        foreach (var (pair, seen) in _contacts)
        {
            if (seen != _step)
            {
                _events.Add((pair, TriggerEvent.Exit));
            }
        }

        foreach (var (pair, kind) in _events)
        {
            if (kind == TriggerEvent.Exit)
            {
                Forget(pair);
            }
        }
    }

    /// <summary>Finds the contacts of a listening collider with everything its box touches.</summary>
    private void Meet(Bvh tree, Collider mine, Rigidbody? body, bool bodyInStep)
    {
        _found.Clear();
        tree.Query(mine.bounds, _found);
        foreach (var index in _found)
        {
            var other = _colliders[index];
            var otherBody = _attached[index];
            if (other == mine || !(mine.isTrigger || other.isTrigger) || !_live[index] || otherBody == body)
            {
                continue;
            }

            // A pair needs a body of this step on one side (two static shapes never meet).
            if (!bodyInStep && (otherBody is null || !_stepBodies.Contains(otherBody)))
            {
                continue;
            }

            // Two listeners find each other: the one with the lower collider id tests the pair.
            if (other.ListenStep == _step && other.InstanceId < mine.InstanceId)
            {
                continue;
            }

            _pairTests++;
            if (!Overlaps(mine, other))
            {
                continue;
            }

            var pair = Pair.Of(mine, other);
            if (_contacts.TryGetValue(pair, out var seen))
            {
                if (seen != _step)
                {
                    _contacts[pair] = _step;
                    _events.Add((pair, TriggerEvent.Stay));
                }
            }
            else
            {
                _contacts[pair] = _step;
                pair.A.Contacts++;
                pair.B.Contacts++;
                _events.Add((pair, TriggerEvent.Enter));
            }
        }
    }

    private void Forget(Pair pair)
    {
        if (_contacts.Remove(pair))
        {
            pair.A.Contacts--;
            pair.B.Contacts--;
        }
    }

    private void Dispatch()
    {
        // A second buffer holds the events being told; a step started by a handler gets its own copy.
        var nested = _inDispatch;
        var events = nested ? new List<(Pair Pair, TriggerEvent Kind)>(_events) : _dispatching;
        if (!nested)
        {
            events.Clear();
            events.AddRange(_events);
        }

        _events.Clear();
        _inDispatch = true;
        try
        {
            TellAll(events);
        }
        finally
        {
            _inDispatch = nested;
            if (!nested)
            {
                ForgetHandlers();
            }
        }
    }

    private void TellAll(List<(Pair Pair, TriggerEvent Kind)> events)
    {
        foreach (var (pair, kind) in events)
        {
            // A handler earlier in the step may have taken one side away; its exit went out then.
            if (kind != TriggerEvent.Exit && !_contacts.ContainsKey(pair))
            {
                continue;
            }

            Tell(pair.A, kind, pair.B);
            Tell(pair.B, kind, pair.A);
        }
    }

    /// <summary>A collider leaving the world ends its contacts; the side still there hears the exit.</summary>
    private void DropContacts(Collider gone)
    {
        if (gone.Contacts == 0)
        {
            return;
        }

        List<Pair>? ended = null;
        foreach (var pair in _contacts.Keys)
        {
            if (pair.A == gone || pair.B == gone)
            {
                (ended ??= new List<Pair>()).Add(pair);
            }
        }

        if (ended is null)
        {
            return;
        }

        foreach (var pair in ended)
        {
            Forget(pair);
        }

        foreach (var pair in ended)
        {
            var survivor = pair.A == gone ? pair.B : pair.A;
            if (survivor.IsActiveAndEnabled)
            {
                Tell(survivor, TriggerEvent.Exit, gone);
            }
        }
    }

    private void Tell(Collider self, TriggerEvent kind, Collider other)
    {
        if (self.IsDestroyed)
        {
            return;
        }

        var own = self.SceneObject;
        TellObject(own, kind, other);
        if (self.attachedRigidbody is { } body && body.SceneObject != own)
        {
            TellObject(body.SceneObject, kind, other);
        }
    }

    private void TellObject(SceneObject target, TriggerEvent kind, Collider other)
    {
        // Within one dispatch an object's handlers are looked up once; pairs in a crowd tell the same objects
        // many times a step. Outside it (a collider leaving) they are looked up afresh.
        if (_inDispatch)
        {
            if (!_handlersOf.TryGetValue(target, out var known))
            {
                known = _spareHandlers.Count > 0 ? _spareHandlers.Pop() : new List<ITriggerHandler>();
                target.GetComponents(known);
                _handlersOf[target] = known;
            }

            if (known.Count > 0)
            {
                TellEach(known, target, kind, other);
            }

            return;
        }

        var handlers = _spareHandlers.Count > 0 ? _spareHandlers.Pop() : new List<ITriggerHandler>();
        target.GetComponents(handlers);
        try
        {
            TellEach(handlers, target, kind, other);
        }
        finally
        {
            handlers.Clear();
            _spareHandlers.Push(handlers);
        }
    }

    private void ForgetHandlers()
    {
        foreach (var list in _handlersOf.Values)
        {
            list.Clear();
            _spareHandlers.Push(list);
        }

        _handlersOf.Clear();
    }

    private static void TellEach(List<ITriggerHandler> handlers, SceneObject target, TriggerEvent kind, Collider other)
    {
        foreach (var handler in handlers)
        {
            if (!Hears(handler))
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter:
                        handler.OnTriggerEnter(other);
                        break;
                    case TriggerEvent.Stay:
                        handler.OnTriggerStay(other);
                        break;
                    default:
                        handler.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error(ex, $"Trigger {kind} on {target.Name}");
            }
        }
    }

    /// <summary>Whether a handler is to be told now: alive, enabled on an active object, and listening.</summary>
    internal static bool Hears(ITriggerHandler handler) =>
        handler is not (Behaviour { IsActiveAndEnabled: false } or Component { IsDestroyed: true }) && handler.ListensToTriggers;

    /// <summary>Two colliders in a fixed order, so either side finds the same contact.</summary>
    private readonly struct Pair(Collider a, Collider b) : IEquatable<Pair>
    {
        public Collider A { get; } = a;

        public Collider B { get; } = b;

        public static Pair Of(Collider x, Collider y) => x.InstanceId <= y.InstanceId ? new Pair(x, y) : new Pair(y, x);

        // Identity, not value equality: a crowd looks pairs up thousands of times a step.
        public bool Equals(Pair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is Pair p && Equals(p);

        public override int GetHashCode() => HashCode.Combine(A.InstanceId, B.InstanceId);

        public void Deconstruct(out Collider a, out Collider b) => (a, b) = (A, B);
    }
}
