/*
 * Checks the fight messages a development server sends to a logged-in client over a real link.
 * InWorldAsync brings the client into map 1001, and the crowd tests use it too; each test then
 * sends a move or a cast and looks at the kinds of frames that come back, not at their contents.
 */
namespace Vexa.DevServer.Tests;

public sealed class FightTests
{
    /// <summary>
    /// Switches are given as name=value, or as a bare name that stands for on, and are set before
    /// the client connects. The caller owns the returned host and link and has to dispose both.
    /// </summary>
    internal static async Task<(TestHost Host, TestLink Link)> InWorldAsync(params string[] switches)
    {
        var t = await TestHost.StartAsync();
        foreach (var pair in switches)
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            t.Host.Switches.Set(eq < 0 ? pair : pair[..eq], eq < 0 ? "on" : pair[(eq + 1)..]);
        }

        var (token, _) = await t.WebLoginAsync("fighter");
        var link = await TestLink.ConnectAsync(t.Host);
        await link.SendAsync(SampleProtocol.IdOf("LoginRequest"), new LoginRequest("fighter", token, 1, 1).ToBytes());
        await link.SendAsync(SampleProtocol.IdOf("EnterWorld"), new EnterWorld(1001).ToBytes());
        var enter = SampleProtocol.IdOf("EntityEnter");
        var seen = 0;
        // Reading on until 19 entities have entered keeps those frames out of what the tests count
        // later. A read that returns nothing also ends the loop, so a short world does not hang
        // the test.
        while (seen < 19 && await link.ReadFrameAsync() is { } f)
        {
            seen += f.Id == enter ? 1 : 0;
        }

        return (t, link);
    }

    private static async Task<Dictionary<string, int>> CountAsync(TestLink link, int waitMs = 600)
    {
        var counts = new Dictionary<string, int>();
        // There is no closing frame to wait for, so the count ends once the link has been quiet
        // for waitMs.
        while (await link.ReadFrameAsync(waitMs) is { } f)
        {
            var name = SampleProtocol.NameOf(f.Id) ?? "?";
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }

        return counts;
    }

    /// <summary>
    /// The hostile switch is set after the client has entered and still takes effect on the next
    /// cast. It adds 203 Hit frames, from 2 to 205, but the hit point and buff frames stay at 2 and
    /// 1, so the extra hits change no one's hit points.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 205)]
    public async Task A_cast_hits_the_monsters_in_range_with_their_hit_points_and_a_buff(bool hostile, int hits)
    {
        var (t, link) = await InWorldAsync();
        await using var _ = t;
        using var __ = link;
        if (hostile)
        {
            t.Host.Switches.Set("fight-hostile");
        }

        await link.SendAsync(SampleProtocol.IdOf("CastSkill"), new CastSkill(1001, "3001", -10, -8).ToBytes());
        var counts = await CountAsync(link);

        Assert.Equal(hits, counts.GetValueOrDefault("Hit"));
        Assert.Equal(2, counts.GetValueOrDefault("EntityHp"));
        Assert.Equal(1, counts.GetValueOrDefault("BuffChange"));
        Assert.Contains(t.Lines, l => l.Contains("<- CastSkill 1001 target 3001", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Monsters_beside_the_player_start_their_skill_on_it()
    {
        var (t, link) = await InWorldAsync();
        await using var _ = t;
        using var __ = link;
        await link.SendAsync(SampleProtocol.IdOf("MoveReport"), new MoveReport(2, -9.2f, -7.4f, 0).ToBytes());
        // This cast names no target and is aimed at (30, 30), well away from the player's new
        // place, so it should hit nothing. An EntityHp frame seen before the first SkillStart
        // would mean that it had.
        await link.SendAsync(SampleProtocol.IdOf("CastSkill"), new CastSkill(1001, "", 30, 30).ToBytes());

        var start = SampleProtocol.IdOf("SkillStart");
        var hp = SampleProtocol.IdOf("EntityHp");
        var seen = new List<ushort>();
        while (!seen.Contains(start) && await link.ReadFrameAsync(3000) is { } f)
        {
            seen.Add(f.Id);
        }

        Assert.Contains(start, seen);
        Assert.DoesNotContain(hp, seen);
    }
}
