/*
 * Checks how script arguments fill a host parameter that is a trailing object array. Loose values
 * are collected into the array, and a lone sequence table is spread into it, while a table with
 * named keys or one followed by another argument stays a single element. The cases cover both
 * generated and compiled bindings.
 */
namespace Vexa.Lua.Tests;

public sealed class ArgumentListTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    // Script call, the member's answer, and the list it received as text.
    [Theory]
    [InlineData(true, "return Relay.Send('m')", "m:none", null)]
    [InlineData(true, "return Relay.Send('m', 1)", "m:1", "1")]
    [InlineData(true, "return Relay.Send('m', 1, 'two', true)", "m:3", "1|two|True")]
    [InlineData(true, "return Relay.Send('m', {1, 'two'})", "m:2", "1|two")]
    [InlineData(true, "return Relay.Send('m', {5})", "m:1", "5")]
    [InlineData(true, "return Relay.Send('m', {})", "m:0", "")]
    [InlineData(true, "return Relay.Send('m', {k = 1})", "m:1", "LuaTable")]
    [InlineData(true, "return Relay.Send('m', {1, 2}, 3)", "m:2", "LuaTable|3")]
    [InlineData(true, "return Relay.Send('m', Vector3.New(1, 2, 3))", "m:1", "<1, 2, 3>")]
    [InlineData(true, "return Relay.Forward(1, 2, 3)", 3.0, "")]
    [InlineData(false, "return Relay.Send('m', 1, 'two')", "m:2", "1|two")]
    [InlineData(false, "return Relay.Send('m', {7})", "m:1", "7")]
    [InlineData(false, "return Relay.Forward('a')", 1.0, "")]
    public void A_trailing_object_list_takes_the_remaining_arguments(bool generated, string code, object answer, string? received)
    {
        _lua.UseGeneratedBindings = generated;
        _lua.RegisterClass(typeof(Relay)).Declared();
        // The field is static, so a list left by an earlier case could otherwise pass for this
        // one's.
        Relay.Last = null;
        Assert.Equal(answer, _lua.DoString(code)[0]);
        // An empty expected text is checked only for Send, as in the {} case, because Forward does
        // not record its list. A null means that the overload without a list ran.
        if (received is { Length: > 0 } || code.Contains("Send", StringComparison.Ordinal) && received is not null)
        {
            Assert.Equal(received, string.Join("|", Relay.Last!.Select(Show)));
        }
    }

    private static string Show(object? o) => o switch
    {
        null => "nil",
        LuaTable => "LuaTable",
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => o.ToString() ?? string.Empty,
    };
}
