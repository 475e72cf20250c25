/*
 * Checks the two ways of copying objects with EngineObject.Instantiate: from a JSON ObjectTemplate
 * and from a live object or component. Holder carries one member for each kind of value that a
 * copy treats differently, and its Awake records whether references were already in place. The
 * constructor registers Holder, which the templates need to find it by name. The remaining tests
 * cover placement under a parent, templates that are refused as a whole, and single bad fields
 * that are only logged.
 */
using System.Numerics;
using Vexa.Engine;

namespace Vexa.Engine.Tests;

public sealed class InstantiateTests
{
    public enum Mood
    {
        Calm,
        Angry,
    }

    public sealed class Holder : Behaviour
    {
        /// <summary>
        /// A private field takes part in copying only through this attribute; the tests reach it
        /// through Hidden.
        /// </summary>
        [SerializeField]
        private int _hidden;

        public int Count;

        public string Label { get; set; } = string.Empty;

        public Vector3 Offset;

        public Mood Mood;

        public List<int> Numbers = new();

        public List<SceneObject?> Friends = new();

        /// <summary>
        /// A class that is neither an engine object nor a list: a live copy shares the same
        /// instance instead of cloning it.
        /// </summary>
        public System.Text.StringBuilder? Note;

        public SceneObject? Target;

        public Holder? Peer;

        public Transform? Anchor;

        /// <summary>
        /// Meant to point outside the copied tree, where a live copy must keep the reference as it
        /// is.
        /// </summary>
        public SceneObject? Outside;

        public SceneObject?[] Many = Array.Empty<SceneObject?>();

        /// <summary>
        /// Left out of copying, so a copy has the default 0 whatever the source holds.
        /// </summary>
        [NotSerialized]
        public int Skipped;

        public bool PeerSetAtAwake { get; private set; }

        public int Hidden
        {
            get => _hidden;
            set => _hidden = value;
        }

        /// <summary>
        /// Peer can be non-null here only if the copy's references were resolved before its Awake
        /// ran.
        /// </summary>
        protected internal override void Awake() => PeerSetAtAwake = Peer is not null;
    }

