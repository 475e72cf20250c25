/*
 * Tests `zstring`, a pooled string type whose operations must run inside a `zstring.Block()`.
 * Within a block, results take buffers from pools keyed by length; disposing the block gives them
 * back for reuse, inner blocks before outer ones. Text taken out with `ToString` may be kept
 * afterwards, but a `zstring` itself may not be used once its block has ended. The pools and the
 * current block are static, so pool tests measure against a count taken at the start or use a
 * length of their own.
 */
using Vexa.Client.Utilities;

namespace Vexa.Client.Tests.Util;

public sealed class ZStringTests
{
    /// <summary>
    /// The rows fix the parsing rules: an index may repeat or come out of order, a lone closing
    /// brace is plain text, and an inserted argument is not scanned again, so "{1}" passed as an
    /// argument stays as it is.
    /// </summary>
    [Theory]
    [InlineData("{0}.{1}", "Network", "OnSocket", "Network.OnSocket")]
    [InlineData("{0}/{1}/", "lua", "logic", "lua/logic/")]
    [InlineData("{0}-{0}", "ab", "", "ab-ab")]
    [InlineData("{1}{0}", "a", "b", "ba")]
    [InlineData("no braces}", "a", "b", "no braces}")]
    [InlineData("[{0}]", "", "b", "[]")]
    [InlineData("x{0}", "{1}", "b", "x{1}")]
    public void FormatReplacesPlaceholders(string format, string a, string b, string expected)
    {
        using (zstring.Block())
        {
            Assert.Equal(expected, (string?)zstring.Format(format, a, b));
        }
    }

    [Fact]
    public void FormatWithManyArguments()
    {
        using (zstring.Block())
        {
            // Ten arguments use up the single-digit indexes 0 to 9, and distinct digits would
            // expose any two that were swapped.
            Assert.Equal("0123456789", zstring.Format("{0}{1}{2}{3}{4}{5}{6}{7}{8}{9}", "0", "1", "2", "3", "4", "5", "6", "7", "8", "9").ToString());
        }
    }

    [Theory]
    [InlineData("{0}", "")]
    [InlineData("{0}{0}", "")]
    public void AnEmptyResultIsTheEmptyText(string format, string arg)
    {
        using (zstring.Block())
        {
            // A result of length zero still has to be a usable value with a text and a length, not
            // null.
            var result = zstring.Format(format, arg);
            Assert.Equal(string.Empty, result.ToString());
            Assert.Equal(0, result.Length);
        }
    }

