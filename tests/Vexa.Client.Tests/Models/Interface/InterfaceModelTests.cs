/*
 * Tests the models shown inside interface panels: dragging to turn them, the class preview with
 * its lights and script calls, the emote prop, and the part paths of the player preview. Most
 * tests build a panel with a slot, put the component on the slot, start a load and run the host
 * until modelLoadFinish is set. Checks placed before that wait cover what the call does at once.
 * The pool is filled with the class model up front, so the loads find it.
 */
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.Models.Interface;

public sealed class InterfaceModelTests : IDisposable
{
    private const string ClassPath = "RoleModels/CreatePlayer/3/3";
    private readonly EntityWorld _world = new();

    /// <summary>
    /// The _world field is built before this body runs, as field initialisers come first, so the
    /// loader and its pool are there to be filled. The template holds only a bone and a joint, with
    /// no clip player, which the drag lock test depends on.
    /// </summary>
    public InterfaceModelTests()
    {
        var json = """{"name":"3","objects":[{"id":1,"name":"3","children":[{"id":2,"name":"Bip001"},{"id":3,"name":"exp_rwpn"}]}]}""";
        BuiltinResources.Register(ClassPath, ObjectTemplate.FromJson("3", json));
        BalancEntityLoader.Instance!.Cache.NormalPool.SpawnPrefabPool(TemplateStore.Park(BuiltinResources.Load<ObjectTemplate>(ClassPath)!)!);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The slot hangs under the object with the controller. In the drag lock test nothing else
    /// connects a preview on the slot to that controller.
    /// </summary>
    private static (UIModelCtrl Ctrl, SceneObject Slot) Panel()
    {
        var panel = new SceneObject("ModelViewPanel", typeof(RectTransform));
        var ctrl = panel.AddComponent<UIModelCtrl>();
        var slot = new SceneObject("Slot");
        slot.Transform.SetParent(panel.Transform, false);
        return (ctrl, slot);
    }

    [Fact]
    public void A_drag_to_the_right_turns_a_model_at_rest_by_minus_ten_degrees()
    {
        var (ctrl, slot) = Panel();
        ctrl.ModelTransform = slot.Transform;
        ctrl.OnBeginDrag(new PointerEventData());
        ctrl.OnDrag(new PointerEventData { Position = new Vector2(50f, 0f) });
        Assert.Equal(1, ctrl.dir);
        Assert.Equal(-10f, Signed(slot.Transform.LocalEulerAngles.Y), 2);
    }

    [Fact]
    public void With_drag_off_nothing_changes_not_even_the_direction()
    {
        var (ctrl, slot) = Panel();
        ctrl.ModelTransform = slot.Transform;
        ctrl.mDrag = false;
        // A drag to the right would write 1 here, so a remaining 2 shows that the direction was
        // not touched.
        ctrl.dir = 2;
        ctrl.OnBeginDrag(new PointerEventData());
        ctrl.OnDrag(new PointerEventData { Position = new Vector2(50f, 0f) });
        Assert.Equal(2, ctrl.dir);
        Assert.Equal(Quaternion.Identity, slot.Transform.LocalRotation);
    }

    private static Light PointLight(LightType type = LightType.Point)
    {
        var light = new SceneObject("L").AddComponent<Light>();
        light.type = type;
        light.intensity = 9f;
        return light;
    }

    /// <summary>
    /// Light i gets position x, intensity and range i, so an intensity read back tells which
    /// setting reached which light.
    /// </summary>
    private static CreatePlayer.CharArgs Args(int id, int count) => new()
    {
        playerID = id,
        pointLightArgs = Enumerable.Range(1, count).Select(i => new CreatePlayer.PointLightArgs { LightPos = new Vector3(i, 0, 0), intensity = i, range = i }).ToList(),
    };

    /// <summary>
    /// The value 9 marks a light that was left alone. With three settings, lights 0, 2 and 3 take
    /// 1, 2 and 3 and the last keeps 9. The directional light at index 1 is passed over without
    /// using up a setting.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1f, 2f, 3f, 9f })]
    [InlineData(2, new[] { 1f, 2f, 9f, 9f })]
    public void The_preview_places_the_first_point_lights_passing_over_others_and_tells_the_scripts(int settings, float[] intensities)
    {
        var (_, slot) = Panel();
        var lights = new[] { PointLight(), PointLight(LightType.Directional), PointLight(), PointLight(), PointLight() };
        var preview = slot.AddComponent<CreatePlayer>();
        preview.allPointLightArgs.Add(Args(3, settings));
        preview.LoadModel(3);
        // Read before any frame runs: the removal call follows once the load has finished and
        // would then be the last one.
        Assert.Equal("COMMONCTRL.CreateQuanQuan", _world.Scripts.Calls[^1].Name);
        _world.Host.RunUntil(() => preview.modelLoadFinish, 200, EntityWorld.Frame);
        Assert.Equal("COMMONCTRL.RemoveQuanQuan", _world.Scripts.Calls[^1].Name);
        Assert.Equal(9f, lights[1].intensity);
        Assert.Equal(intensities, new[] { lights[0], lights[2], lights[3], lights[4] }.Select(l => l.intensity).ToArray());
        Assert.Equal(LayerMask.NameToLayer("UIModel"), preview.CPGo!.Layer);
    }

    [Fact]
    public void The_drag_stays_locked_until_the_model_idles_and_a_recycle_turns_the_preview_back()
    {
        var (ctrl, slot) = Panel();
        var preview = slot.AddComponent<CreatePlayer>();
        preview.LoadModel(3);
        _world.Host.RunUntil(() => preview.modelLoadFinish, 200, EntityWorld.Frame);
        Assert.Equal(new Vector3(0f, 180f, 0f), Round(slot.Transform.LocalEulerAngles));

        // The template has no clip player: it counts as always playing, so it never idles.
        _world.Frames(3);
        Assert.False(ctrl.mDrag);
        preview.Recyle(true);
        Assert.Equal(new Vector3(11f, 180f, 0f), Round(slot.Transform.LocalEulerAngles));
        Assert.Null(preview.playerEntity);
    }

    [Fact]
    public void A_second_class_load_recycles_the_first_model()
    {
        var (_, slot) = Panel();
        var preview = slot.AddComponent<CreatePlayer>();
        preview.LoadModel(3);
        // Kept because the second load replaces playerEntity. No frame runs in this test, so the
        // recycling has to happen within the LoadModel call.
        var first = preview.playerEntity!;
        preview.LoadModel(3);
        Assert.NotSame(first, preview.playerEntity);
        Assert.False(first.IsLoaded);
    }

    [Fact]
    public void The_emote_prop_drops_a_load_asked_during_a_load_and_empties_itself_when_a_recycle_waited()
    {
        var holder = new SceneObject("Holder").AddComponent<EmotionObject>();
        holder.LoadNormalModel(ClassPath, 1, 2, 3, 0, 90, 0);
        _world.Host.RunUntil(() => holder.modelLoadFinish, 200, EntityWorld.Frame);
        Assert.NotNull(holder.normalEntity!.MeshRoot);
        Assert.Equal(new Vector3(1, 2, 3), holder.normalEntity.MainTransform!.LocalPosition);

        // A load under way: another request is dropped and a recycle waits for the finish.
        holder.modelLoading = true;
        holder.modelLoadFinish = false;
        holder.LoadNormalModel("RoleModels/Npcs/10001/10001", 0, 0, 0, 0, 0, 0);
        Assert.Equal(ClassPath, holder.normalEntity.AssetPath);
        holder.Recyle();
        Assert.True(holder.needRecyle);
        Assert.NotNull(holder.normalEntity.MeshRoot);
        // Calls the finish handler in place of the loader; it is the handler that carries out the
        // waiting recycle.
        holder.normalEntity.OnLoadFinish!(holder.normalEntity);
        Assert.False(holder.needRecyle);
        Assert.Null(holder.normalEntity.MeshRoot);

        // The next request loads normally, also on a joint the entity lacks.
        holder.LoadNormalModel("RoleModels/Npcs/10001/10001", "exp_none", 0, 0, 0, 0, 0, 0);
        _world.Host.RunUntil(() => holder.modelLoadFinish, 200, EntityWorld.Frame);
        Assert.NotNull(holder.normalEntity.MeshRoot);
    }

    /// <summary>
    /// Brings an angle into the range from -180 up to but not including 180, since a small negative
    /// turn can read back as nearly 360: 350 gives 890 % 360 - 180 = -10.
    /// </summary>
    private static float Signed(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    private static Vector3 Round(Vector3 v) => new(Whole(v.X), Whole(v.Y), Whole(v.Z));

    /// <summary>
    /// Whole degrees from 0 to 359. The last remainder is needed because rounding can reach 360:
    /// -0.2 becomes 359.8, rounds to 360 and ends as 0.
    /// </summary>
    private static float Whole(float degrees) => MathF.Round(((degrees % 360f) + 360f) % 360f) % 360f;
}

public sealed class PlayerModelLoaderPathTests : IDisposable
{
    private readonly EntityWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Part_ids_become_interface_part_paths_and_zero_leaves_a_part_out()
    {
        var loader = new SceneObject("Slot").AddComponent<PlayerModelLoader>();
        // Each id appears twice in its path, so 1204 becomes 1204/1204_chest_ui. The two zeros
        // stand for weapon and wings and give empty strings, not null. The paths are read without
        // running a frame, so they are set within the call.
        loader.LoadModel(2, 1203, 1203, 1204, 1205, 1206, 0, 0, 0.5f);
        var model = loader.playerEntity!;
        Assert.Equal("RoleModels/Players/1203/1203_head_ui", model.Header);
        Assert.Equal("RoleModels/Players/1204/1204_chest_ui", model.Body);
        Assert.Equal("RoleModels/Players/1206/1206_feet_ui", model.Feet);
        Assert.Equal(string.Empty, model.Weapon);
        Assert.Equal(string.Empty, model.Wings);
        Assert.Equal("RoleAnimations/Skeletons/2", model.skeleton);
        Assert.Equal(2, model.skeletonId);
        Assert.Equal(0.5f, loader.particleScaleOffset);

        loader.Recyle(true);
        Assert.Equal(0f, loader.particleScaleOffset);
        Assert.Empty(loader.m_effect);
        Assert.Equal(180f, MathF.Round(loader.Transform.LocalEulerAngles.Y));
    }
}
