/*
 * These tests check how host collections look from Lua: a list, an array, a dictionary and a
 * read-only list reach the scripts as host objects, and a sequence reaches them as a Lua table.
 * The constructor publishes the fields as globals, so a script and an assertion look at the same
 * instances. Eval runs a chunk and hands back its first result, which the theories compare with a
 * constant. Host objects keep host indexing from 0, while the sequence counts from 1.
 */
namespace Vexa.Lua.Tests;

/// <summary>Host lists, arrays and dictionaries as the scripts see them.</summary>
public sealed class CollectionTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly List<Animal> _animals = [new("a"), new("b"), new("c")];
    private readonly int[] _numbers = [10, 20, 30];
    private readonly Dictionary<string, int> _ages = new() { ["rex"] = 3, ["tom"] = 7 };

    /// <summary>
    /// xUnit builds a new instance for every test case, so the writes one test makes to these
    /// collections don't show in another.
    /// </summary>
    public CollectionTests()
    {
        _lua.RegisterClass<Animal>("Zoo.Animal").Constructors().Members("Name");
        _lua.SetGlobal("animals", _animals);
        _lua.SetGlobal("numbers", _numbers);
        _lua.SetGlobal("ages", _ages);
        _lua.SetGlobal("names", new List<string> { "x", "y" }.AsReadOnly());
        _lua.SetGlobal("seq", new LuaSequence<float>([1.5f, 2.5f, 3.5f]));
    }

    [Theory]
    [InlineData("return type(seq)", "table")]
    [InlineData("return #seq", 3.0)]
    [InlineData("return seq[1]", 1.5)]
    [InlineData("return seq[3]", 3.5)]
    [InlineData("return seq[0]", null)]
    public void ASequenceArrivesAsAOneBasedArray(string code, object? expected) => Assert.Equal(expected, Eval(code));

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Only the first result is kept, so a chunk must return at least one value. Lua numbers come
    /// back as double, hence 3.0 for a count.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code)[0];

    [Theory]
    [InlineData("return animals.Count", 3.0)]
    [InlineData("return #animals", 3.0)]
    [InlineData("return animals[0].Name", "a")]
    [InlineData("return animals[2].Name", "c")]
    [InlineData("return numbers.Length", 3.0)]
    [InlineData("return numbers.Count", 3.0)]
    [InlineData("return numbers[1]", 20.0)]
    [InlineData("return ages.Count", 2.0)]
    [InlineData("return ages.rex", 3.0)]
    [InlineData("return ages['tom']", 7.0)]
    [InlineData("return ages.nobody", null)]
    [InlineData("return ages:ContainsKey('rex')", true)]
    [InlineData("return ages.Keys.Count", 2.0)]
    [InlineData("return names[1]", "y")]
    [InlineData("return animals:IndexOf(animals[1])", 1.0)]
    [InlineData("return animals:Contains(Zoo.Animal.New('z'))", false)]
    public void Count_and_index_read_as_in_the_host(string code, object? expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Writes_reach_the_host_where_it_allows_them()
    {
        // Statement order decides the result: a,b,c becomes a,q,c by the indexed write, a,q,c,d by
        // Add and q,c,d by RemoveAt(0).
        _lua.DoString("numbers[0] = 11 ages.rex = 4 ages.new = 1 animals[1] = Zoo.Animal.New('q') animals:Add(Zoo.Animal.New('d')) animals:RemoveAt(0)");

        Assert.Equal([11, 20, 30], _numbers);
        Assert.Equal(4, _ages["rex"]);
        Assert.Equal(1, _ages["new"]);
        Assert.Equal(["q", "c", "d"], _animals.Select(a => a.Name));
    }

    [Theory]
    [InlineData("animals[3] = animals[0]", "index 3 is out of range (Count 3)")]
    [InlineData("return animals[-1]", "index -1 is out of range (Count 3)")]
    [InlineData("names[0] = 'z'", "is read-only")]
    [InlineData("numbers[0] = 'text'", "Int32 expected")]
    [InlineData("animals:Add(5)", "Animal expected")]
    public void Bad_index_and_values_are_script_errors(string code, string message)
    {
        // The index 3 case is one past the end of three animals: an indexed write replaces an
        // element and doesn't append one.
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(code));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Collections_iterate_with_pairs_and_with_an_enumerator()
    {
        // pairs gives host positions, so the first key is 0 and not 1.
        Assert.Equal("0=a 1=b 2=c ", Eval("local s = '' for i, a in pairs(animals) do s = s .. i .. '=' .. a.Name .. ' ' end return s"));
        Assert.Equal(60.0, Eval("local n = 0 for _, v in pairs(numbers) do n = n + v end return n"));
        // The expected text relies on the dictionary listing its entries in the order they were
        // added, as it does while nothing has been removed.
        Assert.Equal("rex3tom7", Eval("local s = '' for k, v in pairs(ages) do s = s .. k .. v end return s"));
        Assert.Equal(10.0, Eval("local n = 0 for k, v in pairs({ 1, 2, 3, 4 }) do n = n + v end return n"));
        Assert.Equal("abc", Eval("local s, e = '', animals:GetEnumerator() while e:MoveNext() do s = s .. e.Current.Name end return s"));
        Assert.Equal(3.0, Eval("return #animals:ToTable()"));
        Assert.Equal("rextom", Eval("local s = '' for _, k in pairs(ages.Keys) do s = s .. k end return s"));
    }
}
