/*
 * Exercises the two routes from the host into script functions, Util.CallMethod with a table and a
 * function name and LuaManager.CallFunction with a dotted path. The constructor writes a small Lua
 * module whose Record function logs its arguments as text, and tests read that log back to see
 * what arrived. Start must run before a test expects a call to have any effect, since it both
 * starts the client and loads the module.
 */
using Vexa.Client.Core;
using Vexa.Lua;

namespace Vexa.Client.Tests.Lua;

public sealed class CallFunctionTests : IDisposable
{
    private readonly ScriptWorld _world = new();

    public CallFunctionTests()
    {
        _world.MainScript();
        // Record counts with select("#", ...), which includes nil arguments, and the extra
        // parentheses around select(i, ...) cut its result to one value. Swap returns its
        // arguments reversed. NotATable and notAFunction hold numbers, for the cases where a name
        // exists but has the wrong type.
        _world.Script("Logic/Calls.lua", """
            Calls = { log = {} }
            function Calls.Record(...)
              local parts = {}
              for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
              Calls.log[#Calls.log + 1] = table.concat(parts, ",")
            end
            function Calls.Fail() error("boom in script") end
            function Calls.Swap(a, b) return b, a end
            NotATable = 5
            Calls.notAFunction = 7
            """);
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("Missing", "Record")]
    [InlineData("NotATable", "Record")]
    [InlineData("Calls", "Missing")]
    [InlineData("Calls", "notAFunction")]
    public void Missing_tables_and_functions_do_nothing(string module, string function)
    {
        Start();
        // Called with and without arguments, since a missing target has to be harmless either way:
        // nothing recorded, a null result and no line at Warning level or above.
        Vexa.Client.Core.Util.CallMethod(module, function, 1, 2);
        Vexa.Client.Core.Util.CallMethod(module, function);
        Assert.Null(_world.Lua.CallFunction(module + "." + function, 1));
        Assert.Equal(0.0, _world.Global("#Calls.log"));
        Assert.DoesNotContain(_world.Logs.Lines, l => l.Level >= Vexa.Engine.LogLevel.Warning);
    }

    [Fact]
    public void A_script_error_reaches_the_caller_with_its_text_and_the_next_call_works()
    {
        Start();
        var ex = Assert.Throws<LuaScriptException>(() => Vexa.Client.Core.Util.CallMethod("Calls", "Fail"));
        Assert.Contains("boom in script", ex.Message, StringComparison.Ordinal);
        Assert.Throws<LuaScriptException>(() => _world.Lua.CallFunction("Calls.Fail"));

        // The failed calls must leave the Lua state usable. They recorded nothing, so this entry
        // is the first in the log.
        Vexa.Client.Core.Util.CallMethod("Calls", "Record", "after");
        Assert.Equal("after", _world.Global("Calls.log[1]"));
    }

    /// <summary>
    /// The expected text is what Lua's tostring gives, joined by commas: the integer 1 prints as
    /// "1", not "1.0", and a false in the middle keeps its place.
    /// </summary>
    public static TheoryData<object?[], string> ArgumentLists => new()
    {
        { [], "" },
        { [1], "1" },
        { ["a", 2.5, true], "a,2.5,true" },
        { [3, "x", false, 4], "3,x,false,4" },
    };

    [Theory]
    [MemberData(nameof(ArgumentLists))]
    public void Arguments_arrive_in_list_order(object?[] args, string expected)
    {
        Start();
        // The array is spread into separate arguments, so [3, "x", false, 4] is logged as
        // "3,x,false,4" and not as one value. Both routes get the same list and write entries 1
        // and 2.
        Vexa.Client.Core.Util.CallMethod("Calls", "Record", args);
        _world.Lua.CallFunction("Calls.Record", args);
        Assert.Equal(expected, _world.Global("Calls.log[1]"));
        Assert.Equal(expected, _world.Global("Calls.log[2]"));
    }

