/*
 * Checks that MiniMapScript places the player's arrow, the map image and the markers from entity
 * positions. The constructor wires the two rectangles, Spawn puts an entity in the scene and waits
 * for it, and MiniMapInit starts the map, which needs a main role to be present. From then on the
 * tests move entities and step frames, since the map updates only at intervals. Removing the main
 * role stops it and empties its marker list.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Tests.Entities;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI.Widgets;

public sealed class MiniMapTests : IDisposable
{
    private readonly EntityWorld _world = new();
    private readonly MiniMapScript _map;
    private readonly RectTransform _self;
    private readonly RectTransform _img;

    public MiniMapTests()
    {
        _map = new SceneObject("MiniMap", typeof(RectTransform)).AddComponent<MiniMapScript>();
        _self = (RectTransform)new SceneObject("Self", typeof(RectTransform)).Transform;
        _img = (RectTransform)new SceneObject("Img", typeof(RectTransform)).Transform;
        _map.mapSelfTrans = _self;
        _map.mapImgTrans = _img;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Adding an entity does not make it available at once, so the host runs until RoleManager
    /// finds the id. The lookup result is returned without a null check, so callers rely on the
    /// wait having succeeded.
    /// </summary>
    private EntityBase Spawn(Action add, string id)
    {
        add();
        _world.Host.RunUntil(() => RoleManager.GetSceneEntityById(id) is not null, 200, EntityWorld.Frame);
        return RoleManager.GetSceneEntityById(id)!;
    }

    private static MiniMapItem Marker(string rid, int type) => new()
    {
        rid = rid,
        type = type,
        imageTrans = (RectTransform)new SceneObject("i" + rid, typeof(RectTransform)).Transform,
        textTrans = (RectTransform)new SceneObject("t" + rid, typeof(RectTransform)).Transform,
    };

    [Fact]
    public void Without_a_main_role_the_map_does_not_start()
    {
        _map.MiniMapInit(0, 0, 0, 1, 1);
        Assert.False(_map.IsRunning);
        Assert.True(_world.Log.Has(LogLevel.Warning, "MiniMapInit without a main role"));
    }

    [Fact]
    public void Markers_follow_their_entities_and_the_map_scrolls_under_the_player()
    {
        var me = Spawn(() => _world.Registry.AddEntityToScene(EntityWorld.Self("me", 4, 2)), "me");
        me.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        _map.MiniMapInit(0, 0, 0, 2, 3);
        var waiting = Marker("n", 2);
        _map.mapRoles.Add(waiting);
        _world.Frames(2);
        // Position (4, 2) times the scales 2 and 3 gives (8, 6). The image gets the negated value,
        // which keeps the player at a fixed point while the map slides beneath.
        Assert.Equal(new Vector2(8f, 6f), _self.AnchoredPosition);
        Assert.Equal(new Vector2(-8f, -6f), _img.AnchoredPosition);
        // A heading of 90 degrees about Y corresponds to an arrow rotation of 0 on the map.
        Assert.Equal(0f, _self.LocalEulerAngles.Z, 3);

        // A marker listed before its entity stays where it is, then follows once the entity is there.
        Assert.Equal(Vector2.Zero, waiting.imageTrans!.AnchoredPosition);
        var npc = Spawn(() => _world.Registry.AddEntityToScene(EntityWorld.Npc("n", 10, 0)), "n");
        // X and Z are pinned so the expected marker position is exact; the height is kept as it
        // was.
        npc.Transform.Position = new Vector3(10f, npc.Transform.Position.Y, 0f);
        // Four frames of 1/30 s outlast the 0.1 s update gap, so at least one update sees the new
        // entity.
        _world.Frames(4);
        // X is 10 * 2 = 20. Y is 0 * 3 = 0, from which the image sits 8 lower and the text 12
        // higher.
        Assert.Equal(new Vector2(20f, -8f), waiting.imageTrans.AnchoredPosition);
        Assert.Equal(new Vector2(20f, 12f), waiting.textTrans!.AnchoredPosition);
    }

    [Fact]
    public void Two_updates_are_at_least_a_tenth_of_a_second_apart()
    {
        var me = Spawn(() => _world.Registry.AddEntityToScene(EntityWorld.Self("me", 0, 0)), "me");
        _map.MiniMapInit(0, 0, 0, 1, 1);
        _world.Frames();
        var moves = 0;
        var last = _self.AnchoredPosition;
        for (var i = 0; i < 12; i++)
        {
            // The player moves in every frame, so each map update shows up as a changed position
            // and counting changes counts updates.
            me.Transform.Position += new Vector3(1f, 0f, 0f);
            _world.Frames();
            if (_self.AnchoredPosition != last)
            {
                moves++;
                last = _self.AnchoredPosition;
            }
        }

        // 12 frames of 1/30 s: 0.4 s, so four updates at most.
        Assert.InRange(moves, 3, 4);
    }

    [Fact]
    public void The_map_freezes_when_the_player_leaves_and_a_second_init_listens_once()
    {
        Spawn(() => _world.Registry.AddEntityToScene(EntityWorld.Self("me", 0, 0)), "me");
        _map.MiniMapInit(0, 0, 0, 1, 1);
        _map.MiniMapInit(0, 0, 0, 1, 1);
        _map.mapRoles.Add(Marker("me", 1));
        _world.Registry.DeleteObjectsById("me", true);
        _world.Frames();
        Assert.False(_map.IsRunning);
        Assert.Empty(_map.mapRoles);
        // Clearing a map that has already stopped must not throw.
        _map.Clear();
    }
}
