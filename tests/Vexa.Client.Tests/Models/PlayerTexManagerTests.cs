/*
 * Checks the cache of baked player textures: its key, its capacity per factor, its expiry and its
 * clearing between scenes. Entries are added and looked up by key and factor, and time moves only
 * when a test calls Age. A successful lookup also renews an entry, so tests that must not disturb
 * its age read the dictionary directly.
 */
using Vexa.Client.Baking;
using Vexa.Client.Models;
using Vexa.Engine;

namespace Vexa.Client.Tests.Models;

public sealed class PlayerTexManagerTests
{
    private readonly PlayerTexManager _cache;

    public PlayerTexManagerTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        _cache = PlayerTexManager.Instance!;
    }

    private static PlayerTexs Entry() => new(new TextureBakeResults());

    /// <summary>
    /// Runs n ageing steps, which take 1.25 s of simulated time each, since the fifth quarter
    /// second is the one that passes 1 s.
    /// </summary>
    private void Seconds(int n)
    {
        // Physics steps of 0.25 s: an ageing step once the sum passes 1 s, i.e. every fifth step.
        for (var i = 0; i < n * 5; i++)
        {
            _cache.Age(0.25f);
        }
    }

    [Fact]
    public void The_key_is_the_seven_paths_joined_without_separator() =>
        Assert.Equal("abcdefg", PlayerTexManager.buildKey("a", "b", "c", "d", "e", "f", "g"));

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 20)]
    public void A_full_table_refuses_new_atlases_until_one_expires(int factor, int size)
    {
        // Factor 1 has room for 2 entries and factor 2 for 20, so this loop fills the table
        // exactly.
        for (var i = 0; i < size; i++)
        {
            _cache.addPlayerEntity("k" + i, Entry(), factor);
        }

        _cache.addPlayerEntity("late", Entry(), factor);
        Assert.Null(_cache.getPlayerEntity("late", factor));

        // Keep all but k0 fresh; once k0 has aged out the next atlas is taken.
        for (var s = 0; s < 12; s++)
        {
            // Twelve rounds of 5 make the 60 ageing steps that k0 needs to expire, while the
            // others are renewed after every 5.
            Seconds(5);
            for (var i = 1; i < size; i++)
            {
                _cache.getPlayerEntity("k" + i, factor);
            }
        }

        Assert.Null(_cache.getPlayerEntity("k0", factor));
        _cache.addPlayerEntity("late", Entry(), factor);
        Assert.NotNull(_cache.getPlayerEntity("late", factor));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Other_factors_cache_and_find_nothing(int factor)
    {
        _cache.addPlayerEntity("k", Entry(), factor);
        Assert.Null(_cache.getPlayerEntity("k", factor));
        Assert.Empty(_cache.entityDic0);
        Assert.Empty(_cache.entityDic1);
    }

    [Fact]
    public void An_entry_lives_sixty_ageing_steps_after_its_last_hit()
    {
        var e = Entry();
        _cache.addPlayerEntity("k", e, 2);
        for (var i = 0; i < 59; i++)
        {
            // A step of 1.01 passes the 1 s threshold alone, so each call is one ageing step: 59
            // leave the entry in place and the next removes it.
            _cache.Age(1.01f);
        }

        // ContainsKey is used because getPlayerEntity would count as a hit and restart the entry's
        // life.
        Assert.True(_cache.entityDic1.ContainsKey("k"));
        _cache.Age(1.01f);
        Assert.False(_cache.entityDic1.ContainsKey("k"));
    }

    [Fact]
    public void An_entry_hit_every_thirty_seconds_never_expires_and_the_same_key_is_not_replaced()
    {
        var first = Entry();
        _cache.addPlayerEntity("k", first, 1);
        _cache.addPlayerEntity("k", Entry(), 1);
        for (var i = 0; i < 10; i++)
        {
            // Thirty steps are half of an entry's life. Ten rounds add up to 300 steps, far past
            // 60, so the entry survives only because each lookup renews it.
            Seconds(30);
            Assert.Same(first, _cache.getPlayerEntity("k", 1));
        }
    }

    [Fact]
    public void A_scene_clear_empties_both_tables()
    {
        _cache.addPlayerEntity("a", Entry(), 1);
        _cache.addPlayerEntity("b", Entry(), 2);
        _cache.crossSceneClear();
        Assert.Null(_cache.getPlayerEntity("a", 1));
        Assert.Null(_cache.getPlayerEntity("b", 2));
    }
}
