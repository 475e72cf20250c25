/*
 * Tests calls that cross between C# and Lua more than once: scripts calling a registered host
 * class, which calls back into script functions, also inside coroutines and after errors. Each
 * test runs scripts on a fresh LuaState with Animal registered. Several then check that StackTop
 * is 0, since a value left behind by one call would pile up over later ones.
 */
namespace Vexa.Lua.Tests;

public sealed class ReentryTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ReentryTests()
    {
        // Scripts reach members by these names, so a member used in a test script must be listed
        // here.
        _lua.RegisterClass<Animal>().Constructors().Members("Name", "Speak", "Invoke", "Fail", "Add");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Host_calls_work_inside_coroutines_including_calls_back_into_scripts()
    {
        // The first resume passes 'cat' and gets the yielded text back. The second passes 10,
        // which becomes n, so the callback returns 1 + 10 = 11. Invoke is cut to one value because
        // it isn't last in the return list, while pcall at the end gives both false and the
        // message.
        var result = _lua.DoString("""
            local co = coroutine.create(function(name)
              local a = Animal.New(name)
              local said = a:Speak()
              local n = coroutine.yield(said)
              return Animal.Invoke(function(x) return x + n end, 1), pcall(Animal.Fail, 'in co')
            end)
            local ok1, said = coroutine.resume(co, 'cat')
            local ok2, sum, failed, message = coroutine.resume(co, 10)
            return said, sum, failed, message
            """);

        Assert.Equal("cat makes a sound", result[0]);
        Assert.Equal(11.0, result[1]);
        Assert.Equal(false, result[2]);
        Assert.Contains("in co", (string)result[3]!);
        Assert.Equal(0, _lua.StackTop);
    }

    [Theory]
    [InlineData("error('x')")]
    [InlineData("Animal.Fail('y')")]
    [InlineData("return Animal.Add(1, 2)")]
    [InlineData("local = broken")]
    public void The_main_stack_is_left_empty_after_every_kind_of_call(string code)
    {
        // The height is noted after each step and compared at the end, so a failure shows which
        // step left values behind. Record.Exception lets the run go on past the calls that throw.
        var tops = new List<int>();
        Record.Exception(() => _lua.DoString(code));
        tops.Add(_lua.StackTop);
        Record.Exception(() => _lua.CallFunction("Missing.fn", 1));
        tops.Add(_lua.StackTop);
        Record.Exception(() => _lua.Require("not.there"));
        tops.Add(_lua.StackTop);
        _lua.DoString("function f(a) if a then error(a) end return 1, 2, 3 end");
        Record.Exception(() => _lua.CallFunction("f", "boom"));
        tops.Add(_lua.StackTop);
        _lua.CallFunction("f");
        // The false argument makes f take its normal path, so its three results must be cleared
        // too.
        _lua.TryCallFunction("f", false, 2);
        tops.Add(_lua.StackTop);

        Assert.Equal([0, 0, 0, 0, 0], tops);
    }

    [Fact]
    public void Errors_raised_natively_carry_the_script_position()
    {
        // On Linux x64 NativeRaise must be on; on other platforms this check passes either way.
        Assert.True(_lua.NativeRaise || !OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture != System.Runtime.InteropServices.Architecture.X64);
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("\n\nAnimal.Fail('deep')", "@native.lua"));

        Assert.Contains("native.lua:3: InvalidOperationException: deep", ex.LuaMessage);
    }

    [Fact]
    public void Deep_recursion_through_the_host_is_an_error_not_a_crash()
    {
        // The recursion has no end of its own, so a limit must stop it. A real stack overflow
        // would end the .NET process, and pcall could not catch it.
        var result = _lua.DoString("""
            local function down(n) return Animal.Invoke(function(x) return down(x + 1) end, n) end
            return pcall(down, 0)
            """);

        Assert.Equal(false, result[0]);
        Assert.Equal(0, _lua.StackTop);
    }
}
