/*
 * Plays named scripts of scene edits against PhysicsWorld and compares the resulting logs as text.
 * Sequences holds the scripts, and Run plays one of them in a new TestEngine: it sets the grouping
 * mode, builds a Scene, then alternates an edit, a step marker and a world step. The Recorders of
 * a scene write into one shared list, so the order of calls between different listeners is
 * compared as well. Run also returns how often the world grouped, which shows that the kept mode
 * does less work.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Tests.Physics;

/// <summary>
/// The physics step keeps its grouping of colliders by body, and which of them listen, across steps. Each case
/// runs one sequence of changes twice, once with the kept grouping and once grouped afresh each step, and the
/// trigger events told (with their order) must be the same.
/// </summary>
public sealed class KeptGroupingTests
{
    private sealed class Recorder : Behaviour, ITriggerHandler
    {
        /// <summary>
        /// Null until Scene.Listen assigns it, so a Recorder has to be made through Listen; a
        /// trigger callback before that would throw.
        /// </summary>
        public List<string> Log { get; set; } = null!;

        /// <summary>
        /// The setter tells the world that the set of listeners changed, because a world that keeps
        /// that set between steps has no other sign of it here. The initial true goes straight to
        /// the backing field and sends no notice.
        /// </summary>
        public bool Listening
        {
            get;
            set
            {
                field = value;
                PhysicsWorld.TriggerListenersChanged();
            }
        } = true;

        bool ITriggerHandler.ListensToTriggers => Listening;

        public void OnTriggerEnter(Collider other) => Log.Add($"{Name}: enter {other.Name}");

        public void OnTriggerStay(Collider other) => Log.Add($"{Name}: stay {other.Name}");

        public void OnTriggerExit(Collider other) => Log.Add($"{Name}: exit {other.Name}");
    }

    /// <summary>
    /// A listening trigger zone; a walker (kinematic body, listening) with its collider on a child "feet" inside
    /// the zone; a second body "cart" inside it with a silent collider; a bare object "post" inside it.
    /// </summary>
    private sealed class Scene
    {
        public Scene(List<string> log)
        {
            // Has to come before the first Listen call, which copies this reference into the new
            // Recorder.
            Log = log;
            Zone = Box("zone", Vector3.Zero, trigger: true);
            // The zone reaches from -2 to 2 on each axis, so the feet at the origin, the cart at
            // 0.5 and the post at -0.5 all start inside it.
            Zone.size = new Vector3(4, 4, 4);
            ZoneLog = Listen(Zone.SceneObject);

            Walker = new SceneObject("walker");
            Body = Walker.AddComponent<Rigidbody>();
            Body.isKinematic = true;
            WalkerLog = Listen(Walker);
            Feet = new SceneObject("feet");
            Feet.Transform.SetParent(Walker.Transform, false);
            FeetShape = Feet.AddComponent<SphereCollider>();

            Cart = new SceneObject("cart");
            Cart.Transform.Position = new Vector3(0.5f, 0, 0);
            Cart.AddComponent<Rigidbody>().isKinematic = true;
            CartShape = Cart.AddComponent<BoxCollider>();
            // The cart gets no Recorder, so it stays silent until a sequence calls Listen on it.
            CartShape.isTrigger = true;

            Post = new SceneObject("post");
            Post.Transform.Position = new Vector3(-0.5f, 0, 0);
        }

        public List<string> Log { get; }

        public BoxCollider Zone { get; }

        public Recorder ZoneLog { get; }

        public SceneObject Walker { get; }

        public Rigidbody Body { get; }

        public Recorder WalkerLog { get; }

        public SceneObject Feet { get; }

        public SphereCollider FeetShape { get; }

        public SceneObject Cart { get; }

        public BoxCollider CartShape { get; }

        public SceneObject Post { get; }

        /// <summary>
        /// Sequences call this in the middle of a run too; the late listener then writes to the
        /// same list as the first ones.
        /// </summary>
        public Recorder Listen(SceneObject obj)
        {
            var r = obj.AddComponent<Recorder>();
            r.Log = Log;
            return r;
        }

        public static BoxCollider Box(string name, Vector3 at, bool trigger)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = at;
            var box = obj.AddComponent<BoxCollider>();
            box.isTrigger = trigger;
            return box;
        }
    }

    // Each entry is one step's change before that step; null is a step with no change.
    private static readonly Dictionary<string, Action<Scene>?[]> Sequences = new()
    {
        ["a collider added and removed in contact"] = [null, s => s.Post.AddComponent<SphereCollider>(), null,
            s => s.Post.AddComponent<Rigidbody>().isKinematic = true, null, s => EngineObject.DestroyImmediate(s.Post.GetComponent<SphereCollider>()!), null],
        ["the walker's collider taken off and put back"] = [null, s => EngineObject.DestroyImmediate(s.FeetShape), null, s => s.Feet.AddComponent<SphereCollider>(), null],
        ["feet moved under a bare object and back"] = [null, s => s.Feet.Transform.SetParent(s.Post.Transform, false), null, s => s.Feet.Transform.SetParent(s.Walker.Transform, false), null],
        ["feet moved under the cart's body"] = [null, s => s.Feet.Transform.SetParent(s.Cart.Transform, false), null, null],
        ["the cart's trigger moved under the walker's body"] = [null, s => s.Listen(s.Cart), null, s => s.CartShape.Transform.SetParent(s.Walker.Transform, true), null, null],
        ["the walker's body switched off and on"] = [null, s => s.Body.Enabled = false, null, s => s.Body.Enabled = true, null],
        ["the walker's body taken off, a body put above it"] = [null, s => EngineObject.DestroyImmediate(s.Body), null, s =>
        {
            var holder = new SceneObject("holder");
            holder.AddComponent<Rigidbody>().isKinematic = true;
            // The walker has lost its own body by now, so the nearest body above the feet becomes
            // the holder's.
            s.Walker.Transform.SetParent(holder.Transform, false);
        }, null],
        ["the walker's body switched off, then taken off under a holder's body"] = [s =>
        {
            var holder = new SceneObject("holder");
            holder.AddComponent<Rigidbody>().isKinematic = true;
            // Done before the first step, so the feet start with two bodies above them: the
            // walker's, which is nearer, and the holder's. Switching the nearer one off and
            // destroying it later are separate changes to that choice.
            s.Walker.Transform.SetParent(holder.Transform, false);
        }, s => s.Body.Enabled = false, null, s => EngineObject.DestroyImmediate(s.Body), null],
        ["the feet's collider switched off and on"] = [null, s => s.FeetShape.Enabled = false, null, s => s.FeetShape.Enabled = true, null],
        ["the walker switched off and on"] = [null, s => s.Walker.SetActive(false), null, s => s.Walker.SetActive(true), null],
        ["only the feet switched off and on"] = [null, s => s.Feet.SetActive(false), null, s => s.Feet.SetActive(true), null],
        ["the listeners switched off, one added to the feet, all back"] = [null, s =>
        {
            // This switches the components themselves off, while the next sequence leaves them
            // enabled and only has ListensToTriggers answer false.
            s.ZoneLog.Enabled = false;
            s.WalkerLog.Enabled = false;
        }, null, s => s.Listen(s.Feet), null, s => EngineObject.DestroyImmediate(s.Feet.GetComponent<Recorder>()!), null, s =>
        {
            s.ZoneLog.Enabled = true;
            s.WalkerLog.Enabled = true;
        }, null],
        ["the listeners stop listening and start again"] = [null, s =>
        {
            s.ZoneLog.Listening = false;
            s.WalkerLog.Listening = false;
        }, null, s => s.WalkerLog.Listening = true, null, s => s.ZoneLog.Listening = true, null],
        ["the zone's object switched off, a listener added to the cart"] = [null, s => s.Zone.SceneObject.SetActive(false), null, s => s.Listen(s.Cart), null,
            s => s.Zone.SceneObject.SetActive(true), null],
        ["a trigger born under the walker's body"] = [null, s =>
        {
            var hand = new SceneObject("hand");
            hand.Transform.SetParent(s.Walker.Transform, false);
            // A collider that did not exist when the first step grouped the scene. The later move
            // to x 10 takes the whole walker past the zone's edge at 2.
            hand.AddComponent<BoxCollider>().isTrigger = true;
        }, null, s => s.Walker.Transform.Position = new Vector3(10, 0, 0), null],
    };

    /// <summary>
    /// Only the names travel through the theory, and the test looks the steps up again by name, so
    /// a new entry in Sequences becomes a case without further wiring.
    /// </summary>
    public static TheoryData<string> Names => new(Sequences.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void TheKeptGroupingTellsWhatAFreshOneTells(string name)
    {
        // Both runs build their own engine and scene, so the edits of the first cannot leak into
        // the second.
        var (kept, keptGroupings) = Run(Sequences[name], keep: true);
        var (fresh, freshGroupings) = Run(Sequences[name], keep: false);

        Assert.NotEmpty(fresh);
        // The lists include the step markers, so an event that comes one step early or late fails
        // even when the events are otherwise the same.
        Assert.Equal(fresh, kept);

        // The kept one is really kept: steps with no change between them do not group again.
        Assert.True(keptGroupings < freshGroupings, $"{keptGroupings} groupings kept against {freshGroupings} fresh");
    }

    private static (List<string> Log, int Groupings) Run(Action<Scene>?[] steps, bool keep)
    {
        using var engine = new TestEngine();
        var world = PhysicsWorld.Current;
        // Set before the scene exists and before the first step, so the whole run uses one mode.
        world.KeepsGrouping = keep;
        var log = new List<string>();
        var scene = new Scene(log);
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i]?.Invoke(scene);
            // Written after the edit and before the step: events told by the step follow its
            // marker, while one told during the edit itself would come before it.
            log.Add("step " + i);
            world.Step(0.02f);
        }

        return (log, world.Groupings);
    }
}
