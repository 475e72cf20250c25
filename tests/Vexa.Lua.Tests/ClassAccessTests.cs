/*
 * Covers three areas: what a class table offers (singleton accessors, base statics, a second
 * path), host calls to script functions by name, and the range check on integer parameters. The
 * calls by name may remember what they found, so those tests keep changing the script side between
 * calls and expect the present function or null, and one of them measures that repeated calls
 * allocate no memory. The fixture registers the sample types in a fresh state per test, and a
 * subclass repeats the cases with compiled bindings.
 */
namespace Vexa.Lua.Tests;

/// <summary>Class tables as the scripts name them, calls by name that see the present, the 32-bit number rule.</summary>
public class ClassAccessTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ClassAccessTests()
    {
        _lua.UseGeneratedBindings = Generated;
        _lua.RegisterClass<Animal>("Zoo.Animal").Constructors().Members("Name", "Kingdom", "Add", "Speak");
        _lua.RegisterClass<Dog>("Zoo.Dog").Constructors().Members("Fetch");
        // Lists only Clock's own members; Instance, GetInstance and DestroySelf have to come from
        // its generic base.
        _lua.RegisterClass<Clock>("Clock").Members("Ticks", "Tick");
        _lua.RegisterClass(typeof(Bits)).Members("Mask", "Id", "Small", "Field");
    }

    /// <summary>False in the subclass that runs the same cases through the run-time compiler.</summary>
    protected virtual bool Generated => true;

    public void Dispose()
    {
        // The singleton is static and outlives the Lua state. Without this, the ticks of one test
        // would be counted in the next.
        Clock.DestroySelf();
        _lua.Dispose();
    }

    private object? Eval(string code) => _lua.DoString(code)[0];

    /// <summary>
    /// Clock has no Equals of its own, so == compares references here: clearing the slot makes the
    /// next Instance a new object, unequal to the old one. The two ticks sum to 2 because both
    /// accessors return the same object.
    /// </summary>
    [Theory]
    [InlineData("return Clock.Instance == Clock.GetInstance()", true)]
    [InlineData("Clock.Instance:Tick() Clock.GetInstance():Tick() return Clock.Instance.Ticks", 2.0)]
    [InlineData("local a = Clock.Instance Clock.DestroySelf() return a == Clock.Instance", false)]
    [InlineData("local a = Clock.Instance a:OnDestroy() return a == Clock.Instance", false)]
    [InlineData("return Zoo.Dog.Add(2, 3)", 5.0)]
    [InlineData("return Zoo.Dog.Kingdom", "animals")]
    [InlineData("return Zoo.Dog.New('d'):Speak()", "d makes a sound")]
    public void Singletons_and_base_statics_answer_on_the_class_table(string code, object expected) =>
        Assert.Equal(expected, Eval(code));

    [Fact]
    public void A_singleton_base_is_no_global()
    {
        Assert.Same(Clock.Instance, Eval("return Clock.Instance"));
        // Counts global names that contain "Service"; the base class must supply its accessors
        // without a table of its own.
        Assert.Equal(0.0, Eval("local n = 0 for k in pairs(_G) do if tostring(k):find('Service') then n = n + 1 end end return n"));
    }

    [Fact]
    public void A_singleton_base_registered_by_hand_with_one_member_still_offers_every_accessor()
    {
        // Uses a separate state, because the fixture's own state already has Clock registered.
        using var lua = new LuaState { UseGeneratedBindings = Generated };
        lua.RegisterClass(typeof(Service<Clock>), "Singleton_Clock").Members("Instance");
        lua.RegisterClass<Clock>("Clock");

        Assert.Equal("function function", lua.DoString("return type(Clock.DestroySelf) .. ' ' .. type(Clock.GetInstance)")[0]);
    }

    [Fact]
    public void A_class_registered_under_two_paths_is_the_same_table_under_both()
    {
        _lua.RegisterClass<Animal>("Farm.Beast").Members("Legs");

        // The second registration extends the same table: Legs is new here, while New and Add were
        // listed only under the first path.
        Assert.Equal(true, Eval("return Farm.Beast == Zoo.Animal"));
        Assert.Equal(4.0, Eval("return Farm.Beast.New('x').Legs"));
        Assert.Equal(7.0, Eval("return Farm.Beast.Add(3, 4)"));
    }

    [Fact]
    public void A_listed_member_that_does_not_exist_throws_at_registration()
    {
        var ex = Assert.Throws<ArgumentException>(() => _lua.RegisterClass<Dog>("Zoo.Dog").Members("Fetch", "Bark"));
        Assert.Contains("Dog has no public member Bark", ex.Message);
    }

    /// <summary>
    /// A call by name gives null, or false in the Try form, when nothing is found, and otherwise
    /// the array of results.
    /// </summary>
    [Fact]
    public void A_call_by_name_sees_removal_and_redefinition()
    {
        _lua.DoString("T = { f = function() return 1 end }");
        Assert.Equal(1.0, _lua.CallMethod("T", "f")![0]);
        Assert.Equal(1.0, _lua.CallFunction("T.f")![0]);

        _lua.DoString("T.f = function() return 2 end");
        Assert.Equal(2.0, _lua.CallMethod("T", "f")![0]);
        Assert.Equal(2.0, _lua.CallFunction("T.f")![0]);

        _lua.DoString("T = nil");
        Assert.Null(_lua.CallMethod("T", "f"));
        Assert.Null(_lua.CallFunction("T.f"));
        Assert.False(_lua.TryCallMethod("T", "f", 1, 2));

        _lua.DoString("T = setmetatable({}, { __index = { f = function() return 3 end } })");
        Assert.Equal(3.0, _lua.CallMethod("T", "f")![0]);
        // Changes the function inside the __index table and leaves T itself untouched, so a
        // remembered lookup has to notice a change one level down.
        _lua.DoString("getmetatable(T).__index.f = function() return 4 end");
        Assert.Equal(4.0, _lua.CallMethod("T", "f")![0]);
    }

    /// <summary>
    /// Names the three call forms that CallTyped tells apart. The two Try forms return only a bool,
    /// so their result is read from the global Last, which the script's Mark function sets; after a
    /// failed call Last is not read at all.
    /// </summary>
    public static TheoryData<string> TypedCalls => new() { "results", "try-method", "try-function" };

    // The typed forms call what a raw walk of the path finds; they must fall back wherever that walk cannot see.
    private object? CallTyped(string form, string module, string function) => form switch
    {
        "results" => _lua.CallMethodResults(module, function, 1, 2) is { } r ? (r.Length > 0 ? r[0] : "none") : null,
        "try-method" => _lua.TryCallMethod(module, function, 1, 2) ? _lua.DoString("return Last")[0] : null,
        _ => _lua.TryCallFunction(module + "." + function, 1, 2) ? _lua.DoString("return Last")[0] : null,
    };

    [Theory]
    [MemberData(nameof(TypedCalls))]
    public void A_typed_call_by_name_sees_removal_redefinition_and_index_chains(string form)
    {
        // The arguments are 1 and 2 throughout, so each version of f gives its own number: 1 + 2 =
        // 3, then 1 * 10 + 2 = 12, then 1 - 2 = -1.
        _lua.DoString("function Mark(v) Last = v return v end T = { f = function(a, b) return Mark(a + b) end }");
        Assert.Equal(3.0, CallTyped(form, "T", "f"));

        _lua.DoString("T.f = function(a, b) return Mark(a * 10 + b) end");
        Assert.Equal(12.0, CallTyped(form, "T", "f"));

        // A number in place of the module must count as not found, without raising an error.
        _lua.DoString("T = 5");
        Assert.Null(CallTyped(form, "T", "f"));
        _lua.DoString("T = nil");
        Assert.Null(CallTyped(form, "T", "f"));

        _lua.DoString("T = setmetatable({}, { __index = { f = function(a, b) return Mark(a - b) end } })");
        Assert.Equal(-1.0, CallTyped(form, "T", "f"));
        // Puts f on T itself, which must now win over the function that the __index table still
        // holds: 100 instead of -1.
        _lua.DoString("rawset(T, 'f', function(a, b) return Mark(100) end)");
        Assert.Equal(100.0, CallTyped(form, "T", "f"));

        _lua.DoString("A = { B = { f = function(a, b) return Mark(7) end } }");
        Assert.Equal(7.0, CallTyped(form, "A.B", "f"));
        _lua.DoString("A.B = nil");
        Assert.Null(CallTyped(form, "A.B", "f"));
    }

    [Theory]
    [MemberData(nameof(TypedCalls))]
    public void Many_names_each_reach_their_own_function(string form)
    {
        _lua.DoString("function Mark(v) Last = v return v end for i = 1, 300 do _G['M' .. i] = { f = function() return Mark(i) end } end");
        // The second round asks for each name after 299 others have been used, so a remembered
        // entry that was replaced or mixed up would return the wrong number.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 1; i <= 300; i++)
            {
                Assert.Equal((double)i, CallTyped(form, "M" + i, "f"));
            }
        }
    }

    [Fact]
    public unsafe void A_name_text_changed_in_place_after_a_call_finds_the_new_name()
    {
        // Pooled string builders hand out the same string object with new text.
        _lua.DoString("function Mark(v) Last = v return v end Aa = { f = function() return Mark(1) end } Ab = { f = function() return Mark(2) end }");
        // Builds a new string object, because the literal is interned and writing into it would
        // change its other uses.
        var name = new string("Aa".AsSpan());
        Assert.Equal(1.0, _lua.CallMethodResults(name, "f")![0]);
        fixed (char* p = name)
        {
            // Turns Aa into Ab in the same object with the same length. A lookup that compared
            // only references would still call the old function and return 1.
            p[1] = 'b';
        }

        Assert.Equal(2.0, _lua.CallMethodResults(name, "f")![0]);
        Assert.True(_lua.TryCallFunction(name + ".f"));
        Assert.Equal(2.0, _lua.DoString("return Last")[0]);
    }

    [Fact]
    public void A_cached_call_by_name_allocates_nothing()
    {
        _lua.DoString("Sum = { n = 0 } function Sum.add(a, b) Sum.n = Sum.n + a + b end Meta = setmetatable({}, { __index = Sum })");
        // Warms up the four call forms, so that one-time work such as compiling and the first
        // lookup falls outside the measurement.
        for (var i = 0; i < 10; i++)
        {
            _lua.TryCallMethod("Sum", "add", 1, 2);
            _lua.TryCallMethod("Meta", "add", 1, 2);
            _lua.TryCallFunction("Sum.add", 1, 2);
            _lua.CallMethodResults("Sum", "add", 1, 2);
        }

        // Counts this thread's allocations only, so other threads cannot disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            _lua.TryCallMethod("Sum", "add", 1, 2);
            _lua.TryCallMethod("Meta", "add", 1, 2);
            _lua.TryCallFunction("Sum.add", 1, 2);
            _lua.CallMethodResults("Sum", "add", 1, 2);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round makes four calls that add 1 + 2, the Meta call reaching Sum through __index.
        // That is 12 per round over 10 + 1000 rounds, or 12120, which proves that no call was
        // skipped.
        Assert.Equal(12120.0, Eval("return Sum.n"));
    }

    /// <summary>
    /// A number is accepted if it fits the width as signed or unsigned, and its bits are kept:
    /// 4294967295 has all 32 bits set, which reads as -1 in an int, and -1 becomes 4294967295 in a
    /// uint. Fractions are cut off, so 7.9 gives 7.
    /// </summary>
    [Theory]
    [InlineData("return Bits.Mask(4294967295)", -1.0)]
    [InlineData("return Bits.Mask(2147483648)", -2147483648.0)]
    [InlineData("return Bits.Mask(-2147483648)", -2147483648.0)]
    [InlineData("return Bits.Mask(7.9)", 7.0)]
    [InlineData("return Bits.Id(4294967295)", 4294967295.0)]
    [InlineData("return Bits.Id(-1)", 4294967295.0)]
    [InlineData("return Bits.Small(65535)", -1.0)]
    [InlineData("Bits.Field = 4294967294 return Bits.Field", -2.0)]
    public void Numbers_up_to_32_bits_keep_their_bits(string code, double expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// The values 4294967296, -2147483649 and 65536 are the first ones past the accepted ranges.
    /// Setting a field is checked like passing an argument, and the message names the member in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData("Bits.Mask(4294967296)", "'Bits.Mask' (number 4294967296 does not fit a 32-bit parameter)")]
    [InlineData("Bits.Mask(-2147483649)", "'Bits.Mask' (number -2147483649 does not fit a 32-bit parameter)")]
    [InlineData("Bits.Mask(0/0)", "'Bits.Mask' (number nan does not fit a 32-bit parameter)")]
    [InlineData("Bits.Id(1e20)", "'Bits.Id' (number 1E+20 does not fit a 32-bit parameter)")]
    [InlineData("Bits.Small(65536)", "'Bits.Small' (number 65536 does not fit a 16-bit parameter)")]
    [InlineData("Bits.Field = 2^40", "'Bits.Field' (number 1099511627776 does not fit a 32-bit parameter)")]
    public void Numbers_that_do_not_fit_are_script_errors_naming_the_member(string code, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(code));
        Assert.Contains(message, ex.Message);
    }
}

/// <summary>The same cases with bindings compiled at run time instead of generated at build time.</summary>
public sealed class CompiledClassAccessTests : ClassAccessTests
{
    /// <summary>
    /// Read by the base constructor before it registers any class, so a constant answer is what
    /// makes this work.
    /// </summary>
    protected override bool Generated => false;
}
