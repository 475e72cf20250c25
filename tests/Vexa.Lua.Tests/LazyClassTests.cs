/*
 * These tests compare class tables that are filled on first use with tables that are filled at
 * registration. NewState builds either kind from the same registrations, and the theory runs one
 * chunk in both states and expects equal results. The other tests use the lazy state alone and
 * reach a class by a less direct way: through a host object, before a later registration, or past
 * a nested enum table.
 */
namespace Vexa.Lua.Tests;

/// <summary>
/// Class tables filled on first reach must offer what tables filled at once offer, whichever way the class is
/// first reached: a read, a write, an object handed out by the host, a derived class or a later registration.
/// </summary>
public class LazyClassTests
{
    private static LuaState NewState(bool lazy)
    {
        var lua = new LuaState { LazyMembers = lazy };
        lua.RegisterClass<Animal>("Zoo.Animal").Constructors().Members("Name", "Kingdom", "Add", "Speak", "Legs");
        // Dog registers only Fetch besides its constructors, so Add, Kingdom, Speak and Legs must
        // be found through Animal.
        lua.RegisterClass<Dog>("Zoo.Dog").Constructors().Members("Fetch");
        return lua;
    }

    [Theory]
    [InlineData("return Zoo.Dog.Add(2, 3)")]
    [InlineData("return Zoo.Dog.Kingdom")]
    [InlineData("return Zoo.Dog.Kingdom == Zoo.Animal.Kingdom")]
    [InlineData("return Zoo.Dog.New('rex'):Speak() .. '/' .. Zoo.Dog.New('rex'):Fetch()")]
    [InlineData("return Zoo.Dog.New('rex').Legs")]
    [InlineData("return type(Zoo.Animal.Speak) .. type(Zoo.Dog.Fetch) .. type(Zoo.Dog.Nope)")]
    [InlineData("return select(2, pcall(function() Zoo.Dog.Nope = 1 end)):match('does not exist') ~= nil")]
    [InlineData("local d = Zoo.Dog.New('a') return rawget(Zoo.Dog, 'New') ~= nil")]
    public void A_lazily_filled_class_answers_as_one_filled_at_once(string code)
    {
        using var eager = NewState(lazy: false);
        using var lazy = NewState(lazy: true);

        // The eager state supplies the expected values, so a chunk that fails in both states
        // throws and doesn't pass as equal.
        Assert.Equal(eager.DoString(code), lazy.DoString(code));
    }

    [Fact]
    public void An_object_handed_out_before_its_class_is_reached_has_its_own_and_inherited_members()
    {
        using var lua = NewState(lazy: true);
        lua.DoString("function Describe(d) return d:Fetch() .. ', ' .. d:Speak() .. ', ' .. d.Legs end");

        using var describe = lua.GetFunction("Describe")!;
        // No script has named Zoo.Dog yet; pushing the object is what first reaches the class and
        // its base.
        Assert.Equal("rex fetches, rex makes a sound, 4", describe.Invoke<Dog, string>(new Dog("rex")));
    }

    [Fact]
    public void Members_registered_after_the_class_was_reached_are_there_too()
    {
        using var lua = NewState(lazy: true);
        // Reading New fills the Dog table first. The member added next goes to Animal, so it must
        // show through a derived class already in use.
        Assert.Equal("function", lua.DoString("return type(Zoo.Dog.New)")[0]);

        lua.RegisterClass<Animal>().Members("Kind");

        Assert.Equal("dog", lua.DoString("return Zoo.Dog.New('rex'):Kind()")[0]);
    }

    [Fact]
    public void Nested_tables_placed_in_a_class_table_stay_reachable_without_filling_it()
    {
        using var lua = NewState(lazy: true);
        // The enum table is put inside the class table before any member is read. Reading Mood
        // must find it there, and Add must still be filled in afterwards.
        lua.RegisterEnum<Mood>("Zoo.Animal.Mood");

        Assert.Equal(1.0, lua.DoString("return Zoo.Animal.Mood.Calm")[0]);
        Assert.Equal(5.0, lua.DoString("return Zoo.Animal.Add(2, 3)")[0]);
    }
}
