/*
 * Covers two components that hide and show objects after a time, and the extraction of frustum
 * planes from a projection matrix. The component tests build small scenes in a BootWorld and step
 * frames of a fixed length, so elapsed time is frames times step. The plane test is pure
 * arithmetic and runs no frames.
 */
using System.Numerics;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Boot;

public sealed class DelayAndPlanesTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Delay_hides_the_whole_subtree_at_start_and_shows_it_all_after_the_delay()
    {
        var root = new SceneObject("R");
        var child = new SceneObject("C");
        child.Transform.SetParent(root.Transform);
        var hiddenOnTemplate = new SceneObject("H");
        hiddenOnTemplate.Transform.SetParent(root.Transform);
        hiddenOnTemplate.SetActive(false);
        root.AddComponent<Delay>().delayTime = 1f;

        // Two frames of 0.1 s stay well below the 1 s delay; the ten that follow bring the total
        // to 1.2 s.
        EngineHost.Current.RunFrames(2, 0.1f);
        Assert.False(root.ActiveSelf);
        Assert.False(child.ActiveSelf);

        EngineHost.Current.RunFrames(10, 0.1f);
        Assert.True(root.ActiveSelf);
        Assert.True(child.ActiveSelf);
        // Showing does not restore earlier states: a child that was inactive before the delay ends
        // up active as well.
        Assert.True(hiddenOnTemplate.ActiveSelf);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.005f, false)]
    public void DelayShow_hides_then_shows_and_a_tiny_delay_ends_hidden(float delay, bool shownAtEnd)
    {
        var target = new SceneObject("T");
        var host = new SceneObject("S");
        // The host is inactive while the fields are set, so the component becomes active only once
        // its target and delay are known.
        host.SetActive(false);
        var show = host.AddComponent<DelayShow>();
        show.go = target;
        show.delayTime = delay;
        host.SetActive(true);

        EngineHost.Current.RunFrames(5, 0.004f);
        // Five frames make 0.02 s, already past the 0.005 s delay, so the hidden state in between
        // is checked only for the long one.
        if (delay > 0.05f)
        {
            Assert.False(target.ActiveSelf);
        }

        // Short frames so each delayed call fires in its own frame, in time order.
        EngineHost.Current.RunFrames(400, 0.004f);
        Assert.Equal(shownAtEnd, target.ActiveSelf);
    }

    [Fact]
    public void DelayShow_without_a_target_does_nothing()
    {
        var host = new SceneObject("S");
        host.AddComponent<DelayShow>();
        EngineHost.Current.RunFrames(40, 0.05f);
        Assert.True(host.ActiveSelf);
    }

    [Fact]
    public void Frustum_planes_of_a_camera_looking_along_z_mirror_each_other()
    {
        // Column-vector form of a perspective projection looking down +z.
        var n = 0.3f;
        var f = 100f;
        // Depth maps to -w at the near plane and +w at the far plane: z = 0.3 gives about 0.302 -
        // 0.602 = -0.3, and z = 100 gives about 100.6 - 0.6 = 100.
        var m = new Matrix4x4(
            1f, 0f, 0f, 0f,
            0f, 1f, 0f, 0f,
            0f, 0f, (f + n) / (f - n), -2f * f * n / (f - n),
            0f, 0f, 1f, 0f);
        var planes = new Plane[6];

        GeometryUtilityUser.CalculateFrustumPlanes(m, planes);

        var left = planes[(int)GeometryUtilityUser.EPlaneSide.Left];
        var right = planes[(int)GeometryUtilityUser.EPlaneSide.Right];
        var near = planes[(int)GeometryUtilityUser.EPlaneSide.Near];
        var far = planes[(int)GeometryUtilityUser.EPlaneSide.Far];
        Assert.Equal(-left.Normal.X, right.Normal.X, 5);
        Assert.Equal(left.Normal.Z, right.Normal.Z, 5);
        Assert.True(near.Normal.Z > 0f);
        Assert.True(far.Normal.Z < 0f);
        Assert.Equal(1f, near.Normal.Length(), 5);

        // A point inside the view is on the inner side of all six planes.
        var inside = new Vector3(0f, 0f, 10f);
        Assert.All(planes, p => Assert.True(Vector3.Dot(p.Normal, inside) + p.D > 0f));
    }
}
