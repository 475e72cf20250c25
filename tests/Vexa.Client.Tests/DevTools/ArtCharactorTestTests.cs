/*
 * Checks the character viewer, which builds a model from lists of part ids and swaps parts by row
 * and entry. The constructor attaches the dev tools and makes the static bundle hook report
 * success, and Viewer fills a new component's lists. Running frames of the AvatarWorld then lets
 * the component create its model. The tests read the model's part paths, clips and log lines.
 */
using System.Numerics;
using Vexa.Client.DevTools;
using Vexa.Client.Models;
using Vexa.Client.Tests.Models;
using Vexa.Engine;

namespace Vexa.Client.Tests.DevTools;

public sealed class ArtCharactorTestTests : IDisposable
{
    private readonly AvatarWorld _world = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so the static hook is set back to true here even
    /// after a test has replaced it.
    /// </summary>
    public ArtCharactorTestTests()
    {
        DevToolsSetup.Attach();
        ArtCharactorTest.OpenBundles = static () => true;
    }

    public void Dispose()
    {
        _world.Dispose();
    }

    /// <summary>
    /// The lists are filled before any frame runs, because the component builds its model from them
    /// during the first frames. There are two weapons and one pair of wings whatever the widgets
    /// are.
    /// </summary>
    private static ArtCharactorTest Viewer(string[] widgets, bool ui = false)
    {
        var viewer = new SceneObject("ArtRoot").AddComponent<ArtCharactorTest>();
        viewer.skeleton = AvatarWorld.Skeleton;
        viewer.widgets = widgets;
        viewer.weapons = ["1000002", "1000003"];
        viewer.wings = ["7"];
        viewer.UITest = ui;
        viewer.Speed = 1.5f;
        return viewer;
    }

    /// <summary>
    /// Row 0 reads weapons, rows 1 to 5 read widgets with a suffix for each body part, and row 6
    /// reads wings. An entry past the end of its list gives an empty path, as entry 1 does with one
    /// pair of wings.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, "RoleModels/Weapons/1000002/1000002")]
    [InlineData(0, 1, true, "RoleModels/Weapons/1000003/1000003_ui")]
    [InlineData(1, 0, false, "RoleModels/Players/1000150/1000150_head")]
    [InlineData(2, 1, true, "RoleModels/Players/1000160/1000160_face_ui")]
    [InlineData(3, 0, false, "RoleModels/Players/1000150/1000150_chest")]
    [InlineData(4, 0, false, "RoleModels/Players/1000150/1000150_hand")]
    [InlineData(5, 1, false, "RoleModels/Players/1000160/1000160_feet")]
    [InlineData(6, 0, true, "RoleModels/Wings/7/7_ui")]
    [InlineData(6, 1, false, "")]
    [InlineData(1, 2, false, "")]
    public void Each_row_names_its_part_from_the_lists(int row, int entry, bool ui, string path)
    {
        var viewer = new SceneObject("v").AddComponent<ArtCharactorTest>();
        viewer.widgets = ["1000150", "1000160"];
        viewer.weapons = ["1000002", "1000003"];
        viewer.wings = ["7"];
        Assert.Equal(path, viewer.PathOf(row, entry, ui));
    }

    /// <summary>
    /// The count follows the widget sets, held between 1 and 10: none gives 1 although there are
    /// two weapons, and twelve gives 10.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(12, 10)]
    public void The_rows_hold_one_to_ten_entries(int sets, int count)
    {
        var viewer = Viewer(Enumerable.Repeat("1000150", sets).ToArray());
        _world.Frames(1);
        Assert.Equal(count, viewer.Count);
    }

    [Fact]
    public void The_model_loads_in_front_with_its_clips_at_the_viewer_speed_and_interface_paths_on_request()
    {
        var viewer = Viewer(["1000150"], ui: true);
        _world.Frames(1);
        var model = viewer.Model!;
        Assert.Equal(1, model.downSampler);
        Assert.Same(viewer.Transform, model.MainTransform!.Parent);
        Assert.Equal(ArtCharactorTest.ModelPosition, model.MainTransform.LocalPosition);
        Assert.Equal(180f, MathEx.ToEulerDegrees(model.MainTransform.LocalRotation).Y, 2);
        Assert.Equal("RoleModels/Players/1000150/1000150_head_ui", model.Header);
        Assert.Equal("RoleModels/Weapons/1000002/1000002_ui", model.Weapon);

        // The load is checked on a second viewer with plain paths, as the first one asked for the
        // "_ui" variants.
        var loaded = Viewer(["1000150"]);
        _world.Frames(1);
        var m = loaded.Model!;
        // Emptying these parts leaves the head and body to load. OnLoad comes afterwards so that
        // it starts from the reduced set.
        m.Face = m.Hand = m.Feet = m.Weapon = m.Wings = string.Empty;
        m.OnLoad();
        _world.Frames(12);
        // Passes the collected log lines as the failure message, so a load that stalls shows why.
        Assert.True(m.IsLoaded, string.Join("\n", _world.Lines));
        Assert.Equal(["idle"], loaded.Clips);
        Assert.All(m.Anim!.States, s => Assert.Equal(1.5f, s.speed));
        Assert.True(_world.Logged(LogLevel.Info, "Animation count:1 , clip:idle"));
    }

    [Fact]
    public void Pressing_the_selected_entry_does_nothing_and_another_one_swaps_that_part_alone()
    {
        var viewer = Viewer(["1000150", "1000160"]);
        _world.Frames(1);
        var model = viewer.Model!;
        // A new viewer has entry 0 selected in its rows, so choosing it again returns false and
        // leaves the path alone.
        Assert.False(viewer.Select(3, 0));
        Assert.Equal("RoleModels/Players/1000150/1000150_chest", model.Body);

        Assert.True(viewer.Select(3, 1));
        Assert.Equal(1, viewer.Selected(3));
        Assert.Equal("RoleModels/Players/1000160/1000160_chest", model.Body);
        Assert.Equal("RoleModels/Players/1000150/1000150_head", model.Header);
        // Row 1 stays on entry 0: selection is kept per row, so changing the chest must not move
        // the head.
        Assert.Equal(0, viewer.Selected(1));
        Assert.True(_world.Logged(LogLevel.Info, "ArtCharactorTest: Chest set to RoleModels/Players/1000160/1000160_chest"));
    }

    [Fact]
    public void Without_readable_bundles_no_model_is_made_and_the_viewer_idles()
    {
        // Replaced before the viewer exists, so its first frame already sees the refusal.
        ArtCharactorTest.OpenBundles = static () => false;
        var viewer = Viewer(["1000150"]);
        _world.Frames(3);
        Assert.Null(viewer.Model);
        // With no model to change, Select has to return false and not throw.
        Assert.False(viewer.Select(1, 1));
    }
}
