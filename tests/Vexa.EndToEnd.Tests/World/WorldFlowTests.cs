/*
 * Runs the packaged client against the fixture's dev server and judges it by what it prints.
 * RunFlow sets the server switches, starts the client with a flow name and a frame count, and
 * clears the switches again, all inside a callback handed to the fixture's Shared under a key.
 * Tests that use the same key pass the same flow, frames and switches, and then read different
 * facts out of the run. Sequences are checked with AssertInOrder, entity numbers with AddedCount.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vexa.EndToEnd.Tests.Road;

namespace Vexa.EndToEnd.Tests.World;

/// <summary>
/// The world flow headless: the dev server's map 1001 enters, moves, leaves and re-enters its entities; once
/// plainly, once with the burst, far, duplicate and broken records switched on.
/// </summary>
public sealed class WorldFlowTests : IClassFixture<PackedRoadFixture>
{
    /// <summary>
    /// Frame count for flows that name none; the crowd flow passes 2400, the cutscene, fight and
    /// move flows 3600.
    /// </summary>
    private const int Frames = 2700;
    /// <summary>
    /// The trailing space matters: a name prefix is appended directly, so "Npc_" becomes
    /// "EntityData.AddSceneEntity Npc_".
    /// </summary>
    private const string Added = "EntityData.AddSceneEntity ";

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(6);
    /// <summary>
    /// One dictionary serves both the plain and the switched world runs, so it must not be changed
    /// by a run.
    /// </summary>
    private static readonly Dictionary<string, string> WorldFlow = new() { ["VEXA_SAMPLE_FLOW"] = "world" };

    private readonly PackedRoadFixture _road;

    public WorldFlowTests(PackedRoadFixture road)
    {
        _road = road;
    }

    /// <summary>
    /// The world flow with the default frame count; without switches it is the plain run.
    /// </summary>
    private ClientRun Run(string key, params (string Name, string Value)[] switches) => RunFlow(key, WorldFlow, switches);

    private ClientRun RunFlow(string key, Dictionary<string, string> flow, params (string Name, string Value)[] switches) =>
        RunFlow(key, flow, Frames, switches);

    /// <summary>
    /// The key must stand for one exact set of flow, frames and switches. A test that changes one
    /// of them under a key used elsewhere has to change the other callers too, or take a key of its
    /// own.
    /// </summary>
    private ClientRun RunFlow(string key, Dictionary<string, string> flow, int frames, params (string Name, string Value)[] switches) => _road.Shared(key, () =>
    {
        // The switches are set inside the callback and before the client starts, so the server
        // already has them when the client enters the map.
        foreach (var (name, value) in switches)
        {
            _road.Server.Switches.Set(name, value);
        }

        try
        {
            // A new data root per run keeps what one client wrote from reaching the next.
            return PackedRoadFixture.RunClient(_road.Packaged, _road.NewDataRoot(), frames, ["--answer-boxes"], Limit, flow);
        }
        finally
        {
            // The server belongs to the fixture and outlives the run, so the switches are cleared
            // even when the client run throws; otherwise a burst could show up in the plain run's
            // counts.
            _road.Server.Switches.ClearAll();
        }
    });

    /// <summary>
    /// Counts by the start of the name: "Player_c" takes in the crowd's players, "Player_" every
    /// player.
    /// </summary>
    private static int AddedCount(ClientRun run, string prefix) => run.Count(Added + prefix);

    [Fact]
    public void The_crowd_flow_enters_the_whole_crowd_and_reports_the_registry_count_and_frame_times()
    {
        const int crowd = 60;
        var run = RunFlow("crowd", new() { ["VEXA_SAMPLE_FLOW"] = "crowd" }, 2400, ("game-crowd", crowd.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The exit code comes first, with the whole output as the message, since a client that
        // broke off early would fail the later checks for less telling reasons.
        Assert.True(run.ExitCode == 0, run.Output);
        // Only the sum is fixed at 60; how the crowd divides into players and monsters is left
        // open.
        Assert.Equal(crowd, AddedCount(run, "Player_c") + AddedCount(run, "Monster_c"));
        var reports = System.Text.RegularExpressions.Regex.Matches(run.Output, @"Crowd sample: (\d+) entities, frame median [0-9.]+ ms, 95th [0-9.]+ ms");
        Assert.True(reports.Count > 0, run.Output);
        // The last report is read, when the crowd has had the most time to arrive. It must exceed
        // 60, because the registry also holds entities outside the crowd; exactly 60 fails.
        Assert.True(int.Parse(reports[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > crowd, run.Output);
        Assert.DoesNotContain("Scene entity bound", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_world_flow_spawns_every_kind_after_the_stage_shows_and_removes_a_leaver()
    {
        var run = Run("plain");
        Assert.True(run.ExitCode == 0, run.Output);
        // 3002 is the leaver: its removal has to come after the local hero is added and before the
        // sample's summary line.
        run.AssertInOrder("Stage WorldStage.onShow", "ENTITYCREATE.AddHero Self_", "EntityData.DeleteScenenEntity 3002", "EntitySample: ");
        // Lower bounds, so further entities on the map do not break the test; only a kind that
        // spawns too few does.
        Assert.True(AddedCount(run, "Player_") >= 2, run.Output);
        Assert.True(AddedCount(run, "Npc_") >= 3, run.Output);
        Assert.True(AddedCount(run, "Monster_") >= 4, run.Output);
        Assert.True(AddedCount(run, "Pet_") >= 1, run.Output);
        Assert.True(AddedCount(run, "Item_") >= 2, run.Output);

        // The world's sky hangs under its root, which stands where the local player does.
        run.AssertInOrder("ENTITYCREATE.AddHero Self_", "World sample: sky root follows the role at (");
        // The ordered check above stops at the bracket. This one demands two numbers with two
        // decimals, so "(1.25, -3.00)" passes and "(NaN, NaN)" does not.
        Assert.Matches(@"World sample: sky root follows the role at \(-?\d+\.\d\d, -?\d+\.\d\d\)", run.Output);
        foreach (var bad in new[] { "Initilize entity error", "load error!", "Exception" })
        {
            // The offending text leads the message, so the failure names which of the three was
            // found.
            Assert.False(run.Output.Contains(bad, StringComparison.Ordinal), bad + "\n" + run.Output);
        }
    }

    [Fact]
    public void Drops_are_picked_up_monsters_die_and_leave_and_the_kinds_report_what_they_show()
    {
        var run = Run("plain");
        Assert.True(run.ExitCode == 0, run.Output);
        // Four separate chains: the steps within a chain are ordered, while the chains may
        // interleave freely.
        run.AssertInOrder("Network.SendPickupItem 5004", "EntityData.DeleteScenenEntity 5004");
        run.AssertInOrder("KindsSample: client drop c9001 added", "===============c9001", "EntityData.DeleteScenenEntity c9001");
        run.AssertInOrder("Monster dead: Monster_3001", "EntityData.DeleteScenenEntity 3001");
        run.AssertInOrder("Monster dead: Monster_3003", "EntityData.DeleteScenenEntity 3003");
        // Exactly three lines, the same number the summary line below reports as fake pick-ups.
        Assert.Equal(3, run.Count("===============c9001"));
        Assert.Contains("KindsSample: npc 2001 plate true, countdown '0s', monster 3002 title true, rider 1003 mount true, fake pick-ups 3", run.Lines);
        // Only the start and end are compared, because the text after "Self_" is not fixed.
        Assert.Contains(run.Lines, l => l.StartsWith("KindsSample: preview avatar assembled true, talk close-up draws Self_", StringComparison.Ordinal)
            && l.EndsWith(" after the blur true, then false", StringComparison.Ordinal));
    }

    [Fact]
    public void Players_assemble_their_avatars_share_an_atlas_and_change_their_looks_in_order()
    {
        var run = Run("plain");
        Assert.True(run.ExitCode == 0, run.Output);
        // The cache line for 1003 must stand between the assembly of 1002 and that of 1003: the
        // later player takes an atlas that already exists instead of building its own.
        run.AssertInOrder(
            "AvatarSample: assembled Self_", "AvatarSample: assembled Player_1002", "AvatarSample: atlas from cache for Player_1003",
            "AvatarSample: assembled Player_1003", "AvatarSample: weapon 1000003", "AvatarSample: wings off", "AvatarSample: transformed into 20001",
            "AvatarSample: own model back", "AvatarSample: aura 2003 replaced 2001", "AvatarSample: level up");
        Assert.DoesNotContain("did not assemble", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both tests under the "switches" key pass this array. The burst size is repeated as the
    /// expected 60 Monster_b entities, so the two change together.
    /// </summary>
    private static readonly (string Name, string Value)[] FaultSwitches =
        [("entity-burst", "60"), ("entity-far", "on"), ("entity-dup", "on"), ("entity-bad", "on"), ("move-hostile", "on")];

    [Fact]
    public void Hostile_moves_reach_the_entity_they_name_and_are_refused_with_a_line_each()
    {
        var run = Run("switches", FaultSwitches);
        Assert.True(run.ExitCode == 0, run.Output);
        // The order of these lines is free. The last one stops after "x ", which leaves the
        // refused value open.
        foreach (var line in new[]
        {
            "EntitySample: a move for 77777, which is not on the map, is ignored",
            "Move: a movement start for 1004 with x NaN",
            "Move: no walkable point near 900, 900 for the movement start of 1004",
            "Move: no walkable point near 400, -400 for the movement stop of 1004",
            "Move: a facing for 1004 with angle 1000000000 is refused",
            "Move: a position correction for 1004 with x ",
        })
        {
            Assert.True(run.Output.Contains(line, StringComparison.Ordinal), line + "\n" + run.Output);
        }

        // The one exception line is the broken record's, logged on purpose by the entity switches.
        Assert.DoesNotContain(run.Lines, l => l.Contains("Exception", StringComparison.Ordinal) && !l.Contains("enter record 8001", StringComparison.Ordinal));
    }

    [Fact]
    public void Burst_far_duplicate_and_broken_records_are_survived()
    {
        var run = Run("switches", FaultSwitches);
        Assert.True(run.ExitCode == 0, run.Output);

        // The burst and the far records all spawn.
        Assert.Equal(60, AddedCount(run, "Monster_b"));
        // One each of player, monster and item, so distance is tried on three kinds.
        Assert.Equal(1, AddedCount(run, "Player_9001"));
        Assert.Equal(1, AddedCount(run, "Monster_9002"));
        Assert.Equal(1, AddedCount(run, "Item_9003"));

        // One entity per duplicated id.
        Assert.Equal(1, AddedCount(run, "Npc_2001_"));
        Assert.Equal(1, AddedCount(run, "Player_1002"));
        Assert.Equal(1, AddedCount(run, "Item_5001"));

        // The broken records: logged, nothing half-built; the missing model has its stand-in.
        Assert.Equal(0, AddedCount(run, "Player_8001"));
        Assert.Equal(0, AddedCount(run, "Monster_8002"));
        Assert.Equal(1, AddedCount(run, "Item_8003"));
        // The quotation marks are part of the searched text, so the bare word does not satisfy it.
        Assert.Contains("\"mapstate\"", run.Output, StringComparison.Ordinal);
        Assert.Contains("8002 has a position that is not a number", run.Output, StringComparison.Ordinal);
        Assert.False(run.Output.Contains("Initilize entity error", StringComparison.Ordinal), run.Output);
    }

    [Fact]
    public void Leaving_for_the_login_stage_clears_the_world_and_entering_again_spawns_it_anew()
    {
        var run = RunFlow("relogin", new() { ["VEXA_SAMPLE_FLOW"] = "relogin" });
        Assert.True(run.ExitCode == 0, run.Output);
        // "0 entities, main role false" has to be printed before the new AddHero, which shows that
        // the old world was emptied before the second one filled.
        run.AssertInOrder(
            "ReloginSample: first visit ",
            "Stage WorldStage.onExit",
            "EntityData.DeleteScenenEntity ",
            "Stage LoginStage.onShow",
            "Stage WorldStage.onShow",
            "ReloginSample: world again with 0 entities, main role false",
            "ENTITYCREATE.AddHero Self_",
            "ReloginSample: second visit ");
        var first = Regex.Match(run.Output, @"ReloginSample: first visit (\d+) entities, main role true");
        var second = Regex.Match(run.Output, @"ReloginSample: second visit (\d+) entities \(first (\d+)\), main role true");
        Assert.True(first.Success && second.Success, run.Output);
        // The floor of ten keeps the equality below from passing on two visits that are both
        // nearly empty.
        Assert.True(int.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture) >= 10, run.Output);
        // Compares the captured digits as text; a leftover or a missing entity on the second visit
        // makes them differ.
        Assert.Equal(first.Groups[1].Value, second.Groups[1].Value);
        Assert.False(run.Output.Contains("Exception", StringComparison.Ordinal), run.Output);
    }

    [Fact]
    public void The_cutscene_flow_plays_the_stage_cutscene_then_the_plot_one_with_its_sound_and_actors_then_refuses_a_missing_one()
    {
        var run = RunFlow("cutscene", new() { ["VEXA_SAMPLE_FLOW"] = "cutscene" }, 3600);
        Assert.True(run.ExitCode == 0, run.Output);
        // The UI layer goes to state 1 before the plot's clip and actors are reported, and back to
        // 0 before 1002 finishes.
        run.AssertInOrder(
            "CutsceneSample: 1001 at 0",
            "CutsceneSample: consent 1002",
            "CutsceneSample: 1002 at 0",
            "CutsceneSample: UI layer state 1",
            "CutsceneSample: own source clip 1002_bell, playing true",
            "CutsceneSample: plot avatar loaded true, merged true, chest RoleModels/Players/",
            "CutsceneSample: plot beast loaded true, running true",
            "CutsceneSample: UI layer state 0",
            "CutsceneSample: finished 1002",
            "CutsceneSample: plot playing false");

        // Errors are written apart; the missing cutscene is one of them.
        Assert.Contains("找不到加载的剧情片段资源！路径：Prefab/Cutscene/1003", run.Errors);
        // Contains alone would accept repeats; Single limits the message to one whole error line
        // equal to it.
        Assert.Single(run.Errors, e => e == "找不到加载的剧情片段资源！路径：Prefab/Cutscene/1003");
        Assert.False(run.Output.Contains("load prefab error: assets/res/prefab/cutscene/1003", StringComparison.Ordinal), run.Output);
        // The ordered check would pass if a cutscene started twice, so the starts are counted as
        // well.
        Assert.Equal(1, run.Count("CutsceneSample: 1001 at 0"));
        Assert.Equal(1, run.Count("CutsceneSample: 1002 at 0"));
        Assert.False(run.Output.Contains("找不到剧情信息 Trigger group:", StringComparison.Ordinal), run.Output);
        Assert.False(run.Output.Contains("并没有预加载的剧情片段！", StringComparison.Ordinal), run.Output);
    }

    /// <summary>
    /// The flow name doubles as the key, so each row gets its own run. The first text must precede
    /// the second: the flag before the riding clips, the arrival before the emote.
    /// </summary>
    [Theory]
    [InlineData("fight", "Mount sample: Horse flag added", "Mount sample: rider plays riderun, mount plays run")]
    [InlineData("move", "Move sample: arrived", "Move sample: emote takes over idle")]
    public void A_rider_and_an_emote_play_the_clips_their_flow_reads_back(string flow, string before, string line)
    {
        var run = RunFlow(flow, new() { ["VEXA_SAMPLE_FLOW"] = flow }, 3600);
        Assert.True(run.ExitCode == 0, run.Output);
        run.AssertInOrder(before, line);
        Assert.False(run.Output.Contains("Exception", StringComparison.Ordinal), run.Output);
    }
}