    /// <summary>
    /// The ids exist only inside the template: 1 and 2 are objects, 10 and 11 components, and each
    /// "ref" names one of them. The two Holders refer to each other, so one reference has to point
    /// at something that appears later in the text. "NoSuchComponent" is there to be skipped.
    /// </summary>
    private const string TemplateJson = """
        {
          "name": "Unit",
          "objects": [
            {
              "id": 1, "name": "Unit", "tag": "Player", "layer": "Monster",
              "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
              "components": [
                { "type": "Holder", "id": 10, "fields": {
                    "count": 7, "label": "root", "offset": [1, 0, 0], "mood": "Angry", "numbers": [1, 2, 3],
                    "target": { "ref": 2 }, "peer": { "ref": 11 }, "anchor": { "ref": 2 }, "hidden": 5,
                    "many": [ { "ref": 1 }, { "ref": 2 } ] } },
                { "type": "NoSuchComponent" }
              ],
              "children": [
                { "id": 2, "name": "Hand", "active": false,
                  "components": [ { "type": "Holder", "id": 11, "enabled": false, "fields": { "peer": { "ref": 10 } } } ] }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// The "type" strings in the templates are looked up in this registry, so Holder must be in it
    /// before a template is instantiated.
    /// </summary>
    public InstantiateTests() => ComponentRegistry.Register<Holder>();

    [Fact]
    public void TemplateCopyHasItsValuesReferencesAndName()
    {
        using var engine = new TestEngine();
        var template = ObjectTemplate.FromJson("Unit", TemplateJson);
        var obj = EngineObject.Instantiate(template);

        Assert.Equal("Unit(Clone)", obj.Name);
        Assert.Equal("Player", obj.Tag);
        // "Monster" in the template becomes its number in the installed layer table, 9.
        Assert.Equal(9, obj.Layer);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 3);

        var h = obj.GetComponent<Holder>()!;
        var hand = obj.Transform.Find("Hand")!.SceneObject;
        var handHolder = hand.GetComponent<Holder>()!;
        Assert.Equal(7, h.Count);
        Assert.Equal("root", h.Label);
        Assert.Equal(Vector3.UnitX, h.Offset);
        Assert.Equal(Mood.Angry, h.Mood);
        Assert.Equal(new[] { 1, 2, 3 }, h.Numbers);
        Assert.Equal(5, h.Hidden);
        // The reference to id 2 must lead to this copy's own Hand, not to some shared object.
        Assert.Same(hand, h.Target);
        Assert.Same(handHolder, h.Peer);
        Assert.Same(hand.Transform, h.Anchor);
        Assert.Equal(new[] { obj, hand }, h.Many);
        Assert.Same(h, handHolder.Peer);
        Assert.False(hand.ActiveSelf);
        Assert.False(handHolder.Enabled);
        Assert.True(h.PeerSetAtAwake);
        // An unknown component type is reported and passed over; the rest of the object is still
        // built, and the component count shows that nothing stands in for it.
        Assert.Contains(engine.Errors, e => e.Contains("NoSuchComponent"));
        Assert.Equal(2, obj.Components.Count);
    }

    [Fact]
    public void TwoCopiesOfATemplateShareNothing()
    {
        using var engine = new TestEngine();
        var template = ObjectTemplate.FromJson("Unit", TemplateJson);
        var a = EngineObject.Instantiate(template).GetComponent<Holder>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Holder>()!;
        // The template's list has three numbers. A fourth added to one copy must not show up in
        // the other, so each copy needs its own list.
        a.Numbers.Add(4);
        Assert.Equal(3, b.Numbers.Count);
        Assert.NotSame(a.Target, b.Target);
    }

    [Fact]
    public void LiveCopyRemapsInnerReferencesAndKeepsOuterOnes()
    {
        using var engine = new TestEngine();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var h = root.AddComponent<Holder>();
        var ch = child.AddComponent<Holder>();
        h.Count = 3;
        h.Hidden = 9;
        h.Offset = new Vector3(1, 2, 3);
        h.Skipped = 4;
        h.Numbers.Add(8);
        h.Target = child;
        h.Peer = ch;
        h.Outside = outside;
        h.Many = new SceneObject?[] { child, outside };
        h.Friends.AddRange([child, outside, null]);
        h.Note = new System.Text.StringBuilder("kept");
        ch.Peer = h;
        ch.Enabled = false;

        // Passing a component copies its whole object with the children and returns the matching
        // component of the copy.
        var copy = EngineObject.Instantiate(h);
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        // Only the root of the copy gets the "(Clone)" suffix; the child keeps its name.
        Assert.Equal("root(Clone)", copy.SceneObject.Name);
        Assert.Equal("child", copyChild.Name);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Equal(3, copy.Count);
        Assert.Equal(9, copy.Hidden);
        Assert.Equal(0, copy.Skipped);
        Assert.NotSame(h.Numbers, copy.Numbers);
        Assert.Equal(h.Numbers, copy.Numbers);
        Assert.Same(copyChild, copy.Target);
        Assert.Same(copyChild.GetComponent<Holder>(), copy.Peer);
        Assert.Same(outside, copy.Outside);
        // References are decided one element at a time: the child lies in the copied tree and is
        // replaced by its copy, the outside object is kept. The Friends list follows the same rule
        // and keeps its null entry in place.
        Assert.Equal(new[] { copyChild, outside }, copy.Many);
        Assert.NotSame(h.Friends, copy.Friends);
        Assert.Equal(new[] { copyChild, outside, null }, copy.Friends);
        Assert.Same(h.Note, copy.Note);
        Assert.Equal(new Vector3(1, 2, 3), copy.Offset);
        Assert.Same(copy, copyChild.GetComponent<Holder>()!.Peer);
        Assert.False(copyChild.GetComponent<Holder>()!.Enabled);
        // The original's Awake ran inside AddComponent, before Peer was assigned, so true here can
        // come only from the copy's own Awake, run after its references were set.
        Assert.True(copy.PeerSetAtAwake);
    }

    // A live copy of an object inside a moved, scaled tree: alone it takes the original's world placement, under a
    // parent its local values unless the world placement is asked to stay.
    [Theory]
    [InlineData(false, false, 12f, 2f)]
    [InlineData(true, false, 101f, 1f)]
    [InlineData(true, true, 12f, 2f)]
    public void LiveCopyTakesWorldOrLocalPlacement(bool underParent, bool worldPositionStays, float x, float scale)
    {
        using var engine = new TestEngine();
        var holder = new SceneObject("holder");
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var original = new SceneObject("original");
        original.Transform.SetParent(holder.Transform, false);
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var target = new SceneObject("target");
        target.Transform.LocalPosition = new Vector3(100, 0, 0);

        // The original stands at 10 + 2 × 1 = 12 in the world with scale 2. Under the target its
        // local x of 1 gives 100 + 1 = 101 with scale 1, unless worldPositionStays holds it at 12
        // and 2.
        var copy = EngineObject.Instantiate(original, underParent ? target.Transform : null, worldPositionStays);
        Assert.Equal(x, copy.Transform.Position.X, 3);
        Assert.Equal(scale, copy.Transform.LossyScale.X, 3);
    }

    [Fact]
    public void CopyUnderAParentKeepsLocalPlacement()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var template = ObjectTemplate.FromJson("Unit", TemplateJson);
        var obj = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        // The template's position is taken as local to the parent: x is 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 2, 3), obj.Transform.Position);
    }

    [Theory]
    [InlineData("""{ "objects": [] }""")]
    [InlineData("""{ "objects": [ {}, {} ] }""")]
    [InlineData("""{ "objects": [ { "name": 5 } ] }""")]
    [InlineData("""not json""")]
    public void MalformedTemplatesAreRefused(string json)
    {
        // Assert.Throws accepts the exact type only, so a parser error has to surface as
        // JsonException itself, not as a type derived from it. No engine is needed, since refusal
        // happens on parsing and not on instantiation.
        Assert.Throws<System.Text.Json.JsonException>(() => ObjectTemplate.FromJson("bad", json));
    }

    [Fact]
    public void ABadFieldValueIsLoggedAndTheRestIsSet()
    {
        using var engine = new TestEngine();
        // "many" cannot become an int and "nope" matches no member of Holder; neither may stop
        // "label", which stands between them.
        var template = ObjectTemplate.FromJson("t", """
            { "objects": [ { "components": [ { "type": "Holder", "fields": { "count": "many", "label": "ok", "nope": 1 } } ] } ] }
            """);
        var h = EngineObject.Instantiate(template).GetComponent<Holder>()!;
        Assert.Equal("ok", h.Label);
        Assert.Equal(0, h.Count);
        Assert.Contains(engine.Errors, e => e.Contains("count"));
    }
}
