/*
 * Runs short Lua snippets in a fresh LuaState and checks each result against System.Numerics,
 * MathEx or a literal. The data methods compute the expected values on the host side, the tests
 * rebuild the same operands in Lua, Eval hands back the first result, and the Near overloads
 * compare within a tolerance. Later tests send values through registered host methods of Animal
 * and Geometry, to show that they arrive as host types and return with working operators and
 * methods.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Lua.Tests;

/// <summary>The script-side vector, quaternion and colour modules against the host's own arithmetic.</summary>
public sealed class ValueModuleTests : IDisposable
{
    /// <summary>
    /// Used as a distance for vectors and as slack on the dot product for quaternions. A dot above
    /// 0.99999 means the two rotations differ by less than about half a degree.
    /// </summary>
    private const float Tolerance = 1e-5f;
    private readonly LuaState _lua = new();

    public ValueModuleTests()
    {
        // Animal is registered under a dotted name that scripts spell out in full. Geometry needs
        // the typeof overload because a static class cannot be a type argument, and scripts reach
        // it by its plain name.
        _lua.RegisterClass<Animal>("Zoo.Animal").Members("Double", "Dim");
        _lua.RegisterClass(typeof(Geometry)).Members("Turn", "Combine", "Describe", "Rgb");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The snippet must return at least one value, because the first is taken by index; further
    /// results are ignored.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code)[0];

    private static void Near(Vector3 expected, object? actual)
    {
        // IsType wants the exact type, so a null or a LuaTable with the right x, y and z fails
        // here. The conversion is tested along with the numbers.
        var v = Assert.IsType<Vector3>(actual);
        Assert.True(Vector3.Distance(expected, v) < Tolerance, $"expected {expected}, got {v}");
    }

    private static void Near(Quaternion expected, object? actual)
    {
        var q = Assert.IsType<Quaternion>(actual);
        // A quaternion and its negation are the same rotation, so the sign of the dot is dropped:
        // (0, 0, 0, 1) against (0, 0, 0, -1) gives -1 and passes. The result measures an angle
        // only while both have unit length.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 1 - Tolerance, $"expected {expected}, got {q}");
    }

    public static TheoryData<string, Vector3> VectorCases()
    {
        // These must equal the Lua globals a and b that the test sets, or each row compares
        // different operands. Two expected values are written out because the host differs: its
        // Lerp does not clamp, so t = 2 would give (-9, -1, 1) instead of b, and its Normalize
        // turns a zero vector into NaN instead of zero.
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(-4, 0.5f, 2);
        return new TheoryData<string, Vector3>
        {
            { "return a + b", a + b },
            { "return a - b", a - b },
            { "return a * 2.5", a * 2.5f },
            { "return 2.5 * a", a * 2.5f },
            { "return a / 4", a / 4 },
            { "return -a", -a },
            { "return Vector3.Cross(a, b)", Vector3.Cross(a, b) },
            { "return Vector3.Normalize(b)", Vector3.Normalize(b) },
            { "return b.normalized", Vector3.Normalize(b) },
            { "return Vector3.Lerp(a, b, 0.3)", Vector3.Lerp(a, b, 0.3f) },
            { "return Vector3.Lerp(a, b, 2)", b },
            { "return Vector3.Scale(a, b)", a * b },
            { "return Vector3.zero + Vector3.one + Vector3.up", new Vector3(1, 2, 1) },
            { "return Vector3(1, 2, 3)", a },
            { "return Vector3.Normalize(Vector3.zero)", Vector3.Zero },
        };
    }

    [Theory]
    [MemberData(nameof(VectorCases))]
    public void Vector_arithmetic_matches_the_host(string code, Vector3 expected)
    {
        _lua.DoString("a = Vector3.New(1, 2, 3) b = Vector3.New(-4, 0.5, 2)");
        Near(expected, Eval(code));
    }

    public static TheoryData<string, double> MeasureCases()
    {
        // The same operands again, matched by the globals set in the test; for them the dot is -4
        // + 1 + 6 = 3. The angle row pins the unit as degrees.
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(-4, 0.5f, 2);
        return new TheoryData<string, double>
        {
            { "return Vector3.Dot(a, b)", Vector3.Dot(a, b) },
            { "return Vector3.Distance(a, b)", Vector3.Distance(a, b) },
            { "return a.magnitude", a.Length() },
            { "return a.sqrMagnitude", a.LengthSquared() },
            { "return Vector2.Distance(Vector2.New(0, 0), Vector2.New(3, 4))", Vector2.Distance(Vector2.Zero, new Vector2(3, 4)) },
            { "return Vector4.Dot(Vector4.one, Vector4.New(1, 2, 3, 4))", Vector4.Dot(Vector4.One, new Vector4(1, 2, 3, 4)) },
            { "return Vector3.Angle(Vector3.right, Vector3.forward)", 90.0 },
        };
    }

    [Theory]
    [MemberData(nameof(MeasureCases))]
    public void Vector_measures_match_the_host(string code, double expected)
    {
        _lua.DoString("a = Vector3.New(1, 2, 3) b = Vector3.New(-4, 0.5, 2)");
        // The cast unboxes, so the script's number must arrive as a double and nothing else. Five
        // decimals absorb the gap between single-precision host results and the script's.
        Assert.Equal(expected, (double)Eval(code)!, 5);
    }

    /// <summary>
    /// A difference of 0.000001 still counts as equal and 0.1 does not, so == is approximate. The
    /// Vector3.zero row writes to one copy and reads the constant again, which must still be 0.
    /// </summary>
    [Theory]
    [InlineData("return Vector3.New(1, 2, 3) == Vector3.New(1, 2, 3.000001)", true)]
    [InlineData("return Vector3.New(1, 2, 3) == Vector3.New(1, 2, 3.1)", false)]
    [InlineData("local z = Vector3.zero z.x = 5 return Vector3.zero.x == 0", true)]
    [InlineData("return Color.red == Color.New(1, 0, 0, 1)", true)]
    [InlineData("return Quaternion.Euler(0, 90, 0) == Quaternion.AngleAxis(90, Vector3.up)", true)]
    [InlineData("return tostring(Vector3.New(1, 2, 3))", "(1.00, 2.00, 3.00)")]
    public void Equality_constants_and_text(string code, object expected) => Assert.Equal(expected, Eval(code));

    public static TheoryData<string, Quaternion> QuaternionCases()
    {
        var e = MathEx.FromEulerDegrees(30, 45, 60);
        // The host call needs a unit axis and radians, while the script rows pass the raw (1, 1,
        // 0) and 70 degrees. Those rows therefore also check that the script side normalizes and
        // converts.
        var axis = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 70 * MathF.PI / 180);
        return new TheoryData<string, Quaternion>
        {
            { "return Quaternion.Euler(30, 45, 60)", e },
            { "return Quaternion.Euler(Vector3.New(30, 45, 60))", e },
            { "return Quaternion.AngleAxis(70, Vector3.New(1, 1, 0))", axis },
            { "return Quaternion.Euler(30, 45, 60) * Quaternion.AngleAxis(70, Vector3.New(1, 1, 0))", e * axis },
            { "return Quaternion.Slerp(Quaternion.Euler(30, 45, 60), Quaternion.AngleAxis(70, Vector3.New(1, 1, 0)), 0.25)", Quaternion.Slerp(e, axis, 0.25f) },
            { "return Quaternion.Inverse(Quaternion.Euler(30, 45, 60))", Quaternion.Inverse(e) },
            { "return Quaternion.identity", Quaternion.Identity },
            { "return Quaternion.LookRotation(Vector3.New(1, 0, 1))", MathEx.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY) },
            { "return Quaternion.LookRotation(Vector3.New(0, 2, 0.5), Vector3.New(0, 0, 1))", MathEx.LookRotation(new Vector3(0, 2, 0.5f), Vector3.UnitZ) },
        };
    }

    [Theory]
    [MemberData(nameof(QuaternionCases))]
    public void Quaternions_match_the_host(string code, Quaternion expected) => Near(expected, Eval(code));

    [Fact]
    public void A_rotation_turns_a_vector_as_the_host_does_and_reads_back_its_euler_angles()
    {
        var q = MathEx.FromEulerDegrees(30, 45, 60);
        Near(Vector3.Transform(new Vector3(1, 2, 3), q), Eval("return Quaternion.Euler(30, 45, 60) * Vector3.New(1, 2, 3)"));
        // Compared with the host's own reading of q, not with 30, 45, 60, so both sides must
        // settle on the same triple of angles.
        Near(MathEx.ToEulerDegrees(q), Eval("return Quaternion.Euler(30, 45, 60).eulerAngles"));
    }

    [Fact]
    public void Values_cross_to_the_host_as_host_types_and_come_back_with_their_metatables()
    {
        Near(new Vector3(2, 4, 6), Eval("return Zoo.Animal.Double(Vector3.New(1, 2, 3))"));
        // Double gives (2, 2, 2) and adding up makes y 3. The addition works only if the returned
        // table carries the vector metatable.
        Assert.Equal("table 3", Eval("local v = Zoo.Animal.Double(Vector3.one) return type(v) .. ' ' .. (v + Vector3.up).y"));
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), Eval("return Zoo.Animal.Dim(Color.red)"));
        // Lerp at 0 returns its start, so r stays 0.5; the colon call needs the metatable on the
        // returned colour.
        Assert.Equal(0.5, Eval("return Zoo.Animal.Dim(Color.red):Lerp(Color.black, 0).r"));
        Assert.Equal(new Vector2(1, 2), Eval("return Vector2.New(1, 2)"));
        Assert.Equal(new Vector4(1, 2, 3, 4), Eval("return Vector4.New(1, 2, 3, 4)"));
        Near(Vector3.Transform(Vector3.UnitX, MathEx.FromEulerDegrees(0, 90, 0)), Eval("return Geometry.Turn(Quaternion.Euler(0, 90, 0), Vector3.right)"));
        // The parameter is declared as object, so the host type has to come from the value itself
        // and not from the signature.
        Assert.Equal("Vector3 (1, 2, 3)", Eval("return Geometry.Describe(Vector3.New(1, 2, 3))"));
        // Only the first five characters are compared, which leaves the colour's own text format
        // open.
        Assert.Equal("Color", Eval("return Geometry.Describe(Color.green):sub(1, 5)"));
        Near(new Vector3(1, 0, 1), Eval("return Geometry.Combine(Vector3.right, Vector3.forward)"));
        Assert.Equal(1.0, Eval("return Geometry.Rgb().g"));
    }

    [Fact]
    public void Plain_tables_still_pass_as_vectors()
    {
        // A table without a metatable is accepted where the parameter is a Vector3. With no target
        // type, as in the next check, it stays a LuaTable.
        Near(new Vector3(2, 4, 6), Eval("return Zoo.Animal.Double({ x = 1, y = 2, z = 3 })"));
        Assert.IsType<LuaTable>(Eval("return { x = 1, y = 2, z = 3 }"));
    }

    [Fact]
    public void A_host_call_reads_a_returned_vector_without_boxing_through_a_table()
    {
        var fn = (LuaFunction)Eval("return function(q) return q * Vector3.forward end")!;
        // The type arguments are the argument type, then the result type. Turning forward, which
        // is +Z, by 90 degrees about Y gives +X.
        var turned = fn.Invoke<Quaternion, Vector3>(MathEx.FromEulerDegrees(0, 90, 0));
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, MathEx.FromEulerDegrees(0, 90, 0)), turned) < Tolerance);
    }
}

public static class Geometry
{
    public static Vector3 Turn(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Vector3 Combine(Vector3 a, Vector3 b) => a + b;

    /// <summary>
    /// The switch binds tighter than +, so it picks only the text after the type name. Vector3 has
    /// its own arm because its ToString uses angle brackets, where the test expects parentheses. A
    /// null value throws at GetType.
    /// </summary>
    public static string Describe(object value) => value.GetType().Name + " " + value switch
    {
        Vector3 v => $"({v.X}, {v.Y}, {v.Z})",
        _ => value.ToString(),
    };

    public static Color Rgb() => Color.Green;
}
