/*
 * Tests how C# code runs Lua: whole chunks through DoString, functions by dotted name, and typed
 * calls through LuaFunction. A test defines its Lua functions with DoString first and then calls
 * them from C#. Two kinds of failure are kept apart: a function that can't be found gives null or
 * false, while an error raised in a script throws LuaScriptException and leaves the state usable.
 * The last tests cover native modules, disposal and use from another thread.
 */
namespace Vexa.Lua.Tests;

public sealed class ScriptCallTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Arguments_arrive_in_order_and_all_results_return()
    {
        // select('#') counts the arguments, so the second result of 3 shows that none was lost.
        // The number 2 must print as "2", without a decimal part.
        _lua.DoString("Mod = {} function Mod.join(a, b, c) return a .. '|' .. b .. '|' .. tostring(c), select('#', a, b, c) end");

        var results = _lua.CallFunction("Mod.join", "x", 2, true);

        Assert.NotNull(results);
        Assert.Equal(["x|2|true", 3.0], results!);
    }

    [Fact]
    public void An_empty_argument_list_calls_with_no_arguments()
    {
        _lua.DoString("function count(...) return select('#', ...) end");

        Assert.Equal(0.0, _lua.CallFunction("count")![0]);
        // An empty array means no arguments. If the array itself were passed as one value, the
        // count would be 1.
        Assert.Equal(0.0, _lua.CallFunction("count", Array.Empty<object?>())![0]);
    }

    /// <summary>
    /// The rows cover a missing global, a missing member, a member that isn't a function, a step
    /// through a number, a missing table in the middle of the path, and an empty name. None may
    /// throw, so callers must check for null or false to learn that nothing ran.
    /// </summary>
    [Theory]
    [InlineData("Missing.func")]
    [InlineData("Present.missing")]
    [InlineData("Present.notAFunction")]
    [InlineData("aNumber.func")]
    [InlineData("Present.Deep.func")]
    [InlineData("")]
    public void Missing_tables_and_functions_are_skipped_silently(string name)
    {
        _lua.DoString("Present = { notAFunction = 5 } aNumber = 3");

        Assert.Null(_lua.CallFunction(name, 1));
        Assert.False(_lua.TryCallFunction(name, 1, 2));
        Assert.Null(_lua.GetFunction(name));
    }

    /// <summary>
    /// Derived has no greet of its own, so the lookup must honour __index to find it in Base. An
    /// error raised by __index during lookup counts as not found and gives null, unlike an error
    /// inside the called function, which throws.
    /// </summary>
    [Fact]
    public void Lookup_runs_index_metamethods_and_survives_their_errors()
    {
        _lua.DoString("""
            Base = { greet = function() return 'hi' end }
            Derived = setmetatable({}, { __index = Base })
            Broken = setmetatable({}, { __index = function() error('boom') end })
            """);

        Assert.Equal("hi", _lua.CallFunction("Derived.greet")![0]);
        Assert.Null(_lua.CallFunction("Broken.anything"));
    }

    [Fact]
    public void A_script_error_carries_its_message_and_traceback_and_the_next_call_works()
    {
        _lua.DoString("""
            Game = {}
            function Game.fail(x) error('bad thing ' .. x) end
            function Game.ok(x) return x * 2 end
            """, "@Game.lua");

        var ex = Assert.Throws<LuaScriptException>(() => _lua.CallFunction("Game.fail", 7));

        Assert.Contains("bad thing 7", ex.LuaMessage);
        Assert.Contains("Game.lua:2", ex.LuaMessage);
        Assert.Contains("stack traceback", ex.LuaTraceback);
        Assert.Equal(10.0, _lua.CallFunction("Game.ok", 5)![0]);
    }

    [Fact]
    public void Non_string_error_values_become_text()
    {
        // The error value is a table, so the message has to come from its __tostring metamethod.
        _lua.DoString("function throwTable() error(setmetatable({}, { __tostring = function() return 'custom' end })) end");

        var ex = Assert.Throws<LuaScriptException>(() => _lua.CallFunction("throwTable"));

        Assert.Equal("custom", ex.LuaMessage);
    }

    [Fact]
    public void Typed_calls_push_values_and_read_results()
    {
        _lua.DoString("function add(a, b) return a + b end function flag(b) return not b end function echo(s) return s end");
        var add = _lua.GetFunction("add")!;

        // The last type argument is the result type and the others are the parameters. The same
        // Lua function serves both double and int calls.
        Assert.Equal(5.5, add.Invoke<double, double, double>(2, 3.5));
        Assert.Equal(7, add.Invoke<int, int, int>(3, 4));
        Assert.True(_lua.GetFunction("flag")!.Invoke<bool, bool>(false));
        Assert.Equal("héllo", _lua.GetFunction("echo")!.Invoke<string, string>("héllo"));
        // Two lookups of one function must return the same object, not two equal handles.
        Assert.Same(add, _lua.GetFunction("add"));
    }

    [Fact]
    public void CallMethod_by_module_and_function_name()
    {
        _lua.DoString("Net = { last = nil } function Net.Recv(a, b) Net.last = a .. b end");

        Assert.True(_lua.TryCallMethod("Net", "Recv", "ab", "cd"));
        Assert.False(_lua.TryCallMethod("Net", "Nope", 1, 2));
        Assert.Equal("abcd", _lua.GetTable("Net")!["last"]);
        // Recv returns nothing, so a non-null result here means that the function was found and
        // ran, not that it gave a value.
        Assert.NotNull(_lua.CallMethod("Net", "Recv", "x", "y"));
    }

    [Fact]
    public void Syntax_errors_throw_with_the_chunk_name()
    {
        // A leading "=" makes Lua use the rest of the chunk name as it stands. The good chunk
        // afterwards shows that the state survives a failed compile.
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("local = 1", "=broken"));

        Assert.Contains("broken", ex.LuaMessage);
        Assert.Equal("ok", _lua.DoString("return 'ok'")[0]);
    }

    [Fact]
    public void Byte_strings_survive_both_directions()
    {
        _lua.DoString("function len(s) return #s end function raw() return '\\0\\255\\1' end");

        // The bytes include a zero, which would end a C string early, and 255, which is never
        // valid in UTF-8. A length of 3 shows that neither was cut or converted.
        Assert.Equal(3.0, _lua.CallFunction("len", new byte[] { 0, 255, 1 })![0]);
        using var fn = (LuaFunction)_lua.DoString("return function(s) return s end")[0]!;
        Assert.Equal(new byte[] { 0, 255, 1 }, fn.Invoke<byte[], byte[]>(new byte[] { 0, 255, 1 }));
    }

    [Fact]
    public void The_jit_line_and_standard_libraries_are_present()
    {
        Assert.Equal("table", _lua.DoString("return type(string)")[0]);
        // LuaJIT defines a global jit table, so this holds only when the state runs on plain Lua.
        Assert.Equal(true, _lua.DoString("return jit == nil")[0]);
    }

    /// <summary>
    /// The lpeg row expects 4 because a match returns the position after the matched text, here the
    /// three letters of 'abc1'. The bit row is 1100 and 1010, which share only 8. The module name
    /// serves only as the chunk name.
    /// </summary>
    [Theory]
    [InlineData("cjson", "return require('cjson').encode({ 1, 2 })", "[1,2]")]
    [InlineData("cjson.safe", "return tostring(require('cjson.safe').decode('{bad'))", "nil")]
    [InlineData("lpeg", "local l = require('lpeg') return tostring(l.match(l.R('az')^1, 'abc1'))", "4")]
    [InlineData("bit", "return tostring(require('bit').band(12, 10))", "8")]
    [InlineData("socket.core", "return type(require('socket.core').gettime())", "number")]
    public void Debian_C_modules_load_into_the_state(string module, string code, string expected)
    {
        Assert.Equal(5, _lua.OpenNativeModules());
        Assert.Equal(expected, _lua.DoString(code, "=" + module)[0]);
    }

    [Fact]
    public void Dispose_twice_and_collect_after_dispose_do_nothing()
    {
        // The function is kept past the end of its state on purpose: it must then report itself as
        // dead and throw when called, and not touch a closed Lua state.
        var lua = new LuaState();
        var fn = lua.DoString("return function() end")[0] as LuaFunction;
        lua.Dispose();
        lua.Dispose();
        lua.Collect();

        Assert.True(lua.IsDisposed);
        Assert.False(fn!.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => fn.Call());
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }

    [Fact]
    public void A_state_is_used_only_on_its_thread()
    {
        Exception? thrown = null;
        // The exception is caught on the other thread, since an unhandled one there would end the
        // process. Join makes sure that thrown is set before it is read.
        var other = new Thread(() => thrown = Record.Exception(() => _lua.DoString("return 1")));
        other.Start();
        other.Join();

        Assert.IsType<InvalidOperationException>(thrown);
    }
}
