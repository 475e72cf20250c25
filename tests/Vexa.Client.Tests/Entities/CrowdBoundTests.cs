/*
 * Checks the limit on how many entities a scene may hold: which enter records RoleManager turns
 * away, how CrowdLimits.Refused counts them and how the warnings are spaced in time. Each test
 * runs in its own EntityWorld with the bound lowered to three, adds records up to or past it, then
 * reads the counter, the log and RoleManager.sceneEntities. The limits are static, so the
 * constructor and Dispose both reset them. Running frames builds the queued records and also lets
 * the time pass that the delayed summary line waits for.
 */
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Entities;

public sealed class CrowdBoundTests : IDisposable
{
    private readonly EntityWorld _world = new();

    public CrowdBoundTests()
    {
        CrowdLimits.Reset();
        // The tests' message checks spell out this three, so a new value here means new texts in
        // Bounded and in the summary check.
        CrowdLimits.MaxSceneEntities = 3;
    }

    public void Dispose()
    {
        CrowdLimits.Reset();
        _world.Dispose();
    }

    // The main role and two monsters: the bound of three is reached.
    private void FillToTheBound()
    {
        _world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        _world.Registry.AddEntityToScene(EntityWorld.Npc("a", 1, 1));
        _world.Registry.AddEntityToScene(EntityWorld.Npc("b", 2, 1));
    }

