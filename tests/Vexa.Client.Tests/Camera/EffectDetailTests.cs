/*
 * Checks the components that thin out, scale, delay or animate effects: particle tiers by frame
 * rate and distance, quality sets, flipbook cells, size scaling, delayed objects, moving lines and
 * the tower base. Most tests call the component's own method with chosen numbers, so that the
 * result does not depend on frame timing. Where a component acts on being enabled, the test
 * toggles its object, and it runs frames only for start-up or a real delay.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Platform;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Cameras;

public sealed class EffectDetailTests
{
    private static (ParticleControl Control, MeshRenderer Main, MeshRenderer Mid, MeshRenderer Detail) Control()
    {
        var obj = new SceneObject("fx");
        MeshRenderer R(string n)
        {
            var child = new SceneObject(n);
            child.Transform.SetParent(obj.Transform, false);
            return child.AddComponent<MeshRenderer>();
        }

        var (main, mid, detail) = (R("main"), R("mid"), R("detail"));
        var control = obj.AddComponent<ParticleControl>();
        // The null entry makes each tier test also prove that an empty slot in the list is passed
        // over.
        control.mainParticles = [main, null];
        control.midParticles = [mid];
        control.detailParticles = [detail];
        return (control, main, mid, detail);
    }

    /// <summary>
    /// Both inputs matter: at 15 units, 45 fps keeps the mid renderers and 25 fps drops them, while
    /// at 20 fps they show at 4 units and not at 6. Detail shows only in the row at 0.5 units, and
    /// at 31 units even the main renderers go.
    /// </summary>
    [Theory]
    [InlineData(45, 15f, true, true, false)]
    [InlineData(25, 15f, true, false, false)]
    [InlineData(10, 0.5f, true, true, true)]
    [InlineData(10, 31f, false, false, false)]
    [InlineData(40, 7f, true, true, false)]
    [InlineData(20, 4f, true, true, false)]
    [InlineData(20, 6f, true, false, false)]
    public void TiersByFrameRateTimesDistance(int fps, float distance, bool main, bool mid, bool detail)
    {
        using var world = new EntityWorld(ground: false);
        var (control, m, md, d) = Control();
        control.Transform.Position = new Vector3(distance, 0, 0);
        world.Frames(1);
        var manager = ParticleActiveManager.Instance!;
        // The viewer is at the origin, so the control's X is its distance.
        manager.UpdateLiveness(fps, Vector3.Zero);
        Assert.Equal((main, mid, detail), (m.Enabled, md.Enabled, d.Enabled));

        // Disabling the manager must switch all renderers on again, even in the row where each was
        // off, or effects would stay hidden with nothing left to update them.
        manager.Enabled = false;
        Assert.Equal((true, true, true), (m.Enabled, md.Enabled, d.Enabled));
    }

    /// <summary>
    /// A rate equal to a tier's own falls to the one below: 40 gives 30, and only 41 reaches 40.
    /// </summary>
    [Theory]
    [InlineData(40, 30)]
    [InlineData(41, 40)]
    [InlineData(20, 19)]
    [InlineData(21, 20)]
    public void TheTierIsChosenStrictlyAboveItsRate(int fps, int tier) =>
        Assert.Equal(tier, new SceneObject("m").AddComponent<ParticleActiveManager>().getRate(fps).fps);

    /// <summary>
    /// The strip has 24 columns and one row, and the rows fit ten cells a second with wrapping: 0.5
    /// s gives cell 5, 2.4 s gives 24, which wraps to 0, and 2.5 s gives 25, which wraps to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5, 0)]
    [InlineData(2.4f, 0, 0)]
    [InlineData(2.5f, 1, 0)]
    public void TheFlipbookShowsItsCellAtTheTime(float t, int cellX, int cellY)
    {
        using var world = new EntityWorld(ground: false);
        var uv = new SceneObject("uv").AddComponent<UvAnimator>();
        var (offset, scale) = uv.Cell(t);
        Assert.Equal(new Vector2(1f / 24, 1f), scale);
        Assert.Equal(cellX / 24f, offset.X, 5);
        Assert.Equal(cellY, offset.Y, 5);
        // With no columns a scale of 1 / tileX has no value, so the whole texture is shown
        // instead.
        uv.tileX = 0;
        Assert.Equal(Vector2.One, uv.Cell(t).Scale);
    }

    [Fact]
    public void ScalingStartsFromTheRecordedValuesEachTime()
    {
        using var world = new EntityWorld(ground: false);
        var obj = new SceneObject("fx");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.startSize = 2f;
        ps.gravityModifier = 0.5f;
        // Added after the values are set, so it can only record 2 and 0.5. Scaling by 2 and then
        // by 1 must return to them; factors that built up would leave 4 and 1.
        var size = obj.AddComponent<ParticlesSize>();
        size.ScaleParticleSystem(2f);
        Assert.Equal((4f, 1f), (ps.startSize.max, ps.gravityModifier));
        size.ScaleParticleSystem(1f);
        Assert.Equal((2f, 0.5f), (ps.startSize.max, ps.gravityModifier));
    }

    /// <summary>
    /// Level 2 shows both sets, 1 only the simple one, 3 only the beautiful one and 0 neither.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(3, true, false)]
    public void QualitySetsShowBeautifulAndSimpleRenderers(int quality, bool beautiful, bool simple)
    {
        using var world = new EntityWorld(ground: false);
        QualityManager.Instance.SetQuality(2);
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        var s = new SceneObject("s").AddComponent<MeshRenderer>();
        // Starts inactive, opposite to the beautiful one, so the rows expecting it to show need a
        // real switch.
        s.SceneObject.SetActive(false);
        var control = new SceneObject("q").AddComponent<ParticleQualityControl>();
        control.BeautifulRenderer = [b];
        control.SimpleRenderer = [s, null];
        control.OnQualityChanged(quality);
        Assert.Equal((beautiful, simple), (b.SceneObject.ActiveSelf, s.SceneObject.ActiveSelf));
    }

    [Fact]
    public void MismatchedDelayListsAreLoggedAndHideNothing()
    {
        using var world = new EntityWorld(ground: false);
        var child = new SceneObject("c");
        var obj = new SceneObject("d");
        // The lists are read when the object is enabled, so they are filled while it is inactive;
        // each later change is followed by another toggle.
        obj.SetActive(false);
        var delay = obj.AddComponent<ParticleDelay>();
        delay.goes = [child];
        delay.delays = [0.5f, 1f];
        obj.SetActive(true);
        Assert.True(child.ActiveSelf);
        Assert.Contains(world.Log.Lines, l => l.Message == "animator和delay长度不一致!");

        delay.delays = [0.5f];
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.False(child.ActiveSelf);
        // The object goes inactive before the 0.5 s are over, and after 20 frames, about 0.67 s,
        // the child must be visible all the same.
        obj.SetActive(false);
        world.Frames(20);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void LineControlWaitsItsDelayAndStopsEachPointAfterItsDurationEvenWithShortLists()
    {
        using var world = new EntityWorld(ground: false);
        var obj = new SceneObject("line");
        var line = obj.AddComponent<LineRenderer>();
        var control = obj.AddComponent<LineRenderControl>();
        control.delay = 0.5f;
        control.speed = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        control.duration = [1f, 3f];
        world.Frames(1);
        // The one frame is for start-up. After it the component is disabled, so that Step alone
        // moves time, and the delay and durations are set again to count from full values.
        control.Enabled = false;
        control.delay = 0.5f;
        control.duration = [1f, 3f];
        control.currentPosition = new Vector3[2];
        // Nine steps make 0.45 s, just short of the delay, so the first point has not moved.
        for (var i = 0; i < 9; i++)
        {
            control.Step(0.05f);
        }

        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        // Forty more steps bring the total to 2.45 s, of which 1.95 s are motion. The second point
        // is therefore near 1.95 with its 3 s not used up, and allFinished stays false.
        for (var i = 0; i < 40; i++)
        {
            control.Step(0.05f);
        }

        // Motion began at 0.5 s: the first point moved for its 1 s, the second is still going.
        Assert.Equal(1f, line.GetPosition(0).X, 1);
        Assert.InRange(line.GetPosition(1).Y, 1.9f, 2.01f);
        Assert.False(control.allFinished);
    }

    [Fact]
    public void TheTowerBaseReturnsExactlyToTheBatteryOrigin()
    {
        using var world = new EntityWorld(ground: false);
        var tower = new SceneObject("tower").AddComponent<FireTower>();
        tower.battery = new SceneObject("battery");
        tower.battery.Transform.Position = new Vector3(3, 1, 2);
        tower.towerBase = new SceneObject("base");
        tower.towerBase.Transform.SetParent(tower.battery.Transform, false);
        tower.towerBase.Transform.LocalPosition = new Vector3(0, -1, 0);
        // Detaching also moves the base: its world position was (3, 0, 2), from the offset of -1,
        // and it ends on the battery's own (3, 1, 2). Reset then attaches it at local zero, not at
        // the earlier offset.
        tower.RemoveRootFormParent();
        Assert.Null(tower.towerBase.Transform.Parent);
        Assert.Equal(new Vector3(3, 1, 2), tower.towerBase.Transform.Position);
        tower.Reset();
        Assert.Same(tower.battery.Transform, tower.towerBase.Transform.Parent);
        Assert.Equal(Vector3.Zero, tower.towerBase.Transform.LocalPosition);
    }
}
