/*
 * Checks that bound host types behave as expected from scripts: members, overloads, defaults,
 * inheritance, equality, value types, delegates and errors. The constructor registers the sample
 * types in a fresh Lua state, and most cases run one chunk and compare its first result. The whole
 * set runs twice, once with bindings generated at build time and once, through the subclass at the
 * end, with bindings compiled at run time, so a difference between the two paths shows up as a
 * failure in one class only.
 */
using System.Numerics;
using Vexa.Engine;

namespace Vexa.Lua.Tests;

public class BindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public BindingTests()
    {
        // Set before the registrations, because the choice of binding path has to be known when a
        // class is registered.
        _lua.UseGeneratedBindings = Generated;
        _lua.RegisterClass<Animal>("Zoo.Animal")
            .Constructors()
            .Members("Name", "Legs", "Id", "MaxLegs", "Kingdom", "Mood", "Speak", "Kind", "Describe", "Add", "Scale",
                "Double", "Dim", "Fail", "Invoke", "Store", "Call", "Count", "Nothing");
        _lua.RegisterClass<Animal.Tag>().Constructors().Property("Label");
        _lua.RegisterEnum<Mood>("Zoo.Mood");
        // Lists only what Dog adds; Speak, Legs and Kind are expected to come from the Animal
        // registration.
        _lua.RegisterClass<Dog>("Zoo.Dog").Constructors().Members("Fetch", "Self");
        // Holder.Listen takes this delegate type, and a script function can only be turned into
        // delegate types that are known.
        LuaDelegates.Register<Scored>();
        _lua.RegisterClass<Holder>().Method("Listen");
        _lua.RegisterClass(typeof(Shapes)).Declared();
    }

    /// <summary>False in the subclass that runs the same cases through the run-time compiler.</summary>
    protected virtual bool Generated => true;

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Omitted arguments take the C# defaults, and the enum argument 1 becomes Calm. 2^40 needs a
    /// 64-bit parameter. For a parameter of type object, a script number arrives as a Double.
    /// </summary>
    [Theory]
    [InlineData("return Shapes.Defaults()", "1.5 Angry x True null -2.25")]
    [InlineData("return Shapes.Defaults(2, 1, 'y', false, 7, 3)", "2 Calm y False 7 3")]
    [InlineData("return Shapes.Wide(2^40)", 1099511627776.0)]
    [InlineData("return Shapes.Narrow(255)", 255.0)]
    [InlineData("return Shapes.Kinds(1)", "Double")]
    [InlineData("return Shapes.Kinds('s')", "String")]
    [InlineData("return Shapes.Kinds(Vector3.one)", "Vector3")]
    public void Parameter_shapes_read_alike_on_both_paths(string code, object expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Registration_compiles_nothing_where_bindings_were_generated_at_build_time()
    {
        Assert.True(LuaGenerated.Has(typeof(Animal)));
        // Compares two truth values: the generated run must have compiled no member, and the other
        // run must have compiled at least one, although generated code exists in both.
        Assert.Equal(Generated, _lua.CompiledMemberCount == 0);
    }

    /// <summary>
    /// Returns the first result only; later results of the chunk are dropped.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code)[0];

    /// <summary>
    /// Host integers and enum values come back as Lua numbers, so the expected values are doubles.
    /// Scale(3) relies on the default factor: 3 * 10 = 30.
    /// </summary>
    [Theory]
    [InlineData("return Zoo.Animal.Add(2, 3.5)", 5.5)]
    [InlineData("return Zoo.Animal.Scale(3)", 30.0)]
    [InlineData("return Zoo.Animal.Scale(3, 2)", 6.0)]
    [InlineData("return Zoo.Animal.MaxLegs", 8.0)]
    [InlineData("return Zoo.Mood.Angry", 5.0)]
    [InlineData("return Zoo.Animal.New('x').Mood", 1.0)]
    [InlineData("local a = Zoo.Animal.New('x') a.Mood = Zoo.Mood.Angry return a.Mood", 5.0)]
    [InlineData("local a = Zoo.Animal.New('x') a.Legs = 3 return a.Legs", 3.0)]
    [InlineData("return Zoo.Animal.New().Id", 99.0)]
    [InlineData("return Zoo.Animal.Invoke(function(x) return x * 3 end, 4)", 12.0)]
    [InlineData("return Zoo.Animal.Count({ 1, 2, 3 })", 3.0)]
    public void Static_and_instance_members_give_numbers(string code, double expected) =>
        Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Describe is chosen by argument count and then by type: (1, 2) reaches the two-integer form
    /// and gives 3, and a Dog is accepted where an Animal is wanted. The Kingdom case puts the old
    /// value back because the property is static and outlives the Lua state.
    /// </summary>
    [Theory]
    [InlineData("return Zoo.Animal.New('Rex'):Speak()", "Rex makes a sound")]
    [InlineData("return Zoo.Animal.New():Speak()", "nobody makes a sound")]
    [InlineData("local a = Zoo.Animal.New('a') a.Name = 'b' return a.Name", "b")]
    [InlineData("return Zoo.Animal.New('a'):Describe(1)", "int 1")]
    [InlineData("return Zoo.Animal.New('a'):Describe('s')", "string s")]
    [InlineData("return Zoo.Animal.New('a'):Describe(1, 2)", "two 3")]
    [InlineData("return Zoo.Animal.New('a'):Describe(Zoo.Dog.New('d'))", "animal d")]
    [InlineData("return Zoo.Animal.Kingdom", "animals")]
    [InlineData("Zoo.Animal.Kingdom = 'beasts' local k = Zoo.Animal.Kingdom Zoo.Animal.Kingdom = 'animals' return k", "beasts")]
    [InlineData("return tostring(Zoo.Animal.New('t'))", "Animal(t)")]
    [InlineData("return Zoo.Animal.Call(function(s) return s .. '!' end)", "from host!")]
    [InlineData("return Zoo.Animal.Tag.New().Label", "tag")]
    public void Members_give_text(string code, string expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Kind is bound on Animal but still answers "dog", since the call is virtual. Self is declared
    /// to return Animal, yet Fetch works on its result, so members are found by the object's
    /// run-time type.
    /// </summary>
    [Theory]
    [InlineData("return Zoo.Dog.New('d'):Kind()", "dog")]
    [InlineData("return Zoo.Dog.New('d'):Speak()", "d makes a sound")]
    [InlineData("return Zoo.Dog.New('d').Legs", 4.0)]
    [InlineData("return Zoo.Dog.New('d'):Fetch()", "d fetches")]
    [InlineData("return Zoo.Dog.New('d'):Self():Fetch()", "d fetches")]
    public void Derived_objects_see_base_members(string code, object expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void An_unregistered_subclass_uses_the_nearest_bound_base()
    {
        // Puppy is never registered, so its members have to come from Dog, the closest registered
        // base.
        _lua.SetGlobal("pup", new Puppy("p"));

        Assert.Equal("p fetches", Eval("return pup:Fetch()"));
        Assert.Equal("dog", Eval("return pup:Kind()"));
    }

    [Fact]
    public void Equality_compares_host_objects_and_identity_is_kept()
    {
        var rex = new Animal("Rex");
        _lua.SetGlobal("a", rex);
        _lua.SetGlobal("b", rex);
        _lua.SetGlobal("c", new Animal("Rex"));
        _lua.SetGlobal("d", new Animal("Other"));

        // Passing one host object twice must give one and the same script value, because rawequal
        // bypasses the equality metamethod.
        Assert.Equal(true, Eval("return rawequal(a, b)"));
        Assert.Equal(true, Eval("return a == c"));
        Assert.Equal(false, Eval("return a == d"));
        // Lua's == ends in Animal.Equals, which compares names and accepts subclasses, so an
        // Animal and a Dog both called Rex are equal.
        Assert.Equal(true, Eval("return a == Zoo.Dog.New('Rex')"));
        Assert.Equal(false, Eval("return a == Zoo.Dog.New('Max')"));
        Assert.Same(rex, _lua.GetGlobal("a"));
    }

    [Fact]
    public void Vectors_cross_as_tables()
    {
        var result = _lua.DoString("local v = Zoo.Animal.Double({ x = 1, y = 2, z = 3 }) return v.x, v.y, v.z");

        Assert.Equal([2.0, 4.0, 6.0], result);
        using var fn = (LuaFunction)_lua.DoString("return function(v) return v.x + v.y + v.z end")[0]!;
        // The other direction: a host vector reaches the script with x, y and z fields, and 1 + 2
        // + 3 = 6.
        Assert.Equal(6f, fn.Invoke<Vector3, float>(new Vector3(1, 2, 3)));
    }

    /// <summary>
    /// Dim halves red and alpha only. The second colour has no a field and still comes back with
    /// alpha 0.5, so a missing alpha is read as 1.
    /// </summary>
    [Theory]
    [InlineData("{ r = 1, g = 0.5, b = 0.25, a = 1 }", "0.5 0.5 0.25 0.5")]
    [InlineData("{ r = 0.5, g = 0, b = 0 }", "0.25 0 0 0.5")]
    public void Colours_cross_as_tables(string colour, string expected) =>
        Assert.Equal(expected, Eval($"local c = Zoo.Animal.Dim({colour}) return c.r .. ' ' .. c.g .. ' ' .. c.b .. ' ' .. c.a"));

    /// <summary>
    /// Speak called with a dot instead of a colon passes no object, hence the bad self. The last
    /// case carries a script error through a host method and back out to the script.
    /// </summary>
    [Theory]
    [InlineData("Zoo.Animal.Fail('nope')", "InvalidOperationException: nope")]
    [InlineData("Zoo.Animal.Add('a', 1)", "bad argument #1 (number expected, got string)")]
    [InlineData("Zoo.Animal.New('a').Speak()", "bad self")]
    [InlineData("Zoo.Animal.New('a'):Describe(true)", "no overload of 'Describe'")]
    [InlineData("Zoo.Animal.New('a').Missing = 1", "does not exist")]
    [InlineData("Zoo.Animal.New('a').Id = 1", "read-only")]
    [InlineData("Zoo.Animal.Invoke(function() error('inner') end, 1)", "inner")]
    public void Host_faults_are_catchable_Lua_errors(string code, string expected)
    {
        var result = _lua.DoString($"local ok, e = pcall(function() {code} end) return ok, e");

        Assert.Equal(false, result[0]);
        Assert.Contains(expected, (string)result[1]!);
        // Shows that the state still works after the fault has been caught.
        Assert.Equal(3.0, Eval("return Zoo.Animal.Add(1, 2)"));
    }

    [Fact]
    public void A_host_fault_outside_pcall_reaches_the_host_as_a_script_exception()
    {
        // The leading @ marks the chunk name as a file name, so Lua puts caller.lua:1 in front of
        // the message.
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("Zoo.Animal.Fail('deep')", "@caller.lua"));

        Assert.Contains("deep", ex.LuaMessage);
        Assert.Contains("caller.lua:1", ex.LuaMessage);
    }

    [Fact]
    public void Destroyed_engine_objects_reach_scripts_as_nil()
    {
        EngineHost.Reset(new ManualTimeSource());
        _lua.RegisterClass<SceneObject>().Property("Name");
        var alive = new SceneObject("alive");
        var dead = new SceneObject("dead");
        // Handed over while still alive, so the script keeps a reference that outlasts the object.
        // Reading Name through it must raise an error.
        _lua.SetGlobal("held", dead);
        EngineObject.DestroyImmediate(dead);
        _lua.SetGlobal("alive", alive);
        // Handed over after destruction, so the script gets nil here instead of an object.
        _lua.SetGlobal("dead", dead);

        Assert.Equal("alive", Eval("return alive.Name"));
        Assert.Equal(true, Eval("return dead == nil"));
        var result = _lua.DoString("return pcall(function() return held.Name end)");
        Assert.Equal(false, result[0]);
        Assert.Contains("destroyed", (string)result[1]!);
    }

    [Fact]
    public void Null_results_are_nil()
    {
        Assert.Equal(true, Eval("return Zoo.Animal.Nothing() == nil"));
    }

    [Fact]
    public void Script_functions_stand_in_for_standard_and_registered_delegates()
    {
        _lua.DoString("""
            got = {}
            Zoo.Animal.Store(function(s) got[#got + 1] = s end)
            Holder.Listen(function(who, points) got[#got + 1] = who .. '=' .. points end)
            """);

        // The host calls both delegates after the chunk has ended, so they must keep their script
        // functions alive.
        Animal.Stored!("one");
        Holder.OnScore!("ann", 3);

        Assert.Equal(["one", "ann=3"], ((LuaTable)_lua.GetGlobal("got")!).ToArray());
    }

    [Fact]
    public void Unregistered_delegate_types_are_refused_with_a_clear_error()
    {
        Assert.Throws<LuaBindingException>(() => LuaDelegates.Create((LuaFunction)_lua.DoString("return print")[0]!, typeof(EventHandler)));
    }

    [Fact]
    public void Constructors_choose_by_argument_count()
    {
        // The counter is static and shared by the tests, so only the difference counts. The
        // parameterless constructor chains to the other one and adds one, not two.
        var before = Animal.Created;
        Assert.Equal("nobody", Eval("return Zoo.Animal.New().Name"));
        Assert.Equal("x", Eval("return Zoo.Animal.New('x').Name"));
        Assert.Equal(before + 2, Animal.Created);
    }

    [Fact]
    public void Nested_types_sit_under_their_outer_class()
    {
        // Tag was registered without a path, so its place under Zoo.Animal comes from the nesting
        // of the host types.
        Assert.Equal("table", Eval("return type(Zoo.Animal.Tag)"));
    }
}

/// <summary>The same cases with bindings compiled at run time instead of generated at build time.</summary>
public sealed class CompiledBindingTests : BindingTests
{
    /// <summary>
    /// The base constructor reads this before any subclass constructor body runs, so it must not
    /// depend on state set there.
    /// </summary>
    protected override bool Generated => false;
}
