/*
 * Pins down the extension methods for strings, transforms, components, colours, sequences and bit
 * strings, including their answers at the edges. The string and colour cases are data rows fed to
 * one assertion body, while the hierarchy cases build real SceneObject trees. A BootWorld is
 * created for each test and disposed after it.
 */
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Boot;

public sealed class ExtensionsTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Only the shorter length is compared, which is why an empty string matches and "a" matches
    /// "atlas/". "atlax" fails at its fifth character, and case counts.
    /// </summary>
    [Theory]
    [InlineData("abc", "ab", true)]
    [InlineData("ab", "abc", true)]
    [InlineData("abc", "abc", true)]
    [InlineData("abc", "abd", false)]
    [InlineData("ABC", "abc", false)]
    [InlineData("", "abc", true)]
    [InlineData("abc", "", true)]
    [InlineData("atlas", "atlas/", true)]
    [InlineData("a", "atlas/", true)]
    [InlineData("atlas/x", "atlas/", true)]
    [InlineData("atlax", "atlas/", false)]
    public void Prefix_test_holds_when_either_string_is_a_prefix_of_the_other(string a, string b, bool expected) =>
        Assert.Equal(expected, a.CustomStartsWith(b));

    /// <summary>
    /// The comparison runs from the end over the shorter length. "xab" and ".ab" agree on b and a
    /// but differ at the first character, so the result is false.
    /// </summary>
    [Theory]
    [InlineData("file.lua", ".lua", true)]
    [InlineData("lua", ".lua", true)]
    [InlineData("b", ".ab", true)]
    [InlineData("ab", ".ab", true)]
    [InlineData("", ".ab", true)]
    [InlineData("x.ab", "", true)]
    [InlineData("file.txt", ".ab", false)]
    [InlineData("FILE.AB", ".ab", false)]
    [InlineData("xab", ".ab", false)]
    public void Suffix_test_holds_when_either_string_is_a_suffix_of_the_other(string a, string b, bool expected) =>
        Assert.Equal(expected, a.CustomEndsWith(b));

    [Fact]
    public void Path_reads_from_the_root()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform);
        Assert.Equal("/Root", root.Transform.GetPath());
        Assert.Equal("/Root/A", a.Transform.GetPath());
    }

    [Fact]
    public void Child_walk_rereads_the_count_so_a_moved_child_makes_the_next_one_skip()
    {
        var parent = new SceneObject("P");
        var other = new SceneObject("O");
        var names = new[] { "c0", "c1", "c2" };
        foreach (var n in names)
        {
            new SceneObject(n).Transform.SetParent(parent.Transform);
        }

        var seen = new List<string>();
        // The walk goes by index. Moving c0 away shifts c1 to index 0, so index 1 is now c2; after
        // that one child is left and index 2 ends the loop. Callers that reparent while walking
        // must expect this.
        foreach (var child in parent.Transform.GetAllChildren())
        {
            seen.Add(child.Name);
            child.SetParent(other.Transform);
        }

        Assert.Equal(new[] { "c0", "c2" }, seen);
        // An extension method can be called on null; here it yields an empty sequence instead of
        // throwing.
        Assert.Empty(((Transform?)null).GetAllChildren());
    }

    [Fact]
    public void GetOrAddComponent_returns_the_same_component_the_second_time()
    {
        var go = new SceneObject("G");
        var first = go.Transform.GetOrAddComponent<Marker>();
        Assert.Same(first, go.Transform.GetOrAddComponent<Marker>());
        Assert.Single(go.GetComponents<Marker>());
    }

    /// <summary>
    /// Each row holds the text, whether it parses, and the expected red, green, blue and alpha. A
    /// refused text still yields opaque white. In "#00FF0080" the last pair is alpha: 0x80 is 128,
    /// scaled to about 0.5.
    /// </summary>
    public static TheoryData<string, bool, float, float, float, float> Colours => new()
    {
        { "#F00", true, 1f, 0f, 0f, 1f },
        { "#00FF0080", true, 0f, 1f, 0f, 128 * 0.003921569f },
        { "#0000FF", true, 0f, 0f, 1f, 1f },
        { "#12345", false, 1f, 1f, 1f, 1f },
        { "Red", false, 1f, 1f, 1f, 1f },
        { "gray", true, 0.5f, 0.5f, 0.5f, 1f },
        { "clear", true, 0f, 0f, 0f, 0f },
        { "", false, 1f, 1f, 1f, 1f },
        { "#GG0000", false, 1f, 1f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colour_from_text(string text, bool ok, float r, float g, float b, float a)
    {
        Assert.Equal(ok, Extensions.TryParse(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// The count and the factory select the project's own TakeWhile, not the LINQ one that takes a
    /// predicate. The result has exactly the requested length.
    /// </summary>
    [Fact]
    public void TakeWhile_pads_with_factory_results_or_cuts()
    {
        Assert.Equal(new[] { "a", "b", "z", "z" }, new[] { "a", "b" }.TakeWhile(4, () => "z"));
        Assert.Equal(new[] { "a", "b" }, new[] { "a", "b", "c" }.TakeWhile(2, () => "z"));
        Assert.Empty(new[] { "a" }.TakeWhile(0, () => "z"));
    }

    [Fact]
    public void Bit_strings_are_most_significant_bit_first_and_bytes_little_endian()
    {
        Assert.Equal("00000101", ((byte)5).ToBitString());
        // The short 1 is stored as bytes 01 00, so the low byte is printed first, though the bits
        // inside each byte run from high to low.
        Assert.Equal("00000001 00000000", ((short)1).ToBitString());
    }

    private sealed class Marker : Behaviour
    {
    }
}
