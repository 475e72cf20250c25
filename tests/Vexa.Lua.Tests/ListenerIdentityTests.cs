/*
 * These tests check that a Lua function passed to the host as a delegate keeps one identity, so
 * that a script can remove what it added. Scripts add and remove functions on the static Listeners
 * class or on the events of Alarm, the host raises them, and the number of calls shows how many
 * entries were left. Other tests check that a handle yields the same delegate, and that a dropped
 * delegate gives its Lua reference back through the release queue.
 */
namespace Vexa.Lua.Tests;

public sealed class ListenerIdentityTests : IDisposable
{
    private readonly LuaState _lua = new();

    /// <summary>
    /// Listeners and the Reset event are static and outlive the test, so they are emptied before
    /// the state that their functions belong to is closed.
    /// </summary>
    public void Dispose()
    {
        Listeners.Clear();
        Alarm.ForgetReset();
        _lua.Dispose();
    }

    /// <summary>
    /// The kind of binding is chosen before the class is registered, so that the registration takes
    /// place under that choice.
    /// </summary>
    private void Register(bool generated)
    {
        _lua.UseGeneratedBindings = generated;
        _lua.RegisterClass(typeof(Listeners)).Declared();
    }

    // Calls after a script adds one function a number of times and removes it a number of times.
    [Theory]
    [InlineData(true, "AddOnce", "RemoveOnce", 2, 0, 1)]
    [InlineData(true, "AddOnce", "RemoveOnce", 2, 1, 0)]
    [InlineData(true, "Add", "Remove", 2, 0, 2)]
    [InlineData(true, "Add", "Remove", 2, 1, 1)]
    [InlineData(true, "Add", "Remove", 2, 2, 0)]
    [InlineData(false, "AddOnce", "RemoveOnce", 2, 1, 0)]
    [InlineData(false, "Add", "Remove", 2, 1, 1)]
    public void One_script_function_is_one_listener(bool generated, string add, string remove, int adds, int removes, double calls)
    {
        Register(generated);
        // Raise(1) adds 1 per entry, so n counts the entries left. Two AddOnce calls leave one
        // entry and a single removal empties the list, while two Add calls and one Remove leave
        // one.
        var run = (LuaFunction)_lua.DoString($$"""
            return function()
              local n = 0
              local f = function(x) n = n + x end
              for i = 1, {{adds}} do Listeners.{{add}}(f) end
              for i = 1, {{removes}} do Listeners.{{remove}}(f) end
              Listeners.Raise(1)
              return n
            end
            """)[0]!;
        Assert.Equal(calls, run.Invoke<double>());
    }

    // A host event keeps one entry per add, as host events do; a removal takes off one of them.
    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(2, 2, 0)]
    public void Script_handlers_of_a_host_event_are_removed_by_the_same_function(int adds, int removes, double calls)
    {
        _lua.RegisterClass(typeof(Alarm)).Constructors().Declared();
        var run = (LuaFunction)_lua.DoString($$"""
            return function()
              local n, reset = 0, 0
              local a = Alarm.New()
              local f = function(x) n = n + x end
              local g = function() reset = reset + 1 end
              for i = 1, {{adds}} do a.Rang:Add(f); Alarm.Reset:Add(g) end
              for i = 1, {{removes}} do a.Rang:Remove(f); Alarm.Reset:Remove(g) end
              a:Ring(1)
              Alarm.ResetAll()
              return n + reset * 100
            end
            """)[0]!;
        // n counts the instance event and reset the static one, weighted by 100. With two adds and
        // one removal both are 1, giving 101; a removal that worked on only one of them would give
        // another sum.
        Assert.Equal(calls * 101, run.Invoke<double>());
    }

    [Fact]
    public void Two_functions_with_one_body_are_two_listeners()
    {
        Register(true);
        // Each call to make returns a separate closure over the same code. Removing a must leave
        // b, so Raise(1) sets Got to 1 and one listener stays.
        _lua.DoString("""
            local function make() return function(x) Got = (Got or 0) + x end end
            local a, b = make(), make()
            Listeners.AddOnce(a); Listeners.AddOnce(b); Listeners.RemoveOnce(a)
            """);
        Listeners.Raise(1);
        Assert.Equal(1.0, _lua.DoString("return Got")[0]);
        Assert.Equal(1, Listeners.Count);
    }

    [Fact]
    public void A_handle_of_the_same_function_gives_the_delegate_the_script_added()
    {
        Register(true);
        var f = (LuaFunction)_lua.DoString("F = function(x) Got = x end; Listeners.AddOnce(F); return F")[0]!;
        // The handle must give the very delegate that AddOnce received, or the removal would match
        // nothing.
        Listeners.RemoveOnce(f.ToDelegate<Action<int>>());
        Assert.Equal(0, Listeners.Count);
    }

    [Fact]
    public void A_dropped_listener_releases_its_function_on_the_main_thread()
    {
        Register(true);
        var before = _lua.LiveReferenceCount;
        // The function has no other owner in Lua, so the added reference is the one held by the
        // listener's delegate.
        _lua.DoString("Listeners.AddOnce(function() end)");
        Assert.Equal(before + 1, _lua.LiveReferenceCount);

        Listeners.Clear();
        DropAndCollect();

        // The finalizer only queues the reference; the main thread's drain releases it.
        Assert.Equal(before + 1, _lua.LiveReferenceCount);
        _lua.DrainReleaseQueue();
        Assert.Equal(before, _lua.LiveReferenceCount);

        // A new function at a reused address is a new listener, not the dropped one.
        _lua.Collect();
        // Count shows that the two adds made one entry, and Got shows that the call reaches the
        // new function and not the dropped one.
        _lua.DoString("local f = function(x) Got = x end; Listeners.AddOnce(f); Listeners.AddOnce(f)");
        Listeners.Raise(7);
        Assert.Equal(7.0, _lua.DoString("return Got")[0]);
        Assert.Equal(1, Listeners.Count);
    }

    /// <summary>
    /// Several rounds are run because an object reachable from a finalisable one may be freed only
    /// by a later collection.
    /// </summary>
    private static void DropAndCollect()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
