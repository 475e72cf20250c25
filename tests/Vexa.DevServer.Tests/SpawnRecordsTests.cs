/*
 * Checks the entities placed on the sample map, and how a mount report spreads between links. The
 * first two tests call WorldMap.Records directly, with and without the hostile switch. The last
 * one runs a host with two clients and follows one message from sender to receiver.
 */
namespace Vexa.DevServer.Tests;

public sealed class SpawnRecordsTests
{
    [Fact]
    public void TheMapHoldsTheLocalPetAWildPetAWarningMonsterAndASummonedObject()
    {
        var records = WorldMap.Records("77", new DevSwitches());
        // Single also fails on a second match, so the map must hold exactly one pet owned by the
        // id passed in.
        var own = Assert.Single(records, r => r.Kind == EntityEnter.Pet && r.OwnerId == "77");
        Assert.Equal(1, own.Follow);
        var wild = Assert.Single(records, r => r.Id == WorldMap.WildPetId);
        Assert.Equal("3,4", wild.Extend);
        Assert.Equal("", wild.OwnerId);
        Assert.Equal(4, Assert.Single(records, r => r.Id == WorldMap.WarningMonsterId).NpcType);
        var summoned = Assert.Single(records, r => r.Summoned != 0);
        Assert.Equal(WorldMap.SummonedId, summoned.Id);
        Assert.Equal("77", summoned.OwnerId);
    }

    [Fact]
    public void TheHostileSwitchAddsTheRecordsTheSpawnerMustSurvive()
    {
        var switches = new DevSwitches();
        switches.Set("aoi-hostile");
        var plain = WorldMap.Records("77", new DevSwitches());
        var records = WorldMap.Records("77", switches);
        var added = records.Except(plain).ToList();
        Assert.Contains(added, r => r.Kind == EntityEnter.Monster && r.Shape == 99998);
        Assert.Contains(added, r => r.Kind == EntityEnter.Player && r.IntExtend.All(k => k.Key != "vip"));
        // The wild pet's Extend is "3,4"; here the two parts are not numbers, which a reader that
        // parses them has to survive.
        Assert.Contains(added, r => r.Kind == EntityEnter.Pet && r.Extend == "a,b");
        // The hostile map repeats an id that the plain map holds once. This counts over all
        // records because Except would drop an exact copy.
        Assert.Equal(2, records.Count(r => r.Id == WorldMap.SummonedId));
    }

    [Fact]
    public async Task A_mount_report_is_logged_and_told_to_the_other_links_only()
    {
        await using var t = await TestHost.StartAsync();
        var (token, _) = await t.WebLoginAsync("rider");
        using var rider = await TestLink.ConnectAsync(t.Host);
        // This link never logs in, yet it must still be told.
        using var other = await TestLink.ConnectAsync(t.Host);
        await rider.SendAsync(SampleProtocol.IdOf("LoginRequest"), new LoginRequest("rider", token, 1, 1).ToBytes());
        // Reads until 500 ms pass in silence, so no login frames are left for the final check.
        while (await rider.ReadFrameAsync(500) is not null)
        {
        }

        await rider.SendAsync(SampleProtocol.IdOf("RideHorse"), new RideHorse(1).ToBytes());
        var ride = SampleProtocol.IdOf("EntityRide");
        (ushort Id, byte[] Body)? told = null;
        // Skips unrelated frames until the ride arrives. If none comes, told stays null and the
        // assertion below fails.
        while (told is null && await other.ReadFrameAsync() is { } f)
        {
            told = f.Id == ride ? f : null;
        }

        Assert.NotNull(told);
        Assert.Contains(t.Lines, l => l.Contains("<- RideHorse 1", StringComparison.Ordinal));
        // Runs after the other link was told, then listens for 500 ms of silence. Other frames are
        // allowed; only the ride must not come back to its sender.
        while (await rider.ReadFrameAsync(500) is { } f)
        {
            Assert.NotEqual(ride, f.Id);
        }
    }
}
