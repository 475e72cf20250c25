/*
 * Queues bursts of enter records and watches in which frame each one reaches the registry. The
 * constructor lowers the per-frame bound to 3 and puts the player's own entity in place; each test
 * then adds records and lets FramesUntilBuilt run the world until the queues are empty. The
 * resulting id-to-frame map shows order and batch size, and the log shows when the bound was
 * reached and when the backlog was through.
 */
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Entities;

/// <summary>The spawn bound: at most so many queued enter records are built a frame, nearest first; the rest come later.</summary>
public sealed class SpawnBoundTests : IDisposable
{
    private const int Bound = 3;
    private readonly EntityWorld _world = new();

    public SpawnBoundTests()
    {
        CrowdLimits.Reset();
        // CrowdLimits is static, so the bound would leak into other tests if Dispose did not reset
        // it.
        CrowdLimits.SpawnsPerFrame = Bound;
        _world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        _world.Frames(2);
    }

    public void Dispose()
    {
        CrowdLimits.Reset();
        _world.Dispose();
    }

    private int Lines(string text) => _world.Log.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    // Runs frames until nothing is queued or in flight, noting the frame each id first stood in the registry.
    private Dictionary<string, int> FramesUntilBuilt(int maxFrames = 60)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var frame = 1; frame <= maxFrames; frame++)
        {
            _world.Frames();
            foreach (var id in RoleManager.sceneEntities.Keys)
            {
                // TryAdd keeps the first frame an id was seen in; an entity stays registered, so
                // later frames must not overwrite it.
                seen.TryAdd(id, frame);
            }

            // Covers records still waiting (allcmd) and NPCs and items whose templates are
            // loading. The player cache isn't looked at, so this helper suits bursts of NPCs and
            // items only.
            if (_world.Factory.allcmd.Count == 0 && _world.Factory.cacheNpcs.Count == 0 && _world.Factory.cacheItem.Count == 0)
            {
                // The factory's next step sees the queues through.
                _world.Frames();
                break;
            }
        }

        // The own entity has stood there since the constructor and would count as built in frame
        // 1.
        seen.Remove("me");
        return seen;
    }

    /// <summary>
    /// Exactly 3 records fit in one frame and must log nothing; 4 is the smallest burst that trips
    /// the bound; 10 need at least four frames.
    /// </summary>
    [Theory]
    [InlineData(Bound, false)]
    [InlineData(Bound + 1, true)]
    [InlineData(10, true)]
    public void ABurstIsBuiltAtMostTheBoundAFrameNearestFirstAndWhole(int records, bool trips)
    {
        for (var i = 0; i < records; i++)
        {
            // Rising x makes the index order the distance order, which the pairwise check below
            // relies on.
            _world.Registry.AddEntityToScene(EntityWorld.Npc("n" + i, 1 + i, 1));
        }

        var built = FramesUntilBuilt();

        // Every record arrives; no frame builds more than the bound; a nearer one is never built after a farther one.
        Assert.Equal(records, built.Count);
        Assert.All(built.GroupBy(kv => kv.Value), g => Assert.True(g.Count() <= Bound, $"frame {g.Key} built {g.Count()}"));
        for (var i = 1; i < records; i++)
        {
            Assert.True(built["n" + (i - 1)] <= built["n" + i], $"n{i - 1} after n{i}");
        }

        // One line per burst, however many frames the backlog lasts.
        Assert.Equal(trips ? 1 : 0, Lines($"Spawn bound {Bound} a frame reached"));
        Assert.Equal(trips ? 1 : 0, Lines($"Spawn bound {Bound} a frame: the queued enter records are through"));
    }

    [Fact]
    public void DropsStillGoFirstUnderTheBound()
    {
        for (var i = 0; i < 4; i++)
        {
            _world.Registry.AddEntityToScene(EntityWorld.Npc("n" + i, 1 + i, 1));
            // The drops stand farther out (x from 10) than the NPCs (x from 1), so distance alone
            // would build the NPCs first.
            _world.Registry.AddEntityToScene(EntityWorld.Item("i" + i, 10 + i, 1));
        }

        var built = FramesUntilBuilt();
        Assert.Equal(8, built.Count);
        var lastDrop = Enumerable.Range(0, 4).Max(i => built["i" + i]);
        var firstNpc = Enumerable.Range(0, 4).Min(i => built["n" + i]);
        // Equality is allowed: four drops at three a frame leave one for the second frame, which
        // may have room for NPCs too.
        Assert.True(lastDrop <= firstNpc, $"drops until frame {lastDrop}, the first NPC in frame {firstNpc}");
    }

    [Fact]
    public void TheBoundTripsAgainForALaterBurst()
    {
        for (var burst = 0; burst < 2; burst++)
        {
            for (var i = 0; i < Bound * 2; i++)
            {
                _world.Registry.AddEntityToScene(EntityWorld.Npc($"b{burst}n{i}", 1 + i, 1 + burst));
            }

            // Entities of the first burst are still registered and show up in the second map,
            // hence the filter by id prefix.
            Assert.Equal(Bound * 2, FramesUntilBuilt().Count(kv => kv.Key.StartsWith($"b{burst}", StringComparison.Ordinal)));
        }

        Assert.Equal(2, Lines($"Spawn bound {Bound} a frame reached"));
        Assert.Equal(2, Lines("the queued enter records are through"));
    }
}
