/*
 * Checks the development server's crowd switch, which fills the world with generated players and
 * monsters. The records and their walkers are read straight from WorldMap, the flow tests follow
 * the switch from the options into the host, and one test logs in over a real link to see the
 * crowd move.
 */
namespace Vexa.DevServer.Tests;

public sealed class CrowdRecordsTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task The_crowd_walks_a_leg_every_step_unless_told_to_stand(bool still, bool walks)
    {
        var (t, link) = await (still ? FightTests.InWorldAsync("game-crowd=20", "game-crowd-still") : FightTests.InWorldAsync("game-crowd=20"));
        await using var _ = t;
        using var __ = link;
        var move = SampleProtocol.IdOf("EntityMove");
        var walker = System.Text.Encoding.UTF8.GetBytes(WorldMap.CrowdId(10));
        var seen = false;
        var until = DateTime.UtcNow.AddSeconds(4);
        // The body is searched for the raw bytes of one crowd member's id, without decoding the
        // frame. A read that times out does not end the loop, so the standing case has to wait the
        // full four seconds before it can say that nothing moved.
        while (!seen && DateTime.UtcNow < until)
        {
            if (await link.ReadFrameAsync(1000) is { } f)
            {
                seen = f.Id == move && f.Body.AsSpan().IndexOf(walker) >= 0;
            }
        }

        Assert.Equal(walks, seen);
    }

    /// <summary>
    /// Odd sizes favour the players and walkers are rounded up: a crowd of 1 is one player, no
    /// monster and one walker, while 2000 gives 1000, 1000 and 200. The word on means the default
    /// size, and a number above the limit is cut down to it.
    /// </summary>
    [Theory]
    [InlineData("on", WorldMap.DefaultCrowd)]
    [InlineData("1", 1)]
    [InlineData("2000", 2000)]
    [InlineData("20000", 20000)]
    [InlineData("900000", WorldMap.MaxCrowd)]
    public void TheCrowdSwitchEntersNPlayersAndMonstersOnTheGroundATenthWalking(string value, int expected)
    {
        var switches = new DevSwitches();
        switches.Set("game-crowd", value);
        var plain = WorldMap.Records("77", new DevSwitches());
        // The crowd is appended after the ordinary records, so skipping as many as a world without
        // the switch has leaves just the crowd.
        var crowd = WorldMap.Records("77", switches).Skip(plain.Count).ToList();
        Assert.Equal(expected, crowd.Count);
        Assert.Equal(expected, crowd.Select(r => r.Id).Distinct().Count());
        Assert.DoesNotContain(crowd, r => plain.Any(p => p.Id == r.Id));
        Assert.Equal((expected + 1) / 2, crowd.Count(r => r.Kind == EntityEnter.Player));
        Assert.Equal(expected / 2, crowd.Count(r => r.Kind == EntityEnter.Monster));

        // Inside map 1001's walkable box (x -15..5, z -15..15).
        Assert.All(crowd, r => Assert.InRange(r.X, -15f, 5f));
        Assert.All(crowd, r => Assert.InRange(r.Z, -15f, 15f));
        var walkers = WorldMap.CrowdWalkers(switches).ToList();
        Assert.Equal((expected + 9) / 10, walkers.Count);
        // A walker must start exactly where its record entered the world, or it would jump on its
        // first step.
        Assert.All(walkers, w => Assert.Contains(crowd, r => r.Id == w.Id && r.X == w.X && r.Z == w.Z));
    }

    [Fact]
    public void WithoutTheSwitchThereIsNoCrowd()
    {
        Assert.Empty(WorldMap.Crowd(new DevSwitches()));
        Assert.Empty(WorldMap.CrowdWalkers(new DevSwitches()));
    }

    /// <summary>
    /// Only the crowd flow sets the switch. A missing size, or one that is not a number such as x,
    /// falls back to 2000, and a size given to another flow is ignored.
    /// </summary>
    [Theory]
    [InlineData("crowd", null, "2000")]
    [InlineData("crowd", "300", "300")]
    [InlineData("crowd", "x", "2000")]
    [InlineData("world", "300", null)]
    [InlineData(null, null, null)]
    public void TheCrowdFlowTurnsTheSwitchOn(string? flow, string? crowd, string? expected)
    {
        var o = DevServerOptions.Parse([]);
        o.AddSampleFlowSwitches(flow, crowd);
        Assert.Equal(expected, o.Switches.GetValueOrDefault("game-crowd"));
        var host = new DevServerHost(o);
        Assert.Equal(expected, host.Switches.Get("game-crowd"));
    }

    [Fact]
    public void AnExplicitSwitchIsKeptOverTheFlowsDefault()
    {
        // A switch given without a value is stored as on. The flow's default of 2000 must not
        // replace the 50 set on the command line.
        var o = DevServerOptions.Parse(["--switch", "game-crowd=50", "--switch", "entity-far"]);
        o.AddSampleFlowSwitches("crowd", null);
        Assert.Equal("50", o.Switches["game-crowd"]);
        Assert.Equal("on", o.Switches["entity-far"]);
    }
}
