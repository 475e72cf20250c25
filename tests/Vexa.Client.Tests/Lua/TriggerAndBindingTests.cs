/*
 * Exercises the components that link scene objects to Lua. The constructor writes a Main.lua whose
 * Zone table notes every call it gets in the global list Calls, then starts the script host; the
 * trigger tests drive components by frames, physics steps or direct calls and compare Calls in
 * order. The setter tests ignore Zone and look at how a LuaContext hands model values to the
 * setters below it. Besides the world, the tests share the static MainRoleLookup, which names the
 * object that the area watch follows.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Core.LuaDataBind;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Tests.Lua;

public sealed class TriggerAndBindingTests : IDisposable
{
    private readonly ScriptWorld _world = new();

    public TriggerAndBindingTests()
    {
        // The script must be on disk before Start, which loads it. A handler adds a suffix only
        // when it gets an argument: "Awake:Door" for an argument with a Name, plain "OnEnable" for
        // nil. OnTriggerEnter writes all three of its arguments, so missing ones show up as "nil".
        _world.Script("Main.lua", """
            Calls = {}
            local function record(text) Calls[#Calls + 1] = text end
            Zone = {}
            for _, name in ipairs({ "Awake", "Start", "OnEnable", "OnDisable", "OnClick", "OnDestroy" }) do
              Zone[name] = function(a) record(name .. (a ~= nil and (":" .. tostring(a.Name or a)) or "")) end
            end
            function Zone.OnTriggerEnter(a, b, c) record("Enter:" .. tostring(a.Name or a) .. ":" .. tostring(b) .. ":" .. tostring(c and c.Name)) end
            function Zone.OnTriggerExit(a, b, c) record("Exit:" .. tostring(a.Name or a)) end
            function Main() end
            """);
        Assert.True(_world.Start());
        // The lookup is static and outlives a single test, so each test begins with no role to
        // watch.
        LuaTriggerNew.MainRoleLookup = static () => null;
    }

    public void Dispose()
    {
        // Cleared first, so the static no longer holds a role from a world that is being taken
        // down.
        LuaTriggerNew.MainRoleLookup = static () => null;
        _world.Dispose();
    }

    /// <summary>
    /// Read anew from Lua on each use, so it shows the calls up to that moment and works only while
    /// the world is open.
    /// </summary>
    private object?[] Calls => ((LuaTable)_world.Global("Calls")!).ToArray();

    [Fact]
    public void A_trigger_hands_its_life_events_and_contacts_to_its_module()
    {
        var go = new SceneObject("Door");
        // The object stays inactive while the trigger is set up, so LuaName is in place before
        // activation brings Awake and OnEnable.
        go.SetActive(false);
        var trigger = go.AddComponent<LuaTrigger>();
        trigger.LuaName = "Zone";
        go.SetActive(true);
        // Start belongs to the first frame; without it here, OnClick would be noted before Start.
        EngineHost.Current.RunFrames(1);
        trigger.OnClick();
        var other = new SceneObject("Rock").AddComponent<LuaComponent>();
        // Contacts are called directly, without physics. The module gets the other component, nil
        // and the trigger's own side, hence "Enter:Rock:nil:Door".
        trigger.OnTriggerEnter(other);
        trigger.OnTriggerExit(other);
        go.SetActive(false);
        EngineObject.DestroyImmediate(go);

        // Only Awake and OnDestroy carry the object among the life events, so OnEnable, Start and
        // OnDisable appear without a suffix.
        Assert.Equal(
            new object[] { "Awake:Door", "OnEnable", "Start", "OnClick", "Enter:Rock:nil:Door", "Exit:Rock", "OnDisable", "OnDestroy:Door" },
            Calls);
        Assert.Contains(_world.Logs.Lines, l => l.Message == "~Zone was destroy!");
    }

    [Fact]
    public void With_an_empty_module_name_every_call_is_skipped()
    {
        // LuaName is left unset on an active object, so waking, the first frame, the click and the
        // destruction must all pass without an error or a call.
        var trigger = new SceneObject("Door").AddComponent<LuaTrigger>();
        EngineHost.Current.RunFrames(1);
        trigger.OnClick();
        EngineObject.DestroyImmediate(trigger.SceneObject);
        Assert.Empty(Calls);
    }

    [Fact]
    public void The_area_watch_raises_enter_and_exit_on_the_frames_the_role_crosses()
    {
        var role = new SceneObject("Hero");
        LuaTriggerNew.MainRoleLookup = () => role;
        var zone = new SceneObject("Gate");
        zone.SetActive(false);
        var watch = zone.AddComponent<LuaTriggerNew>();
        watch.LuaName = "Zone";
        watch.collider = zone.AddComponent<Box>();
        zone.SetActive(true);

        // The gate sits at the origin and its area runs from -1 to 1 on each axis, so (0.5, 0,
        // 0.5) is inside and (5, 0, 0) outside.
        role.Transform.Position = new Vector3(0.5f, 0f, 0.5f);
        EngineHost.Current.RunFrames(1);
        role.Transform.Position = new Vector3(5f, 0f, 0f);
        EngineHost.Current.RunFrames(1);
        // A second frame outside the area must not add another Exit, since only a crossing counts.
        EngineHost.Current.RunFrames(1);

        // The area watch passes its own object and nothing else, so the enter line names Gate, not
        // Hero, and ends in two nils.
        Assert.Equal(new object[] { "Awake:Gate", "OnEnable", "Start", "Enter:Gate:nil:nil", "Exit:Gate" }, Calls);
        Assert.False(watch.isIn);
    }

    [Fact]
    public void Physics_contacts_of_a_real_trigger_box_reach_the_module_and_the_area_watch_reads_a_collider()
    {
        var door = new SceneObject("Door");
        door.SetActive(false);
        var box = door.AddComponent<Vexa.Engine.Physics.BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 2, 2);
        door.AddComponent<LuaTrigger>().LuaName = "Zone";
        // This watch gets no LuaName, so its own events stay out of Calls and only the LuaTrigger
        // on the same object writes there.
        var watch = door.AddComponent<LuaTriggerNew>();
        watch.collider = box;
        door.SetActive(true);

        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(5, 0, 0);
        walker.AddComponent<Vexa.Engine.Physics.SphereCollider>();
        walker.AddComponent<Vexa.Engine.Physics.Rigidbody>().isKinematic = true;
        LuaTriggerNew.MainRoleLookup = () => walker;
        EngineHost.Current.RunFrames(1);
        walker.Transform.Position = Vector3.Zero;
        // The two components are fed differently: the physics step produces the contact for
        // LuaTrigger, and the frame after it lets the watch compare the role's position with the
        // collider's bounds.
        Vexa.Engine.Physics.PhysicsWorld.Current.Step(0.02f);
        EngineHost.Current.RunFrames(1);
        Assert.True(watch.isIn);
        walker.Transform.Position = new Vector3(5, 0, 0);
        Vexa.Engine.Physics.PhysicsWorld.Current.Step(0.02f);

        // Only the first five entries are compared; later ones would go unnoticed.
        Assert.Equal(new object[] { "Awake:Door", "OnEnable", "Start", "Enter:Walker:nil:Door", "Exit:Walker" }, Calls.Take(5));
    }

    [Fact]
    public void A_setter_applies_the_model_value_once_when_it_registers()
    {
        var panel = new SceneObject("Panel");
        var context = panel.AddComponent<LuaContext>();
        // The model is set before any setter exists, so each finds its value when it registers.
        context.LuaModel = (LuaTable)_world.Lua.mainLua!.DoString("return { shown = false, pos = { x = 1, y = 2, z = 3 } }")[0]!;
        var badge = new SceneObject("Badge");
        badge.Transform.SetParent(panel.Transform, false);
        var active = badge.AddComponent<ActiveSetter>();
        active.path = "shown";
        var mover = new SceneObject("Mover");
        mover.Transform.SetParent(panel.Transform, false);
        mover.AddComponent<LocalPositionSetter>().path = "pos";
        var untouched = new SceneObject("Untouched");
        untouched.Transform.SetParent(panel.Transform, false);
        untouched.AddComponent<ActiveSetter>().path = "missing";

        EngineHost.Current.RunFrames(1);
        // The setter is already known by now; registering it again must not list it twice, which
        // the count of three checks.
        context.RegistBinder(active);

        Assert.False(badge.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), mover.Transform.LocalPosition);
        // A path absent from the model leaves the object as it was: a missing value is not taken
        // for false.
        Assert.True(untouched.ActiveSelf);
        Assert.Equal(3, context.Binders.Length);
    }

    [Fact]
    public void Binders_of_an_empty_context_are_the_setters_below_it()
    {
        var panel = new SceneObject("Panel");
        var context = panel.AddComponent<LuaContext>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(panel.Transform, false);
        child.AddComponent<ActiveSetter>();
        // No model is set and no frame has run, so the setter is found through the hierarchy
        // alone.
        Assert.Single(context.Binders);
    }

    // A test-only area with a unit box around its object.
    private sealed class Box : Component, IWorldBounds
    {
        /// <summary>
        /// Both corners are worked out from the current position, so the area moves with its
        /// object; it is two units wide on each axis.
        /// </summary>
        public Vector3 WorldMin => SceneObject.Transform.Position - Vector3.One;

        public Vector3 WorldMax => SceneObject.Transform.Position + Vector3.One;
    }
}