    [Fact]
    public void FormatErrors()
    {
        using (zstring.Block())
        {
            // An opening brace with no closing one fails with a message naming the argument,
            // whereas a non-digit index, an index past the arguments, or a brace at the very end
            // raises an index error.
            var brace = Assert.Throws<InvalidOperationException>(() => zstring.Format("abc{0", "arg"));
            Assert.Equal("没有发现大括号} for argument arg", brace.Message);
            Assert.Throws<IndexOutOfRangeException>(() => zstring.Format("{a}", "x"));
            Assert.Throws<IndexOutOfRangeException>(() => zstring.Format("{1}", "x"));
            Assert.Throws<IndexOutOfRangeException>(() => zstring.Format("end{", "x"));
            // The cast selects the `zstring` overload; the next line passes a null `string`. Both
            // must report the position of the null argument.
            Assert.Equal("arg0", Assert.Throws<ArgumentNullException>(() => zstring.Format("{0}", (zstring)null!)).ParamName);
            Assert.Equal("arg1", Assert.Throws<ArgumentNullException>(() => zstring.Format("{0}{1}", "a", (string?)null)).ParamName);
            Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => zstring.Format(null!, "a")).ParamName);
        }
    }

    /// <summary>
    /// Matches are taken left to right without overlap: in "aaa" the pair at 0 becomes "b" and the
    /// leftover "a" follows, giving "ba". An empty old value changes nothing, and the result may
    /// grow, as "abab" does from 4 to 6 characters.
    /// </summary>
    [Theory]
    [InlineData("aaa", "aa", "b", "ba")]
    [InlineData("a.b.c", ".", "/", "a/b/c")]
    [InlineData("abc", "abc", "", "")]
    [InlineData("", "x", "y", "")]
    [InlineData("lua_Logic", "_", "/", "lua/Logic")]
    [InlineData("abab", "ab", "xyz", "xyzxyz")]
    [InlineData("abc", "", "z", "abc")]
    public void ReplaceTable(string text, string oldValue, string newValue, string expected)
    {
        using (zstring.Block())
        {
            zstring z = text;
            Assert.Equal(expected, z.Replace(oldValue, newValue).ToString());
        }
    }

    [Fact]
    public void ReplaceWithoutMatchWrapsTheSameText()
    {
        const string text = "nothing here";
        using (zstring.Block())
        {
            zstring z = text;
            var r = z.Replace("zzz", "y");
            // With no match there is nothing to build, so the result merely refers to the input
            // string; the same-instance check below would fail if the characters had been copied.
            Assert.True(r.isShallow);
            Assert.Same(text, r.ToString());
            Assert.Equal("old_value", Assert.Throws<ArgumentNullException>(() => z.Replace(null!, "a")).ParamName);
            Assert.Equal("new_value", Assert.Throws<ArgumentNullException>(() => z.Replace("a", null!)).ParamName);
        }
    }

    [Fact]
    public void OperationsOutsideABlockFail()
    {
        // Even converting a plain string needs a block. This path has its own message, different
        // from the one that operations on an existing value give below.
        Assert.Equal("nstring 操作必须在一个nstring_block块中。", Assert.Throws<InvalidOperationException>(() => (zstring)"x").Message);
        zstring kept;
        using (zstring.Block())
        {
            // Made legally inside the block; the variable outlives it, and using it later must
            // fail because its buffer has gone back to the pool.
            kept = zstring.Format("{0}!", "x");
        }

        Assert.Equal("zstring 操作必须在一个zstring_block块中。", Assert.Throws<InvalidOperationException>(() => kept.ToUpper()).Message);
        Assert.Equal("zstring 操作必须在一个zstring_block块中。", Assert.Throws<InvalidOperationException>(() => zstring.Format("{0}", kept)).Message);
    }

    [Fact]
    public void ResultsStayValidAfterTheBlockAndPoolsAreStacks()
    {
        string first;
        // "abc-xyz" and "123-456" are both 7 long, so they draw on the same pool. The count is
        // relative because other tests share these pools.
        var before = zstring.GetCacheCount(7);
        using (zstring.Block())
        {
            first = zstring.Format("{0}-{1}", "abc", "xyz").ToString();
            Assert.Equal(before - 1, zstring.GetCacheCount(7));
        }

        Assert.Equal(before, zstring.GetCacheCount(7));
        using (zstring.Block())
        {
            // The same pooled buffer is handed out again and overwritten...
            Assert.Equal("123-456", zstring.Format("{0}-{1}", "123", "456").ToString());
        }

        // ...but the ordinary string taken earlier is not changed by that.
        Assert.Equal("abc-xyz", first);
    }

    [Fact]
    public void NestedBlocksRecycleInnerStringsFirst()
    {
        // Two results of length 3 are out while both blocks are open (minus 2). Ending the inner
        // block returns just its own (minus 1), and ending the outer one restores the count.
        var before = zstring.GetCacheCount(3);
        using (zstring.Block())
        {
            var outer = zstring.Format("{0}", "abc");
            using (zstring.Block())
            {
                _ = zstring.Format("{0}", "def");
                Assert.Equal(before - 2, zstring.GetCacheCount(3));
            }

            Assert.Equal(before - 1, zstring.GetCacheCount(3));
            Assert.Same(zstring.g_current_block, zstring.g_current_block);
            Assert.Equal("abc", outer.ToString());
            Assert.NotNull(zstring.g_current_block);
        }

        Assert.Null(zstring.g_current_block);
        Assert.Equal(before, zstring.GetCacheCount(3));
    }

    [Fact]
    public void LongStringsUseTheSecondaryPool()
    {
        // 200 characters plus "!" makes 201, and that buffer is counted in the pool once the block
        // has returned it.
        var text = new string('q', 200);
        using (zstring.Block())
        {
            Assert.Equal(text + "!", zstring.Format("{0}!", text).ToString());
        }

        Assert.Equal(1, zstring.GetCacheCount(201));
    }

    /// <summary>
    /// Comparison is by exact character, so case matters; an empty prefix matches, and a text
    /// shorter than the prefix does not.
    /// </summary>
    [Theory]
    [InlineData("Lua/Main", "Lua", true)]
    [InlineData("Lua/Main", "", true)]
    [InlineData("Lu", "Lua", false)]
    [InlineData("lua/Main", "Lua", false)]
    public void StartsWithIsOrdinal(string text, string prefix, bool expected)
    {
        using (zstring.Block())
        {
            zstring z = text;
            Assert.Equal(expected, z.StartsWith(prefix));
        }
    }

    [Fact]
    public void IsNullOrEmptyCases()
    {
        using (zstring.Block())
        {
            Assert.True(zstring.IsNullOrEmpty(null));
            // A wrapper around null counts as empty just like a null reference, so callers need
            // not tell the two apart.
            Assert.True(zstring.IsNullOrEmpty(zstring.shallow(null)));
            Assert.True(zstring.IsNullOrEmpty(""));
            Assert.False(zstring.IsNullOrEmpty("a"));
        }
    }

    [Fact]
    public void SearchAndEditOperations()
    {
        using (zstring.Block())
        {
            zstring z = "hello world";
            Assert.Equal(4, z.IndexOf("o"));
            Assert.Equal(7, z.IndexOf("o", 5));
            // The count limits where a match may start, not where it ends: starts 0 to 4 miss
            // "world" at 6, while one start at 6 finds it although the word runs on to the end.
            Assert.Equal(-1, z.IndexOf("world", 0, 5));
            Assert.Equal(6, z.IndexOf("world", 6, 1));
            // A start equal to the length (11) is already out of range for a text search, yet the
            // character search below answers -1 even for 50.
            Assert.Equal("start", Assert.Throws<ArgumentOutOfRangeException>(() => z.IndexOf("o", 11)).ParamName);
            Assert.Contains("count=20 start+count=20", Assert.Throws<ArgumentOutOfRangeException>(() => z.IndexOf("o", 0, 20)).Message);
            Assert.Equal(-1, z.IndexOf('o', 50));
            Assert.Equal(7, z.LastIndexOf("o"));
            Assert.True(z.Contains("lo w"));
            Assert.True(z.EndsWith("world"));
            Assert.Equal("HELLO WORLD", z.ToUpper().ToString());
            Assert.Equal("hexxo worxd", z.Replace('l', 'x').ToString());
            Assert.Equal("world", z.Substring(6).ToString());
            Assert.Equal("hello", z.Remove(5).ToString());
            Assert.Equal(string.Empty, z.Remove(0).ToString());
            // The value comes before the position here, the reverse of `string.Insert`.
            Assert.Equal("hello, world", z.Insert(",", 5).ToString());
            Assert.Equal("he--llo world", z.Insert('-', 2, 2).ToString());
            Assert.Equal("hello world!", (z + "!").ToString());
            Assert.True(z == "hello world");
            Assert.True(z != "hello");
            // The expected hash is computed at run time because .NET randomises string hashes per
            // process.
            Assert.Equal("hello world".GetHashCode(StringComparison.Ordinal), z.GetHashCode());
        }
    }

    /// <summary>
    /// `int.MinValue` is the edge case: negating it overflows, so a conversion that only flips the
    /// sign would print it wrongly.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-42, "-42")]
    [InlineData(int.MinValue, "-2147483648")]
    public void IntConversion(int value, string expected)
    {
        using (zstring.Block())
        {
            Assert.Equal(expected, ((zstring)value).ToString());
        }
    }

    /// <summary>
    /// Fractions get three digits, padded with zeros, but a whole number gets just one. 3.0625
    /// becomes "3.062" and not "3.063".
    /// </summary>
    [Theory]
    [InlineData(1.5f, "1.500")]
    [InlineData(2f, "2.0")]
    [InlineData(-0.25f, "-0.250")]
    [InlineData(3.0625f, "3.062")]
    [InlineData(0.05f, "0.050")]
    public void FloatConversion(float value, string expected)
    {
        using (zstring.Block())
        {
            Assert.Equal(expected, ((zstring)value).ToString());
        }
    }

    [Fact]
    public void InternKeepsOneCopyOutsideBlocks()
    {
        // Two separate instances with equal text must come back as one, and no block is opened
        // because interning works without it.
        var a = zstring.Intern(new string("lua_logic".AsSpan()));
        var b = zstring.Intern(new string("lua_logic".AsSpan()));
        Assert.Same(a, b);
    }
}
