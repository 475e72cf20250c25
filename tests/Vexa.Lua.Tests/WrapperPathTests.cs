/*
 * Repeats host calls and their errors with LuaRaiseThunk disabled, so that errors take the wrapper
 * path. The static flag must be set before the LuaState is created and is put back on Dispose; in
 * between, the tests compare results, messages and script positions.
 */
namespace Vexa.Lua.Tests;

/// <summary>The Lua-wrapper error path, used where the native raise entry is not available.</summary>
public sealed class WrapperPathTests : IDisposable
{
    /// <summary>
    /// Has no initializer, since that would run before the constructor body sets the flag.
    /// </summary>
    private readonly LuaState _lua;

    public WrapperPathTests()
    {
        LuaRaiseThunk.Disabled = true;
        _lua = new LuaState();
        _lua.RegisterClass<Animal>("Zoo.Animal").Constructors().Members("Name", "Speak", "Describe", "Add", "Scale", "Fail", "Invoke");
    }

    public void Dispose()
    {
        _lua.Dispose();
        LuaRaiseThunk.Disabled = false;
    }

    [Theory]
    [InlineData("return Zoo.Animal.Add(2, 3)", "5")]
    [InlineData("return Zoo.Animal.Scale(3)", "30")]
    [InlineData("return Zoo.Animal.New('a'):Describe(1, 2)", "two 3")]
    [InlineData("return select('#', pcall(Zoo.Animal.Fail, 'x'))", "2")]
    [InlineData("return select(2, pcall(function() Zoo.Animal.Fail('why') end))", "InvalidOperationException: why")]
    [InlineData("return select(2, pcall(function() return Zoo.Animal.Add({}, 1) end))", "bad argument #1")]
    [InlineData("return select(2, pcall(function() return Zoo.Animal.Invoke(function() error('inner') end, 1) end))", "inner")]
    public void Host_calls_and_their_errors_behave_the_same(string code, string expected)
    {
        // Proves the state really took the wrapper path; without it the cases could pass on the
        // native one.
        Assert.False(_lua.NativeRaise);
        Assert.Contains(expected, LuaState.FormatValue(_lua.DoString(code, "@wrapped.lua")[0]));
        // Host calls and caught errors alike must leave nothing on the Lua stack.
        Assert.Equal(0, _lua.StackTop);
    }

    [Fact]
    public void Errors_carry_the_script_position()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("\nZoo.Animal.Fail('deep')", "@wrapped.lua"));

        Assert.Contains("wrapped.lua:2: InvalidOperationException: deep", ex.LuaMessage);
    }
}
