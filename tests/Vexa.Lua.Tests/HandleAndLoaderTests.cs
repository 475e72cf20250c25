/*
 * These tests cover the lifetime of what crosses between host and Lua, and the ways a script is
 * found and loaded. The lifetime tests take a count of live references or objects, create handles
 * or userdata, let go of them and compare the count again. A release off the main thread only
 * queues the reference, and DrainReleaseQueue or Collect then frees it. The loader tests set a
 * delegate that returns the script bytes, or null for a module it doesn't have, while the file
 * loader test uses search paths instead. Each test case gets its own state, which Dispose closes.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Vexa.Lua.Tests;

public sealed class HandleAndLoaderTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Disposed_handles_release_their_references_at_once()
    {
        // The state may hold references of its own, so the counts are compared with this starting
        // value and not with zero.
        var baseline = _lua.LiveReferenceCount;
        var table = (LuaTable)_lua.DoString("return { a = 1 }")[0]!;
        var fn = (LuaFunction)_lua.DoString("return function() end")[0]!;

        Assert.Equal(baseline + 2, _lua.LiveReferenceCount);
        table.Dispose();
        fn.Dispose();
        Assert.Equal(baseline, _lua.LiveReferenceCount);
    }

    [Fact]
    public void Handles_dropped_on_another_thread_wait_for_the_main_thread()
    {
        var baseline = _lua.LiveReferenceCount;
        var table = (LuaTable)_lua.DoString("return {}")[0]!;
        // Dispose runs wholly on the other thread, and Join makes sure it has ended before the
        // counts are read. The reference is then pending but still live, until the drain on this
        // thread brings the count back to the baseline.
        var other = new Thread(table.Dispose);
        other.Start();
        other.Join();

        Assert.Equal(1, _lua.PendingReleaseCount);
        Assert.Equal(baseline + 1, _lua.LiveReferenceCount);
        _lua.DrainReleaseQueue();
        Assert.Equal(0, _lua.PendingReleaseCount);
        Assert.Equal(baseline, _lua.LiveReferenceCount);
    }

    [Fact]
    public void Finalised_handles_are_queued_not_released_on_the_finaliser_thread()
    {
        var baseline = _lua.LiveReferenceCount;
        // The handles are created in a separate method so that no local of this one keeps them
        // reachable during the collection.
        MakeGarbageHandles(_lua, 5);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Equal(5, _lua.PendingReleaseCount);
        // No explicit drain is needed here: Collect also empties the queue, which is why the count
        // is back at the baseline.
        _lua.Collect();
        Assert.Equal(baseline, _lua.LiveReferenceCount);
    }

    /// <summary>
    /// Inlining would move the temporaries into the caller's frame, where they could stay alive and
    /// leave fewer than five handles to finalise.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeGarbageHandles(LuaState lua, int n)
    {
        for (var i = 0; i < n; i++)
        {
            _ = lua.DoString("return {}")[0];
        }
    }

    [Fact]
    public void Objects_held_only_by_collected_userdata_are_released()
    {
        _lua.RegisterClass<Animal>().Property("Name");
        _lua.SetGlobal("a", new Animal("kept"));
        _lua.DoString("for i = 1, 50 do local x = Animal end");
        var function = (LuaFunction)_lua.DoString("return function(o) local t = o end")[0]!;
        for (var i = 0; i < 20; i++)
        {
            // Each object is reachable from Lua only as the argument of this call, so its userdata
            // is garbage once the call returns.
            function.Call(new Animal("temp" + i));
        }

        _lua.Collect();

        // The one object left is "kept", held by the global a; clearing that global and collecting
        // again brings the count to 0.
        Assert.Equal(1, _lua.LiveObjectCount);
        _lua.SetGlobal("a", null);
        _lua.Collect();
        Assert.Equal(0, _lua.LiveObjectCount);
    }

    /// <summary>
    /// A repointed object's userdata read as the stand-in; the object itself is pushed as a new one; the
    /// stand-in's own userdata outlives the collection of the repointed ones.
    /// </summary>
    [Fact]
    public void Repointed_userdata_read_as_the_stand_in_and_the_object_is_new_again()
    {
        _lua.RegisterClass<Animal>().Property("Name");
        var reused = new Animal("first");
        var standIn = new Animal("gone");
        _lua.SetGlobal("a", reused);
        _lua.DoString("b = a");
        _lua.SetGlobal("s", standIn);

        // Starts as true so that the assertion fails unless the other thread really stored a
        // false. Repoint refuses a call from that thread and changes nothing, so the same call
        // still succeeds here afterwards.
        var offThread = true;
        var other = new Thread(() => offThread = _lua.Repoint(reused, standIn));
        other.Start();
        other.Join();
        Assert.False(offThread);
        Assert.True(_lua.Repoint(reused, standIn));
        // An object that has no userdata in Lua gives false, as there is nothing to repoint.
        Assert.False(_lua.Repoint(new Animal("never pushed"), standIn));
        reused.Name = "second";
        _lua.SetGlobal("c", reused);

        Assert.Equal(["gone", "gone", "second", false, true], _lua.DoString("return a.Name, b.Name, c.Name, a == c, rawequal(a, b)"));
        _lua.DoString("a = nil; b = nil");
        _lua.Collect();
        Assert.Equal(2, _lua.LiveObjectCount);
        var same = (LuaFunction)_lua.DoString("return function(o) return rawequal(o, s) end")[0]!;
        Assert.True(same.Invoke<Animal, bool>(standIn));
    }

    /// <summary>
    /// Strings read from the scripts are their own text even when Lua has reused the place of an earlier string
    /// of the same length (ASCII, not ASCII, with a zero byte, longer than the kept ones).
    /// </summary>
    [Fact]
    public void Strings_read_from_the_scripts_keep_their_text_when_Lua_reuses_their_place()
    {
        // The string is built inside Lua and a full collection runs on each call, so earlier
        // results can be freed and their memory taken by later strings.
        var read = (LuaFunction)_lua.DoString("return function(a, b) local s = a .. b; collectgarbage(); return s end")[0]!;
        string[] kinds = ["id", "é", "a\0", new string('x', 70)];
        for (var i = 0; i < 3000; i++)
        {
            var head = kinds[i % kinds.Length];
            // The tail always has three digits, so the strings of one kind have equal length and
            // differ only in content: i = 5 gives "é005" and i = 9 gives "é009". A text remembered
            // by address and length alone would come back wrong.
            var tail = (i % 1000).ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(head + tail, read.Invoke<string, string, string>(head, tail));
        }
    }

    [Fact]
    public void Dispose_releases_everything_and_handles_refuse_use()
    {
        var lua = new LuaState();
        lua.RegisterClass<Animal>().Property("Name");
        lua.SetGlobal("a", new Animal("x"));
        var table = lua.NewTable();
        // This handle is dropped without being disposed, so the zero count below shows that
        // closing the state releases handles that are still open.
        lua.GetFunction("print");
        lua.Dispose();

        Assert.Equal(0, lua.LiveReferenceCount);
        Assert.Equal(0, lua.LiveObjectCount);
        Assert.False(table.IsAlive);
        // Disposing a handle after its state has been closed must not throw.
        table.Dispose();
    }

    [Fact]
    public void Tables_read_and_write_through_handles()
    {
        using var t = _lua.NewTable();
        t["name"] = "n";
        t.Set(1, 10);
        t.RawSet("raw", true);

        Assert.Equal("n", t["name"]);
        Assert.Equal(10.0, t.Get(1));
        Assert.Equal(true, t.RawGet("raw"));
        // Length counts only the array part, here index 1, while ToList returns all three entries:
        // "name", 1 and "raw".
        Assert.Equal(1, t.Length);
        Assert.Equal(3, t.ToList().Count);
        _lua.SetGlobal("T", t);
        Assert.Equal("n", _lua.DoString("return T.name")[0]);
    }

    [Fact]
    public void Table_get_follows_index_metamethods_and_reports_their_errors()
    {
        // The table itself is empty, so every value read comes from __index: "x" gives "x!", and
        // "bad" raises an error that must surface as a host exception. RawGet skips the metamethod
        // and finds nothing.
        using var t = (LuaTable)_lua.DoString("return setmetatable({}, { __index = function(_, k) if k == 'bad' then error('no ' .. k) end return k .. '!' end })")[0]!;

        Assert.Equal("x!", t["x"]);
        Assert.Null(t.RawGet("x"));
        var ex = Assert.Throws<LuaScriptException>(() => t["bad"]);
        Assert.Contains("no bad", ex.LuaMessage);
    }

    [Fact]
    public void Table_methods_are_called_with_self()
    {
        _lua.DoString("Panel = { name = 'p' } function Panel:Awake(x) return self.name .. x end");
        using var panel = _lua.GetTable("Panel")!;

        // CallMethod passes the table as self, so self.name .. x gives "p1". A method that doesn't
        // exist gives null instead of an exception.
        Assert.Equal("p1", panel.CallMethod("Awake", 1)![0]);
        Assert.Null(panel.CallMethod("Missing"));
    }

    private static byte[] Script(string text) => Encoding.UTF8.GetBytes(text);

    [Theory]
    [InlineData("Logic/Network")]
    [InlineData("Logic.Network")]
    public void Require_goes_through_the_host_loader(string name)
    {
        var asked = new List<string>();
        // Both spellings must reach the loader as "Logic/Network"; any other name gets null and
        // Require would throw.
        _lua.Loader = (string module, out string chunk) =>
        {
            asked.Add(module);
            chunk = module + ".lua";
            return module == "Logic/Network" ? Script("return { name = 'network' }") : null;
        };

        var module = (LuaTable)_lua.Require(name)!;

        Assert.Equal("network", module["name"]);
        Assert.Equal(["Logic/Network"], asked);
        Assert.Same(module.GetType(), _lua.Require(name)!.GetType());
        // Still one request after two Require calls: the second is answered from the loaded
        // modules without asking the loader.
        Assert.Single(asked);
    }

    [Fact]
    public void A_missing_module_names_the_host_search_and_a_broken_one_its_syntax_error()
    {
        // Null means the module wasn't found, while returned bytes that don't compile give a
        // syntax error. That message carries the chunk name set here, "Broken.lua".
        _lua.Loader = (string module, out string chunk) =>
        {
            chunk = module + ".lua";
            return module == "Broken" ? Script("return {") : null;
        };

        var missing = Assert.Throws<LuaScriptException>(() => _lua.Require("Nope"));
        var broken = Assert.Throws<LuaScriptException>(() => _lua.Require("Broken"));

        Assert.Contains("no host script 'Nope'", missing.LuaMessage);
        Assert.Contains("error loading module 'Broken'", broken.LuaMessage);
        Assert.Contains("Broken.lua", broken.LuaMessage);
    }

    [Fact]
    public void DoFile_runs_a_loader_script_and_a_missing_one_throws()
    {
        _lua.Loader = (string module, out string chunk) =>
        {
            chunk = module;
            return module == "Main.lua" ? Script("function Main() started = true end return 42") : null;
        };

        Assert.Equal(42.0, _lua.DoFile<double>("Main.lua"));
        // Running the script only defines Main; the global started is set when the function is
        // called here.
        _lua.GetFunction("Main", logMiss: true)!.Call();
        Assert.Equal(true, _lua.GetGlobal("started"));
        Assert.Throws<LuaScriptException>(() => _lua.DoFile("Other.lua"));
    }

    [Fact]
    public void The_file_loader_reads_along_search_paths_and_refuses_escapes()
    {
        var root = Directory.CreateTempSubdirectory("vexa-lua-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Common"));
            File.WriteAllText(Path.Combine(root, "Common", "define.lua"), "return 'defined'");
            // This file really exists next to the search root, so the null for its "../" path
            // below comes from the refusal to leave the root and not from a missing file.
            File.WriteAllText(Path.Combine(root, "..", Path.GetFileName(root) + "-outside.lua"), "return 'outside'");
            _lua.AddSearchPath(root);

            Assert.Equal("defined", _lua.Require("Common.define"));
            Assert.Equal("defined", _lua.DoFile("Common/define")[0]);
            Assert.Null(_lua.Files.ReadFile("../" + Path.GetFileName(root) + "-outside", out _));
            Assert.Null(_lua.Files.ReadFile("/etc/passwd", out _));
        }
        finally
        {
            // The outside file isn't below root, so the recursive delete doesn't cover it.
            File.Delete(Path.Combine(root, "..", Path.GetFileName(root) + "-outside.lua"));
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Dots become slashes except the one in a closing ".lua", so "protocol.handler.login.lua"
    /// becomes "protocol/handler/login.lua" while "Main.lua" stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Logic.Network", "Logic/Network")]
    [InlineData("Main.lua", "Main.lua")]
    [InlineData("protocol.handler.login.lua", "protocol/handler/login.lua")]
    [InlineData("Plain", "Plain")]
    public void Module_names_map_to_script_paths(string name, string expected) =>
        Assert.Equal(expected, LuaState.ModuleNameToPath(name));
}