    /// <summary>
    /// Matches the word "reached", so the later summary line ("Scene entity bound 3: 19 more ...")
    /// is not counted here.
    /// </summary>
    private int Bounded => _world.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("Scene entity bound 3 reached", StringComparison.Ordinal));

    [Fact]
    public void OneRecordPastTheBoundIsRefusedLoggedAndCounted()
    {
        FillToTheBound();
        Assert.Equal(0, Bounded);

        // Queued records count too: a flood is refused before it is built.
        _world.Registry.AddEntityToScene(EntityWorld.Npc("c", 3, 1));
        // The refusal must still hold after the queue has been worked off, so the scene is read
        // only after these frames.
        _world.Frames(8);
        Assert.Equal(["a", "b", "me"], RoleManager.sceneEntities.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1, CrowdLimits.Refused);
        Assert.Equal(1, Bounded);
        Assert.Contains(_world.Log.Lines, l => l.Message.Contains("enter record c refused", StringComparison.Ordinal));
    }

    // Every way a record enters meets the bound: the scripts' check before they build a record, a plain enter
    // and a summoned object (which is registered too). Each refusal is counted and logged like the others.
    public static TheoryData<string, Func<RoleManager, string, bool>> EnterWays => new()
    {
        { "asked before the record is built", (r, id) => r.AdmitEnter(id) },
        { "a plain enter", (r, id) => { r.AddEntityToScene(EntityWorld.Npc(id, 3, 1)); return RoleManager.sceneEntities.ContainsKey(id); } },
        { "a summoned object", (r, id) => { r.AddSummoSkillEntity(EntityWorld.Npc(id, 3, 1)); return RoleManager.sceneEntities.ContainsKey(id); } },
    };

    [Theory]
    [MemberData(nameof(EnterWays))]
    public void EachWayInIsRefusedAtTheBoundCountedAndLogged(string way, Func<RoleManager, string, bool> enter)
    {
        FillToTheBound();
        _world.Frames(8);
        // The check for a held id answers true at the full bound and leaves the refusal counter at
        // zero.
        Assert.True(_world.Registry.AdmitEnter("b"), "a held id is always taken");
        Assert.Equal(0, CrowdLimits.Refused);

        // Right after the call a missing "c" could also mean that its record is still queued. The
        // same check after eight more frames rules that out.
        Assert.False(enter(_world.Registry, "c"), way);
        _world.Frames(8);
        Assert.False(RoleManager.sceneEntities.ContainsKey("c"), way);
        Assert.Equal(1, CrowdLimits.Refused);
        Assert.Equal(1, Bounded);
        Assert.Contains(_world.Log.Lines, l => l.Message.Contains("enter record c refused", StringComparison.Ordinal));
    }

    [Fact]
    public void BelowTheBoundTheCheckTakesTheRecordWithoutCountingIt()
    {
        _world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        // One of three places is taken, so the answer is yes.
        Assert.True(_world.Registry.AdmitEnter("a"));
        Assert.Equal(0, CrowdLimits.Refused);
        Assert.Equal(0, Bounded);
    }

    [Fact]
    public void AFloodLogsOneLineASecondAndCountsEveryRecord()
    {
        FillToTheBound();
        // The clock stands still during the loop, so the first refusal writes the one line and the
        // other 49 are only counted.
        for (var i = 0; i < 50; i++)
        {
            _world.Registry.AddEntityToScene(EntityWorld.Npc("f" + i, 3, i));
        }

        Assert.Equal(50, CrowdLimits.Refused);
        Assert.Equal(1, Bounded);

        // A second later the next refusal logs again, with the count since the last line.
        _world.Clock.Advance(1.1);
        // This is refusal 51. The line reports 50 because it covers the 49 silent ones and this
        // one.
        _world.Registry.AddEntityToScene(EntityWorld.Pet("g", 4, 4));
        Assert.Equal(2, Bounded);
        Assert.Contains(_world.Log.Lines, l => l.Message.Contains("(50 refused in the last second, 51 in all)", StringComparison.Ordinal));
    }

    [Fact]
    public void ABurstIsReportedWholeASecondLaterEvenWhenNoMoreRecordsCome()
    {
        FillToTheBound();
        for (var i = 0; i < 20; i++)
        {
            _world.Registry.AddEntityToScene(EntityWorld.Npc("f" + i, 3, i));
        }

        // Ten frames are a third of a second, too early for the summary. Thirty more pass the
        // one-second mark, and the summary then gives 20 - 1 = 19, leaving out the refusal already
        // logged.
        _world.Frames(10);
        Assert.Equal(1, Bounded);
        _world.Frames(30);
        Assert.Contains(_world.Log.Lines, l => l.Message == "Scene entity bound 3: 19 more enter records refused (20 in all)");
        // Two more quiet seconds must not bring a second summary, since nothing is left to report.
        _world.Frames(60);
        Assert.Single(_world.Log.Lines, l => l.Message.Contains("more enter records refused", StringComparison.Ordinal));
    }

    [Fact]
    public void ARecordForAnIdAlreadyHeldIsTakenAtTheBound()
    {
        FillToTheBound();
        // The id "b" is held already, so this record needs no new place even though its position
        // differs.
        _world.Registry.AddEntityToScene(EntityWorld.Npc("b", 2.5f, 1));
        Assert.Equal(0, CrowdLimits.Refused);
    }

    [Fact]
    public void TheCountRecoversWhenEntitiesLeave()
    {
        _world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        _world.Registry.AddEntityToScene(EntityWorld.Npc("a", 1, 1));
        _world.Registry.AddEntityToScene(EntityWorld.Player("p", 2, 1));
        _world.Frames(8);
        _world.Registry.AddEntityToScene(EntityWorld.Npc("c", 3, 1));
        Assert.Equal(1, CrowdLimits.Refused);

        // Leaving frees a place: three held less one is two, so the second try for "c" gets in and
        // the counter stays at the one earlier refusal.
        _world.Registry.DeleteObjectsById("a", deleteSelf: false);
        _world.Frames(2);
        Assert.Equal(2, _world.Registry.HeldEntityCount);
        _world.Registry.AddEntityToScene(EntityWorld.Npc("c", 3, 1));
        _world.Frames(8);
        Assert.Equal(1, CrowdLimits.Refused);
        Assert.NotNull(RoleManager.GetSceneEntityById("c"));
    }
}
