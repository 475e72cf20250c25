using System.Numerics;

namespace Vexa.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> _bodies = new();
    private readonly Dictionary<Pair, long> _contacts = new();
    private readonly List<(Pair Pair, TriggerEvent Kind)> _events = new();
    private readonly List<(Pair Pair, TriggerEvent Kind)> _dispatching = new();
    private bool _inDispatch;
    private readonly Stack<List<ITriggerHandler>> _spareHandlers = new();
    private readonly Dictionary<SceneObject, List<ITriggerHandler>> _handlersOf = new(ReferenceEqualityComparer.Instance);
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
            _bodiesVersion++;
        }
    }

    internal void RemoveBody(Rigidbody body)
    {
        if (_bodies.Remove(body))
        {
            _bodiesVersion++;
        }
    }

    /// <summary>One fixed step: free motion of the bodies, push-out from what they sank into, then trigger contacts.</summary>
    public void Step(float dt)
    {
        _step++;
        _stepping = true;

        // Nothing below runs handlers (they are told in Dispatch), so the grouping holds for the whole step.
        Group();
        var bodies = _groupBodies;
        for (var b = 0; b < _groupBodyCount; b++)
        {
            if (_bodyInStep[b] && bodies[b].Integrate(dt, Gravity))
            {
                _treeMoved = true;
            }
        }

        for (var b = 0; b < _groupBodyCount; b++)
        {
            if (_bodyInStep[b] && !bodies[b].isKinematic)
            {
                Resolve(b);
            }
        }

        _stepping = false;
        _treeMoved |= _changedInStep;
        _changedInStep = false;
        FindContacts();
        Dispatch();
    }

    // The grouping below is kept across steps in flat arrays (by collider and by body index) and made again only
    // when the colliders or bodies come or go, any object changes its parent or components, or a trigger handler
    // starts or stops listening: regrouping a crowd by body each step cost more than its contacts.
    private int _collidersVersion;
    private int _bodiesVersion;
    private int _groupedColliders = -1;
    private int _groupedBodies = -1;
    private int _groupedParenting;
    private int _groupedComponents;
    private int _heardListeners;
    private bool _groupStale = true;
    private static long s_groupStamp;
    private static int s_listenersVersion;

    /// <summary>Off in tests only: the grouping is made afresh each step, as a reference for the kept one.</summary>
    internal bool KeepsGrouping { get; set; } = true;

    /// <summary>Counts the groupings made (the kept one holds while nothing it depends on changed).</summary>
    internal int Groupings { get; private set; }

    /// <summary>
    /// A trigger handler's <see cref="ITriggerHandler.ListensToTriggers"/> answer changed: the step asks the
    /// handlers again. Enabling, disabling, adding and removing handlers are seen without it.
    /// </summary>
    public static void TriggerListenersChanged() => Interlocked.Increment(ref s_listenersVersion);

    // Per collider: its body (on its object or above), whether it is enabled on an active object, whether its
    // body moves in the step.
    private Rigidbody?[] _attached = [];
    private bool[] _live = [];
    private bool[] _attachedInStep = [];

    // Per body, in the bodies' order: whether it moves in the step, and its enabled colliders, those of body b
    // being _own[_ownStart[b]] up to _own[_ownStart[b + 1]] (collider indices, in the colliders' order).
    private Rigidbody[] _groupBodies = [];
    private int _groupBodyCount;
    private bool[] _bodyInStep = [];
    private int[] _ownStart = [0];
    private int[] _own = [];

    // The listening colliders as the contacts walk them: those of the step's bodies, body by body, then those
    // without a body of the step; the first _listenWithBody are the former.
    private int[] _listenOrder = [];
    private int _listenCount;
    private int _listenWithBody;

    private void Group()
    {
        var parenting = Volatile.Read(ref Transform.s_parentingVersion);
        var components = Volatile.Read(ref SceneObject.s_anyComponentsVersion);
        var listeners = Volatile.Read(ref s_listenersVersion);

        // Inside a disable step an object being switched off may still hold colliders and bodies not yet told.
        var disabling = _host.Lifecycle.DisableDepth > 0;
        var regroup = _groupStale || disabling || !KeepsGrouping || _groupedColliders != _collidersVersion
            || _groupedBodies != _bodiesVersion || _groupedParenting != parenting || _groupedComponents != components;
        if (regroup)
        {
            GroupColliders();
            (_groupedColliders, _groupedBodies, _groupedParenting, _groupedComponents) = (_collidersVersion, _bodiesVersion, parenting, components);
        }

        if (regroup || _heardListeners != listeners)
        {
            FindListeners();
            _heardListeners = listeners;
        }

        _groupStale = disabling;
    }

    /// <summary>Groups the world's colliders under the rigid body each belongs to.</summary>
    private void GroupColliders()
    {
        Groupings++;
        var stamp = Interlocked.Increment(ref s_groupStamp);
        var bodyCount = _bodies.Count;
        if (_groupBodies.Length < bodyCount)
        {
            var size = Math.Max(bodyCount, _groupBodies.Length * 2);
            _groupBodies = new Rigidbody[size];
            _bodyInStep = new bool[size];
            _ownStart = new int[size + 1];
        }

        Array.Clear(_groupBodies, bodyCount, _groupBodyCount - Math.Min(bodyCount, _groupBodyCount));
        for (var b = 0; b < bodyCount; b++)
        {
            var body = _bodies[b];
            _groupBodies[b] = body;
            body.GroupStamp = stamp;
            body.GroupIndex = b;
            _bodyInStep[b] = body.IsActiveAndEnabled;
        }

        _groupBodyCount = bodyCount;
        var count = _colliders.Count;
        if (_attached.Length < count)
        {
            var size = Math.Max(count, _attached.Length * 2);
            _attached = new Rigidbody?[size];
            _live = new bool[size];
            _attachedInStep = new bool[size];
            _own = new int[size];
        }

        // Each body's colliders counted (in the slot after its own), the counts summed into starts, then laid out.
        Array.Clear(_attached, count, _attached.Length - count);
        Array.Clear(_ownStart, 0, bodyCount + 1);
        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            var live = !c.IsDestroyed && c.IsActiveAndEnabled;
            var body = c.IsDestroyed ? null : c.StepBody();
            var listed = body is not null && body.GroupStamp == stamp;
            _attached[i] = body;
            _live[i] = live;
            _attachedInStep[i] = listed && _bodyInStep[body!.GroupIndex];
            if (listed && live)
            {
                _ownStart[body!.GroupIndex + 1]++;
            }
        }

        for (var b = 1; b <= bodyCount; b++)
        {
            _ownStart[b] += _ownStart[b - 1];
        }

        for (var i = 0; i < count; i++)
        {
            if (_live[i] && _attached[i] is { } body && body.GroupStamp == stamp)
            {
                _own[_ownStart[body.GroupIndex]++] = i;
            }
        }

        // Each start now stands at its body's end, the next one's start: shifted back by one body.
        for (var b = bodyCount; b > 0; b--)
        {
            _ownStart[b] = _ownStart[b - 1];
        }

        _ownStart[0] = 0;
    }

    /// <summary>Lists the colliders with a listening handler, in the order the contacts walk them.</summary>
    private void FindListeners()
    {
        var count = _colliders.Count;
        if (_listenOrder.Length < count)
        {
            _listenOrder = new int[Math.Max(count, _listenOrder.Length * 2)];
        }

        _listenCount = 0;
        for (var b = 0; b < _groupBodyCount; b++)
        {
            if (!_bodyInStep[b])
            {
                continue;
            }

            for (var k = _ownStart[b]; k < _ownStart[b + 1]; k++)
            {
                var i = _own[k];
                if (_colliders[i].HasListener(_attached[i]))
                {
                    _listenOrder[_listenCount++] = i;
                }
            }
        }

        _listenWithBody = _listenCount;
        for (var i = 0; i < count; i++)
        {
            if (_live[i] && !_attachedInStep[i] && _colliders[i].HasListener(_attached[i]))
            {
                _listenOrder[_listenCount++] = i;
            }
        }
    }

    private void Resolve(int b)
    {
        var body = _groupBodies[b];
        var from = _ownStart[b];
        var to = _ownStart[b + 1];
        if (from == to)
        {
            return;
        }

        var tree = Tree();
        for (var k = from; k < to; k++)
        {
            var mine = _colliders[_own[k]];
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
        if (_listenCount > 0)
        {
            for (var k = 0; k < _listenCount; k++)
            {
                _colliders[_listenOrder[k]].ListenStep = _step;
            }

            // Bodies first, in their order, then listeners without a body of this step.
            var tree = Tree();
            for (var k = 0; k < _listenCount; k++)
            {
                var index = _listenOrder[k];
                Meet(tree, _colliders[index], _attached[index], bodyInStep: k < _listenWithBody);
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
            if (!bodyInStep && !_attachedInStep[index])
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
