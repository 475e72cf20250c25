/*
 * Checks which boxes, renderers and spheres a camera sees, how static batching merges meshes, and
 * how run-time assets and lightmap entries are kept and let go. Each test opens its own TestEngine
 * before it makes scene objects, then builds the scene with MakeCamera and Cube where it needs
 * them. Visibility notices, the last frame's renderer list and culling group events come out of a
 * frame, so those tests change the scene, call RunFrames and only then assert. The batching tests
 * call Combine directly and need no frame.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

public sealed class CullingAndBatchingTests
{
    /// <summary>
    /// The rotation is left alone, so the camera looks along +Z: the tests below count z = 10 as in
    /// view and z = -10 as behind.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, float far = 100f)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.FarClipPlane = far;
        return camera;
    }

    /// <summary>
    /// Position is set after the parenting and is a world position, so callers can give world
    /// coordinates whatever the parent. Every call makes a new Material, so two cubes of one colour
    /// share equal materials but not the same instance.
    /// </summary>
    private static MeshRenderer Cube(string name, Vector3 position, Color color, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }

        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material { Color = color };
        return renderer;
    }

    /// <summary>
    /// The box at z = 99.9 reaches past the far plane at 100 and still counts as visible: a box is
    /// dropped only when it lies wholly outside. The one at z = 150 is wholly beyond that plane,
    /// and the one at x = 100 is far off to the side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(100f, 0f, 10f, false)]
    [InlineData(0f, 0f, 150f, false)]
    [InlineData(0f, 0f, 99.9f, true)]
    [InlineData(0f, 5.5f, 10f, true)]
    public void Boxes_are_tested_against_the_view_frustum(float x, float y, float z, bool visible)
    {
        using var engine = new TestEngine();
        var camera = MakeCamera(Vector3.Zero);
        var planes = new Plane[6];
        GeometryUtility.CalculateFrustumPlanes(camera, planes);
        Assert.Equal(visible, GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), Vector3.One)));
    }

    /// <summary>
    /// Keeps the notices in the order they arrive, so a repeated or missing one shows up when the
    /// whole list is compared.
    /// </summary>
    private sealed class SeenSpy : Behaviour
    {
        public List<string> Notices { get; } = new();

        protected internal override void OnBecameVisible() => Notices.Add("visible");

        protected internal override void OnBecameInvisible() => Notices.Add("invisible");
    }

    [Fact]
    public void A_renderer_hears_once_when_the_cameras_start_and_stop_seeing_it()
    {
        using var engine = new TestEngine();
        RenderSystem.Current.Backend = new NullRenderBackend();
        var front = MakeCamera(Vector3.Zero);
        var back = MakeCamera(Vector3.Zero);
        // Half a turn about Y makes this camera look along -Z, so the two cameras cover opposite
        // sides. It starts disabled and is switched on for one frame only.
        back.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        back.Enabled = false;
        var cube = Cube("Cube", new Vector3(0, 0, 10), Color.White);
        var spy = cube.SceneObject.AddComponent<SeenSpy>();

        // The notices depend on what the cameras saw in a frame, so each move is followed by
        // exactly one.
        void Frame(Vector3 at)
        {
            cube.Transform.Position = at;
            engine.Host.RunFrames(1);
        }

        Frame(new Vector3(0, 0, 10));
        // The cube moves but stays in view, so the list must still hold a single notice after two
        // frames.
        Frame(new Vector3(0, 0, 12));
        Assert.Equal(["visible"], spy.Notices);
        Assert.True(cube.IsSeenByCamera);

        // Behind the first camera but in front of the second: still seen by one, so no notice.
        back.Enabled = true;
        Frame(new Vector3(0, 0, -10));
        // With only the front camera left, the cube at z = -10 is seen by none, and this frame
        // brings the "invisible" notice.
        back.Enabled = false;
        Frame(new Vector3(0, 0, -10));
        Assert.Equal(["visible", "invisible"], spy.Notices);
        Assert.False(cube.IsSeenByCamera);

        Frame(new Vector3(0, 0, 10));
        // Disabling a renderer that is in view must send the notice at once; no frame runs before
        // the assertion.
        cube.Enabled = false;
        Assert.Equal(["visible", "invisible", "visible", "invisible"], spy.Notices);
    }

    [Fact]
    public void The_frame_leaves_out_mesh_renderers_outside_the_view_unless_culling_is_off()
    {
        using var engine = new TestEngine();
        MakeCamera(Vector3.Zero);
        var seen = Cube("Seen", new Vector3(0, 0, 10), Color.White);
        var behind = Cube("Behind", new Vector3(0, 0, -10), Color.White);
        RenderSystem.Current.Backend = new NullRenderBackend();
        engine.Host.RunFrames(1);
        Assert.Equal([seen], RenderSystem.Current.LastFrame.Cameras[0].Renderers);

        // Changed between two frames of the same scene, so the second frame must take the new
        // setting and list the cube behind the camera too.
        RenderSystem.Current.FrustumCulling = false;
        engine.Host.RunFrames(1);
        Assert.Equal(2, RenderSystem.Current.LastFrame.Cameras[0].Renderers.Count);
        Assert.Contains(behind, RenderSystem.Current.LastFrame.Cameras[0].Renderers);
    }

    [Fact]
    public void Static_batching_merges_per_material_and_stops_the_originals()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(10, 0, 0);
        var a = Cube("A", new Vector3(10, 0, 1), Color.Red, root.Transform);
        var b = Cube("B", new Vector3(10, 0, 3), Color.Red, root.Transform);
        var c = Cube("C", new Vector3(10, 0, 5), Color.Blue, root.Transform);
        // Only the second cube gets a lightmap rectangle, the right half in u: scale 0.5 and
        // offset 0.5. The check on Uv2 further down relies on it.
        b.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0f);

        // Three cubes in two colours give two batches. A and B hold separate Material instances,
        // so the grouping goes by equal materials and not by reference.
        Assert.Equal(2, StaticBatching.Combine(root));

        Assert.All(new[] { a, b, c }, r => Assert.False(r.Enabled));
        var combined = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToArray();
        Assert.Equal(2, combined.Length);
        var red = combined.Single(r => r.SharedMaterial!.Color == Color.Red).Mesh!;
        // Two cubes of 24 vertices each. A's come first, which is why the checks below skip 24 to
        // reach B's.
        Assert.Equal(48, red.VertexCount);
        // In the root's space: the second cube's centre lies 3 forward of the root.
        var second = red.Vertices.Skip(24).Aggregate(Vector3.Zero, (s, v) => s + v) / 24f;
        Assert.Equal(0f, second.X, 4);
        Assert.Equal(3f, second.Z, 4);
        // The merged mesh can have only one lightmap rectangle, so each source's own is worked
        // into its coordinates: u from 0 to 1 becomes u * 0.5 + 0.5, which is 0.5 to 1.
        Assert.InRange(red.Uv2.Skip(24).Min(u => u.X), 0.5f, 1f);
        // The originals are disabled and the merged renderers are not merged again, so a repeated
        // call adds nothing.
        Assert.Equal(0, StaticBatching.Combine(root));
    }

    [Fact]
    public void A_batch_never_passes_the_window_limit_of_vertices()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("Root");
        // 3000 cubes of 24 vertices make 72,000, more than the 65,535 allowed in one mesh, so a
        // single colour still needs two batches.
        for (var i = 0; i < 3000; i++)
        {
            Cube("C" + i, new Vector3(i, 0, 0), Color.White, root.Transform);
        }

        Assert.Equal(2, StaticBatching.Combine(root));
        var meshes = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).Select(r => r.Mesh!).ToArray();
        Assert.All(meshes, m => Assert.True(m.VertexCount <= ushort.MaxValue));
        // The sum shows that splitting the batch neither drops nor doubles a cube.
        Assert.Equal(3000 * 24, meshes.Sum(m => m.VertexCount));
    }

    [Fact]
    public void Unused_run_time_assets_are_released_once_their_owner_is_gone()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("Root");
        Cube("A", Vector3.Zero, Color.White, root.Transform);
        StaticBatching.Combine(root);
        var mesh = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.Enabled).Mesh!;
        // The root is alive and owns the merged mesh, so the sweep must release nothing yet.
        Assert.Equal(0, RuntimeAssets.UnloadUnusedAssets());
        EngineObject.Destroy(root);
        engine.Host.RunFrames(1);
        // Only the merged mesh counts as released; the cube's own primitive mesh is not tracked
        // for this owner.
        Assert.Equal(1, RuntimeAssets.UnloadUnusedAssets());
        Assert.True(mesh.IsDestroyed);
        Assert.Equal(0, RuntimeAssets.Count);
    }

    [Fact]
    public void A_forgotten_asset_leaves_the_tracking_and_the_others_stay()
    {
        using var engine = new TestEngine();
        var owner = new SceneObject("Owner");
        var meshes = Enumerable.Range(0, 3).Select(_ => new Mesh()).ToArray();
        foreach (var m in meshes)
        {
            RuntimeAssets.Track(m, owner);
        }

        RuntimeAssets.Forget(meshes[1]);
        // Forgetting a mesh that was not tracked must leave the list as it is, hence a count of 2
        // and not 1.
        RuntimeAssets.Forget(new Mesh());
        Assert.Equal(2, RuntimeAssets.Count);
        EngineObject.Destroy(owner);
        engine.Host.RunFrames(1);
        Assert.Equal(2, RuntimeAssets.UnloadUnusedAssets());
        Assert.True(meshes[0].IsDestroyed);
        // Once forgotten, a mesh no longer shares its owner's fate and outlives both the owner and
        // the sweep.
        Assert.False(meshes[1].IsDestroyed);
        Assert.True(meshes[2].IsDestroyed);
    }

    [Fact]
    public void Tracked_assets_their_holder_destroyed_itself_are_not_held_on_to()
    {
        // A holder that rebuilds often destroys its old asset itself; no sweep may be needed to let it go.
        using var engine = new TestEngine();
        var owner = new SceneObject("Owner");
        for (var i = 0; i < 1000; i++)
        {
            var mesh = new Mesh();
            RuntimeAssets.Track(mesh, owner);
            EngineObject.DestroyImmediate(mesh);
        }

        var kept = new Mesh();
        RuntimeAssets.Track(kept, owner);
        // After 1000 meshes tracked and destroyed, entries of dead ones must have been dropped
        // along the way. The upper bound leaves room for some not cleared yet; the lower one is
        // the mesh still alive.
        Assert.InRange(RuntimeAssets.Count, 1, 128);
        EngineObject.Destroy(owner);
        engine.Host.RunFrames(1);
        // Leftover entries of meshes already destroyed do not add to the result, which counts only
        // the one released here.
        Assert.Equal(1, RuntimeAssets.UnloadUnusedAssets());
        Assert.True(kept.IsDestroyed);
        Assert.Equal(0, RuntimeAssets.Count);
    }

    [Fact]
    public void Lightmaps_reuse_emptied_entries_so_other_indices_stay_valid()
    {
        using var engine = new TestEngine();
        var a = LightmapSettings.Add(new LightmapData { LightmapColor = new Texture2D(1, 1) { Name = "a" } });
        var b = LightmapSettings.Add(new LightmapData { LightmapColor = new Texture2D(1, 1) { Name = "b" } });
        var list = LightmapSettings.Lightmaps;
        // Setting the entry to null, and not removing it, keeps "b" at index 1. Renderers refer to
        // lightmaps by index, so a shift would give them the wrong one.
        list[a] = null;
        LightmapSettings.Lightmaps = list;
        var c = LightmapSettings.Add(new LightmapData { LightmapColor = new Texture2D(1, 1) { Name = "c" } });
        Assert.Equal((0, 1, 0), (a, b, c));
        Assert.Equal("b", LightmapSettings.Get(1)!.LightmapColor!.Name);
        // A 2 by 2 image needs 4 pixels of 6 hex digits, 24 in all. With 6 digits the result is
        // null, not a partly filled texture.
        Assert.Null(SceneLightmaps.Decode("x", 2, "FFFFFF"));
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, SceneLightmaps.Decode("x", 1, "010203")!.Pixels);
        // Stored from the bottom row up; the texture's first row is its top.
        var two = SceneLightmaps.Decode("x", 2, "010101020202030303040404")!.Pixels;
        Assert.Equal(new byte[] { 3, 3, 3, 255, 4, 4, 4, 255, 1, 1, 1, 255, 2, 2, 2, 255 }, two);
        // The length is right but G is not a hex digit; bad text also ends in null and not in an
        // exception.
        Assert.Null(SceneLightmaps.Decode("x", 1, "0102GG"));
    }

    [Fact]
    public void A_culling_group_reports_spheres_coming_into_and_out_of_view()
    {
        using var engine = new TestEngine();
        var camera = MakeCamera(Vector3.Zero);
        var events = new List<CullingGroupEvent>();
        using var group = new CullingGroup { TargetCamera = camera, onStateChanged = events.Add };
        var spheres = new[] { new BoundingSphere(new Vector3(0, 0, 10), 1), new BoundingSphere(new Vector3(0, 0, -10), 1) };
        group.SetBoundingSpheres(spheres);
        // The number of spheres in use is given apart from the array.
        group.SetBoundingSphereCount(2);
        engine.Host.RunFrames(1);
        // An event holds the sphere's index, whether it is visible now and whether it was before.
        // Spheres start as unseen, so the one behind the camera has nothing to report in the first
        // frame.
        Assert.Equal([new CullingGroupEvent(0, true, false)], events);
        events.Clear();
        camera.Transform.Rotation = MathEx.FromEulerDegrees(0, 180, 0);
        engine.Host.RunFrames(1);
        // The half turn swaps the two spheres, and both changes arrive in one frame in index
        // order.
        Assert.Equal([new CullingGroupEvent(0, false, true), new CullingGroupEvent(1, true, false)], events);
    }
}
