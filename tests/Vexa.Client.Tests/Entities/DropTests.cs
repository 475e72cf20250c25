/*
 * Checks dropped items from the fall to the pick-up, and the helper that finds free ground for new
 * drops. DropTests drives ItemDrop through its arcs with a fixed random source, and then lets an
 * ItemBase lie on the ground to see when it asks the network scripts for a pick-up. Dropper and
 * Lying build the objects for these two halves. ItemHelperTests covers the square grid around a
 * point: its size, the drops in it and the cells still free. ItemDrop.Random is static, so
 * DropTests saves it and puts it back.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Client.Tests.Entities;

public sealed class DropTests : IDisposable
{
    /// <summary>
    /// Read when the test object is created, before Dropper can replace the static source, so that
    /// Dispose can restore it.
    /// </summary>
    private readonly Random _random = ItemDrop.Random;

    public void Dispose() => ItemDrop.Random = _random;

    /// <summary>A random source that always answers the same fraction.</summary>
    private sealed class Fixed(double value) : Random
    {
        /// <summary>
        /// NextDouble is the one method overridden. If ItemDrop drew its numbers through another
        /// method of Random, the fraction would no longer be fixed.
        /// </summary>
        public override double NextDouble() => value;
    }

    /// <summary>
    /// Replaces the shared random source as well as building the drop. The ItemBase sits on the
    /// same object and is linked by hand, because landing sets its canPick.
    /// </summary>
    private static ItemDrop Dropper(float jumpDuration, double fraction, int count = 1, float height = 5)
    {
        ItemDrop.Random = new Fixed(fraction);
        var obj = new SceneObject("drop");
        var drop = obj.AddComponent<ItemDrop>();
        (drop.jumpDuration, drop.count, drop.height) = (jumpDuration, count, height);
        drop.item = obj.AddComponent<ItemBase>();
        return drop;
    }

    /// <summary>
    /// The first two rows fit a range that starts at 0.2: 0.2 + 0.5 * (0.6 - 0.2) = 0.4, and a
    /// bound of 0.2 leaves no width, so any fraction gives 0.2. A zero or negative bound ends at
    /// MinArcSeconds.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.5, 0.4f)]
    [InlineData(0.2f, 0.7, 0.2f)]
    [InlineData(0f, 0.0, ItemDrop.MinArcSeconds)]
    [InlineData(-1f, 0.0, ItemDrop.MinArcSeconds)]
    public void TheFirstArcLastsARandomTimeUpToTheTemplatesBoundAndNeverLessThanTheFloor(float jumpDuration, double fraction, float seconds)
    {
        using var world = new EntityWorld(ground: false);
        var drop = Dropper(jumpDuration, fraction);
        drop.DropStart(new Vector3(2, 0, 0));
        Assert.Equal(seconds, drop._curJumpDuration, 4);
        Assert.False(float.IsNaN(drop._dir.X));
    }

    [Fact]
    public void ABounceIsHalfAsLongAndHalfAsHighAndTheDropRestsExactlyAtTheEnd()
    {
        using var world = new EntityWorld(ground: false);
        // Duration 0.6 with fraction 0.5 gives a first arc of 0.4 seconds, so the single bounce
        // lasts 0.2 and rises to 2 instead of 4.
        var drop = Dropper(0.6f, 0.5, count: 1, height: 4);
        var end = new Vector3(3, 0, -1.5f);
        drop.DropStart(end);
        Assert.False(drop.item!.canPick);

        var peak = 0f;
        // Runs in steps of a hundredth of a second until the first arc is over. The peak is
        // sampled per frame and may miss the exact top, hence the range from 3.9 to 4.01.
        while (drop._curCount == 0)
        {
            world.Host.RunFrames(1, 0.01f);
            peak = MathF.Max(peak, drop.Transform.Position.Y);
        }

        Assert.InRange(peak, 3.9f, 4.01f);
        Assert.Equal(0.2f, drop._curJumpDuration, 4);
        Assert.Equal(2f, drop._curHeight, 4);
        // Forty steps are 0.4 seconds, twice the length of the bounce.
        world.Host.RunFrames(40, 0.01f);
        Assert.False(drop._isDroping);
        // Compared without tolerance: the drop must finish on the end point itself, not on the
        // last step of the curve.
        Assert.Equal(end, drop.Transform.Position);
        Assert.True(drop.item.canPick);
    }

    [Fact]
    public void ADropWithoutADropPointCanBePickedAtOnce()
    {
        using var world = new EntityWorld(ground: false);
        var drop = Dropper(0.5f, 0.5);
        drop.item!.itemDropScript = drop;
        // Vector3.Zero stands for having no drop point, so no arc starts and the item is free at
        // once.
        drop.item.StartDrop(Vector3.Zero);
        Assert.True(drop.item.canPick);
        Assert.False(drop._isDroping);
    }

    /// <summary>
    /// One pick-up situation. Type goes into the item's skeletonNo, and the flags choose the owner,
    /// who stands in the box and which guard prefab is used.
    /// </summary>
    private sealed record Pick(int Type, bool OwnedByMe, bool MainInBox, bool GuardInBox, bool GuardPicks);

    /// <summary>
    /// The caller owns the returned world and must dispose it. No arc is run here, so canPick is
    /// set by hand.
    /// </summary>
    private static (ItemBase Item, EntityWorld World) Lying(Pick p)
    {
        var world = new EntityWorld(ground: false);
        var main = new SceneObject("Self").AddComponent<MainRole>();
        main.id = "me";
        main.Transform.Position = p.MainInBox ? new Vector3(0.2f, 0, 0.1f) : new Vector3(9, 0, 9);
        world.Registry.mainRole = main;
        if (p.GuardInBox)
        {
            var guard = new SceneObject("Guard").AddComponent<GuardAiScript>();
            guard.SetGuardInfo(main, p.GuardPicks ? "Prefab/SceneEffect/PlayerCorrelation/74002" : "Prefab/SceneEffect/PlayerCorrelation/5001", 0, 0, 0, 1, 1);
            // Set for both kinds of guard, so the prefab path passed above is what separates a
            // guard that picks up from one that does not.
            guard.guardType = 1;
            guard.Transform.Position = new Vector3(-0.2f, 0.5f, 0);
        }

        var obj = new SceneObject("Item_d");
        var box = obj.AddComponent<BoxCollider>();
        // With the centre below, the box reaches 0.6 to each side and from -0.5 to 1.5 in height.
        // The main role at (0.2, 0, 0.1) and the guard at (-0.2, 0.5, 0) are inside; (9, 0, 9) is
        // not.
        box.size = new Vector3(1.2f, 2, 1.2f);
        box.center = new Vector3(0, 0.5f, 0);
        var item = obj.AddComponent<ItemBase>();
        item.boxCollider = box;
        item.id = "d";
        item.ownerid = p.OwnedByMe ? "me" : "someone";
        item.charData.skeletonNo = p.Type;
        item.canPick = true;
        return (item, world);
    }

    /// <summary>
    /// Type 0 may be taken by anyone, type 1 only by its owner and through another call, and type 2
    /// asks for nothing. Thirty frames make one second, which has room for three requests 0.3
    /// seconds apart.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, false, false, "Network.SendPickupItem", 3)]
    [InlineData(0, false, false, true, true, "Network.SendPickupItem", 3)]
    [InlineData(0, false, false, true, false, null, 0)]
    [InlineData(0, false, false, false, false, null, 0)]
    [InlineData(1, true, true, false, false, "Network.SendFakePickupItem", 3)]
    [InlineData(1, false, true, false, false, null, 0)]
    [InlineData(2, true, true, false, false, null, 0)]
    public void StandingInTheBoxAsksForThePickUpAtMostEveryThreeTenthsOfASecond(int type, bool mine, bool mainIn, bool guardIn, bool guardPicks, string? call, int count)
    {
        var (item, world) = Lying(new Pick(type, mine, mainIn, guardIn, guardPicks));
        using (world)
        {
            // Drops the script calls made while the world was set up, so that the count covers
            // these frames alone.
            world.Scripts.Clear();
            world.Host.RunFrames(30, 1f / 30f);
            var calls = world.Scripts.Calls.Where(c => c.Name.StartsWith("Network.", StringComparison.Ordinal)).ToList();
            Assert.Equal(count, calls.Count);
            // Assert.All passes on an empty list, so the rows without a call rest on the count
            // above.
            Assert.All(calls, c => Assert.Equal(call, c.Name));
            Assert.All(calls, c => Assert.Equal("d", c.Args[0]));
            Assert.Equal(count > 0, item.hasClick);
        }
    }

    [Fact]
    public void ADropThatIsStillFallingIsNotPicked()
    {
        // The same situation as the first row of the theory above, which does send requests. The
        // only difference is canPick.
        var (item, world) = Lying(new Pick(0, false, true, false, false));
        using (world)
        {
            item.canPick = false;
            world.Host.RunFrames(10, 1f / 30f);
            Assert.Empty(world.Scripts.Named("Network."));
        }
    }
}

public sealed class ItemHelperTests
{
    /// <summary>
    /// The side is odd and at least 3: 3 * 3 holds 9 drops, the tenth needs 5 * 5 = 25, and the
    /// twenty-sixth needs 7.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 5)]
    [InlineData(25, 5)]
    [InlineData(26, 7)]
    public void TheLineCountIsTheSmallestGridThatHoldsTheDrops(int count, int lines) =>
        Assert.Equal(lines, ItemHelper.GetLineCount(count));

    [Fact]
    public void DropsAreCountedInTheSquareAndTheirCellsAndTheEdgeOfTheGroundAreNotFree()
    {
        using var world = new EntityWorld();
        foreach (var at in new[] { new Vector3(20, 0, 0), new Vector3(19, 0, 1), new Vector3(16, 0, 0), new Vector3(20, 3, 0) })
        {
            var drop = new SceneObject("drop").AddComponent<ItemBase>();
            drop.Transform.Position = at;
            RoleManager.Items.Add(drop);
        }

        // Around (20, 0, 0) with one line each way: the two drops at ground level; the far one and the raised one are out.
        Assert.Equal(2, ItemHelper.GetItemCount(new Vector3(20, 0, 0), 1, out var lines));
        Assert.Equal(3, lines);

        // The ground ends at x 20: the column at x 21 is off it, and the two drops hold their cells.
        var free = ItemHelper.GetFreeCells(new Vector3(20, 0, 0), 3);
        // The square has nine cells. Three at x 21 and two with drops fall away, which leaves
        // four. They are sorted by z and x, so the order in which the helper returns them does not
        // matter.
        Assert.Equal([new Vector3(19, 0, -1), new Vector3(20, 0, -1), new Vector3(19, 0, 0), new Vector3(20, 0, 1)], free.OrderBy(c => c.Z).ThenBy(c => c.X));
    }
}
