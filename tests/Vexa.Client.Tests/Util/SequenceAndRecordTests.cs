/*
 * Covers small helpers: sequence extensions, item records, a read-only dictionary view, string
 * interning, tolerant formatting and field dumping. Each test builds its own inputs and calls the
 * helper directly, so no engine set-up is involved. The interning test is the exception in that it
 * works on process-wide state, which it empties with `Clear` halfway through. Fully qualified
 * names pick the project's `Tuple` and `ReadOnlyDictionary` over the framework types of the same
 * name.
 */
using Vexa.Client.Utilities;

namespace Vexa.Client.Tests.Util;

public sealed class SequenceAndRecordTests
{
    [Fact]
    public void Zip_stops_at_the_shorter_sequence_and_concat_appends_one_item()
    {
        // The third letter has no partner, so it is dropped: a+1, b+2, end. The next call makes
        // the number sequence the longer one, proving the cut works from either side.
        Assert.Equal(["a1", "b2"], Extensions.Zip(new[] { "a", "b", "c" }, new[] { 1, 2 }, (s, n) => s + n).ToArray());
        var pairs = Extensions.Zip(new[] { "a", "b" }, new[] { 1, 2, 3 }).ToList();
        Assert.Equal("{a, 1}", pairs[0].ToString());
        Assert.Equal(2, pairs.Count);
        Assert.Equal([1, 2, 3], Extensions.Concat(new[] { 1, 2 }, 3).ToArray());
    }

    [Fact]
    public void AddRange_keeps_what_came_before_a_duplicate()
    {
        var d = new Dictionary<string, int> { ["x"] = 0 };
        // Entries go in one at a time without rollback: "a" is stored, "x" collides and throws,
        // and "b" is never reached.
        Assert.Throws<ArgumentException>(() => d.AddRange(new Dictionary<string, int> { ["a"] = 1, ["x"] = 2, ["b"] = 3 }));
        Assert.Equal(1, d["a"]);
        Assert.False(d.ContainsKey("b"));
    }

    [Fact]
    public void Chance_and_random_pick()
    {
        var r = new Random(7);
        // Chance 0 must fail and chance 1 must succeed whatever number is drawn, so the result
        // does not hang on the seed.
        Assert.False(r.Next(0.0));
        Assert.True(r.Next(1.0));
        Assert.Null(((List<string>?)null).Random());
        Assert.Null(new List<string>().Random());
        Assert.Equal("only", new List<string> { "only" }.Random());
    }

    [Theory]
    [InlineData(1, "{1}")]
    [InlineData(3, "{1, 2, 3}")]
    [InlineData(7, "{1, 2, 3, 4, 5, 6, 7}")]
    public void Item_records_read_as_their_items_in_braces(int count, string expected)
    {
        object record = count switch
        {
            1 => Vexa.Client.Utilities.Tuple.Create(1),
            3 => Vexa.Client.Utilities.Tuple.Create(1, 2, 3),
            _ => Vexa.Client.Utilities.Tuple.Create(1, 2, 3, 4, 5, 6, 7),
        };
        Assert.Equal(expected, record.ToString());
        var t = new Vexa.Client.Utilities.Tuple<int, string> { Item1 = 4, Item2 = "x" };
        t.Item1 = 5;
        Assert.Equal("{5, x}", t.ToString());
    }

    [Fact]
    public void A_read_only_dictionary_reads_through_and_refuses_every_change()
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        var view = new Vexa.Client.Utilities.ReadOnlyDictionary<string, int>(inner);
        // Added after the view was built, so seeing two entries proves the view wraps the
        // dictionary instead of copying it.
        inner["b"] = 2;
        Assert.Equal(2, view.Count);
        Assert.Equal(2, view["b"]);
        Assert.True(view.IsReadOnly);
        Assert.Equal("This dictionary is read-only", Assert.Throws<NotSupportedException>(() => view.Add("c", 3)).Message);
        Assert.Throws<NotSupportedException>(() => view["a"] = 5);
        Assert.Throws<NotSupportedException>(() => view.Remove("a"));
        Assert.Throws<NotSupportedException>(view.Clear);
    }

    [Fact]
    public void Removable_interning_can_be_emptied_again()
    {
        // Built from characters at run time so that the text is not a literal, which the runtime
        // would already have interned.
        var text = new string(['u', 'n', 'i', 'q', '-', 'z', '9']);
        Assert.Null(UniqueString.Intern(null));
        Assert.Same(text, UniqueString.Intern(text, removable: true));
        Assert.Same(text, UniqueString.Intern(new string(text.AsSpan()), removable: true));
        Assert.Same(text, UniqueString.IsInterned(text));
        UniqueString.Clear();
        Assert.Null(UniqueString.IsInterned(text));
        // Without `removable` the lookup ends at the runtime's own literal instance, even though a
        // fresh copy was passed in.
        Assert.Same("literal", UniqueString.Intern(new string("literal".AsSpan())));
    }

    [Fact]
    public void A_format_text_with_a_stray_brace_comes_back_unformatted()
    {
        Assert.Equal("size 5 MB", TextFormat.Safe("size {0} MB", 5));
        // An unclosed brace and an index beyond the arguments both return the format text itself
        // instead of throwing.
        Assert.Equal("size {0 MB", TextFormat.Safe("size {0 MB", 5));
        Assert.Equal("{1}", TextFormat.Safe("{1}", 5));
        Assert.Equal(string.Empty, TextFormat.Safe(null, 5));
    }

    /// <summary>
    /// One public and one private field: the dump shows both, while the reflection lookup finds
    /// only `Count`.
    /// </summary>
    private sealed class Sample
    {
        public int Count = 2;
        private readonly string _name = "n";

        public override string ToString() => _name;
    }

    [Fact]
    public void An_object_dump_lists_every_field_and_reflection_finds_public_ones()
    {
        Assert.Equal("{ Count=2, _name=n }", new Sample().Dump());
        Assert.Single(Vexa.Client.Core.Reflection.GetRuntimeFields(typeof(Sample)));
        Assert.NotNull(Vexa.Client.Core.Reflection.GetRuntimeMethod(typeof(Sample), "ToString", Type.EmptyTypes));
    }
}