    // A script calling another script through the host: the remaining arguments, or one list table, are the list.
    [Theory]
    [InlineData("Vexa.Util.CallMethod('Calls', 'Record', 1)", "1")]
    [InlineData("Vexa.Util.CallMethod('Calls', 'Record', 1, 2.5, 'three')", "1,2.5,three")]
    [InlineData("Vexa.Util.CallMethod('Calls', 'Record', {4})", "4")]
    [InlineData("Vexa.Util.CallMethod('Calls', 'Record', {4, 'five'})", "4,five")]
    [InlineData("Vexa.Util.CallMethod('Calls', 'Record', 6, T)", "6,table T")]
    [InlineData("Vexa.Util.CallMethod('Calls', 'Record', T)", "table T")]
    [InlineData("Vexa.Util.CallMethod('Calls', 'Record')", "")]
    public void Scripts_call_scripts_through_CallMethod_with_their_values(string call, string expected)
    {
        Start();
        // T is defined in the same chunk, ahead of the call. A lone list such as {4, 'five'} is
        // unpacked to "4,five", while T, which has a named field and no list items, arrives whole
        // and prints through __tostring.
        _world.Lua.mainLua!.DoString("T = setmetatable({ name = 'T' }, { __tostring = function(t) return 'table ' .. t.name end }) " + call);
        // With no arguments Record still adds an entry, so the log holds an empty string and not
        // nil.
        Assert.Equal(expected, _world.Global("Calls.log[1]"));
    }

    [Fact]
    public void Typed_calls_keep_their_order()
    {
        Start();
        Vexa.Client.Core.Util.CallMethod("Calls", "Record", 7, "seven");
        Vexa.Client.Core.Util.CallMethod("Calls", "Record", false);
        Assert.Equal("7,seven", _world.Global("Calls.log[1]"));
        Assert.Equal("false", _world.Global("Calls.log[2]"));
    }

    [Fact]
    public void Typed_calls_return_what_the_script_returns()
    {
        Start();
        Assert.Equal(new object?[] { "x", 1.0 }, Vexa.Client.Core.Util.CallMethod("Calls", "Swap", 1, "x"));
        // Swap gets only a, so b is nil; the results are nil and 2, and the nil keeps its slot as
        // null.
        Assert.Equal(new object?[] { null, 2.0 }, Vexa.Client.Core.Util.CallMethod("Calls", "Swap", 2));
        // An empty array means the function ran and returned nothing; null, as on the next line,
        // means there was no function to call.
        Assert.Empty(Vexa.Client.Core.Util.CallMethod("Calls", "Record")!);
        Assert.Null(Vexa.Client.Core.Util.CallMethod("Calls", "Missing", 1, 2));
    }

    [Fact]
    public void Calls_before_the_start_and_after_close_do_nothing()
    {
        // Nothing has been started yet, so there is no script to reach and the call must simply
        // return.
        Vexa.Client.Core.Util.CallMethod("Calls", "Record", 1);
        Assert.Null(_world.Lua.CallFunction("Calls.Record"));
        Start();
        _world.Lua.Close();
        // A second Close and a later LuaGC have to be harmless too.
        _world.Lua.Close();
        _world.Lua.LuaGC();
        Vexa.Client.Core.Util.CallMethod("Calls", "Record", 1, 2);
        Assert.Null(_world.Lua.CallFunction("Calls.Record"));
        Assert.Null(_world.Lua.mainLua);
    }

    [Fact]
    public void Cjson_is_found_by_require_without_a_search_path()
    {
        Start();
        Assert.Equal("[1,2]", _world.Lua.mainLua!.DoString("return require('cjson').encode({1,2})")[0]);
        Assert.NotNull(_world.Lua.mainLua!.DoString("return require('cjson.safe')")[0]);
    }

    private void Start()
    {
        // On failure the message carries the captured log, which shows why the start failed.
        Assert.True(_world.Start(), string.Join("\n", _world.Logs.Lines));
        // Defines the Calls table. Without this step each call would find no target and do
        // nothing, silently.
        _world.Lua.DoFile("Logic/Calls");
    }
}
