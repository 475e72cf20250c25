/*
 * Each test first lets a frame work out a renderer's box, then changes the scene and checks that
 * the next frame draws the right set. Seen runs one frame and returns what the first camera drew,
 * so a change counts only if it is made before that call. Expected works out the same box from the
 * mesh and the transform, for comparison with the kept one. The last tests set the cull against a
 * full recomputation over many random changes, and follow a skinned renderer in and out of view.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

/// <summary>
/// Mesh renderers keep their world boxes between frames; every change that moves a box must reach the cull.
/// </summary>
public sealed class CullingCacheTests
{
    /// <summary>
    /// Each value is one way for a kept box to go out of date: through the transform, a parent, the
    /// mesh or the filter. A new value needs an InlineData line and a case in the switch below.
    /// </summary>
    public enum Change
    {
        MovedItself,
        ParentMoved,
        Reparented,
        ScaledUp,
        MeshSwapped,
        MeshVerticesSet,
        MeshEditedInPlaceAndRecalculated,
        FilterMeshCleared,
        FilterRemoved,
        TransformReplaced,
    }

    /// <summary>
    /// Stands at the origin looking along +Z with a far plane at 100, so z = 10 is in view and z =
    /// -10 is not.
    /// </summary>
    private static Camera MakeCamera()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FarClipPlane = 100f;
        return camera;
    }

    private static Mesh SmallCube() => PrimitiveMeshes.Cube();

    /// <summary>
    /// Every call advances the engine by a frame, so two calls in a row test two culls. Only the
    /// first camera's list is returned, which is enough for scenes with one camera.
    /// </summary>
    private static List<Renderer> Seen(TestEngine engine)
    {
        engine.Host.RunFrames(1);
        return RenderSystem.Current.LastFrame.Cameras[0].Renderers;
    }

    // Every case starts with a unit cube well behind the camera (its box cached as unseen), then makes one
    // change that should bring it into view at z = 10.
    [Theory]
    [InlineData(Change.MovedItself)]
    [InlineData(Change.ParentMoved)]
    [InlineData(Change.Reparented)]
    [InlineData(Change.ScaledUp)]
    [InlineData(Change.MeshSwapped)]
    [InlineData(Change.MeshVerticesSet)]
    [InlineData(Change.MeshEditedInPlaceAndRecalculated)]
    [InlineData(Change.FilterMeshCleared)]
    [InlineData(Change.FilterRemoved)]
    [InlineData(Change.TransformReplaced)]
    public void A_change_after_the_box_was_kept_reaches_the_next_cull(Change change)
    {
        using var engine = new TestEngine();
        RenderSystem.Current.Backend = new NullRenderBackend();
        MakeCamera();
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Cube");
        // The parent stands at the origin, so local and world positions agree until a case moves
        // or replaces it.
        obj.Transform.SetParent(parent.Transform, false);
        var filter = obj.AddComponent<MeshFilter>();
        var mesh = SmallCube();
        filter.Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material();

        // The empty-mesh and no-filter cases fall back to a point at the object's position.
        var behind = change is Change.FilterMeshCleared or Change.FilterRemoved ? new Vector3(0, 0, 10) : new Vector3(0, 0, -10);
        if (change is Change.FilterMeshCleared or Change.FilterRemoved)
        {
            // A mesh far off to the side (in its own space) keeps the box out of view while the object stands in it.
            mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(500, 0, 0)).ToArray();
        }

        obj.Transform.LocalPosition = behind;
        // The first frame works out the box and the second runs with it already kept, so the
        // change below meets a cached box.
        Assert.DoesNotContain(renderer, Seen(engine));
        Assert.DoesNotContain(renderer, Seen(engine));

        switch (change)
        {
            case Change.MovedItself:
                obj.Transform.Position = new Vector3(0, 0, 10);
                break;
            case Change.ParentMoved:
                // The object keeps its local z of -10, so a parent at 20 puts it at 10 without its
                // own transform being touched.
                parent.Transform.Position = new Vector3(0, 0, 20);
                break;
            case Change.Reparented:
                var other = new SceneObject("Other");
                other.Transform.Position = new Vector3(0, 0, 20);
                // Passing false keeps the local position, so -10 under a parent at 20 becomes 10.
                // Keeping the world position would leave the cube behind the camera.
                obj.Transform.SetParent(other.Transform, false);
                break;
            case Change.ScaledUp:
                // The centre stays at z = -10, but a unit cube scaled by 30 reaches 15 each way,
                // from -25 to 5, and so comes in front of the camera.
                obj.Transform.LocalScale = new Vector3(30f);
                break;
            case Change.MeshSwapped:
                var shifted = SmallCube();
                // The vertices move by 20 in mesh space and the object stays at -10, so the new
                // box is centred at 10.
                shifted.Vertices = shifted.Vertices.Select(v => v + new Vector3(0, 0, 20)).ToArray();
                filter.Mesh = shifted;
                break;
            case Change.MeshVerticesSet:
                mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 0, 20)).ToArray();
                break;
            case Change.MeshEditedInPlaceAndRecalculated:
                // The loop writes into the array the mesh hands out and does not assign it back,
                // so the setter that serves the case above is not run.
                var vertices = mesh.Vertices;
                for (var i = 0; i < vertices.Length; i++)
                {
                    vertices[i] += new Vector3(0, 0, 20);
                }

                // In-place edits give the mesh no sign of a change; this call is what makes it
                // take up the new vertices, and without it the old box would stand.
                mesh.RecalculateBounds();
                break;
            case Change.FilterMeshCleared:
                // Without a mesh the box shrinks to a point at the object's position, which is z =
                // 10 and in view.
                filter.Mesh = null;
                break;
            case Change.FilterRemoved:
                // Destroyed at once, because the box is read below before another frame runs.
                EngineObject.DestroyImmediate(filter);
                break;
            case Change.TransformReplaced:
                // Adding a RectTransform replaces the object's transform. The next line reads
                // obj.Transform afresh, so the move goes to the new one, and the renderer must
                // follow that one too.
                obj.AddComponent<Vexa.Engine.UI.RectTransform>();
                obj.Transform.Position = new Vector3(0, 0, 10);
                break;
        }

        // The box read straight away is already the new one, and the next frame draws it.
        Assert.Equal(Expected(renderer), renderer.WorldBounds);
        Assert.Contains(renderer, Seen(engine));
    }

    [Fact]
    public void A_destroyed_mesh_leaves_a_point_box_at_the_object()
    {
        using var engine = new TestEngine();
        RenderSystem.Current.Backend = new NullRenderBackend();
        MakeCamera();
        var obj = new SceneObject("Cube");
        obj.Transform.Position = new Vector3(0, 0, 10);
        var mesh = SmallCube();
        // Moves the mesh 500 to the side while the object stands in view. The renderer can
        // therefore be drawn only after its box falls back to the object's position.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(500, 0, 0)).ToArray();
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        Assert.DoesNotContain(renderer, Seen(engine));

        EngineObject.DestroyImmediate(mesh);
        // The filter still refers to the destroyed mesh, and that must count as having none: a box
        // of zero size at the object, which the cull still accepts.
        Assert.Equal(new Bounds(new Vector3(0, 0, 10), Vector3.Zero), renderer.WorldBounds);
        Assert.Contains(renderer, Seen(engine));
    }

    [Fact]
    public void A_layer_changed_after_the_renderer_was_listed_reaches_the_camera_mask()
    {
        using var engine = new TestEngine();
        RenderSystem.Current.Backend = new NullRenderBackend();
        var camera = MakeCamera();
        // Sets bit 3 alone, so the camera draws layer 3 and nothing else.
        camera.CullingMask = 1 << 3;
        var obj = new SceneObject("Cube") { Layer = 3 };
        obj.Transform.Position = new Vector3(0, 0, 10);
        obj.AddComponent<MeshFilter>().Mesh = SmallCube();
        var renderer = obj.AddComponent<MeshRenderer>();
        Assert.Contains(renderer, Seen(engine));

        // The renderer is neither moved nor switched off and on, so a layer remembered from when
        // it was listed would keep it in the frame.
        obj.Layer = 4;
        Assert.DoesNotContain(renderer, Seen(engine));
        obj.Layer = 3;
        Assert.Contains(renderer, Seen(engine));
    }

    private sealed class CollectOnDisable : Behaviour
    {
        /// <summary>
        /// Must be set before the object is switched off, since OnDisable uses it without a null
        /// check.
        /// </summary>
        public Camera? Camera;

        public List<Renderer> Collected { get; } = new();

        protected internal override void OnDisable() => RenderSystem.CollectRenderers(Camera!, Collected);
    }

    // Switching an object off tells its behaviours one by one; a handler that collects a pass before the
    // object's renderer has heard must not get that renderer.
    [Fact]
    public void A_pass_collected_while_an_object_is_being_switched_off_leaves_its_renderers_out()
    {
        using var engine = new TestEngine();
        RenderSystem.Current.Backend = new NullRenderBackend();
        var camera = MakeCamera();
        var obj = new SceneObject("Cube");
        obj.Transform.Position = new Vector3(0, 0, 10);
        // Added before the renderer, so that its OnDisable runs while the renderer has not yet
        // been told that the object is off.
        var spy = obj.AddComponent<CollectOnDisable>();
        spy.Camera = camera;
        obj.AddComponent<MeshFilter>().Mesh = SmallCube();
        var renderer = obj.AddComponent<MeshRenderer>();
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(0, 0, 12);
        other.AddComponent<MeshFilter>().Mesh = SmallCube();
        var stays = other.AddComponent<MeshRenderer>();
        Assert.Contains(renderer, Seen(engine));

        obj.SetActive(false);
        // The second cube has to be in the list: it shows that the pass did collect renderers, so
        // the first one's absence is not just an empty result.
        Assert.Equal([stays], spy.Collected);
    }

    // Boxes worked out from scratch, without any kept state.
    private static Bounds Expected(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        return mesh is null
            ? new Bounds(renderer.Transform.Position, Vector3.Zero)
            : mesh.LocalBounds.Transformed(renderer.Transform.LocalToWorld);
    }

    /// <summary>
    /// Runs 60 frames with up to 25 random changes before each, then compares the drawn list with
    /// one filtered from scratch. Changes pile up between frames, so mixtures are covered that the
    /// single-change cases above do not reach.
    /// </summary>
    [Fact]
    public void Frames_of_random_moves_enables_and_destroys_draw_what_a_fresh_cull_would()
    {
        using var engine = new TestEngine();
        RenderSystem.Current.Backend = new NullRenderBackend();
        var camera = MakeCamera();
        camera.FarClipPlane = 60f;
        // The fixed seed repeats the same run of changes, so a failure can be reproduced. Adding
        // or reordering calls to random changes everything after them.
        var random = new Random(7);
        var cube = SmallCube();
        var material = new Material();
        var groups = Enumerable.Range(0, 8).Select(i => new SceneObject("Group" + i).Transform).ToArray();
        var renderers = new List<MeshRenderer>();
        var others = new List<Renderer>();
        // Gives x and z from -60 up to 60 and y from -10 up to 10. With the far plane at 60, some
        // points lie out of reach whichever way the camera faces.
        Vector3 Anywhere() => new((float)(random.NextDouble() * 120) - 60, (float)(random.NextDouble() * 20) - 10, (float)(random.NextDouble() * 120) - 60);

        MeshRenderer Make()
        {
            var obj = new SceneObject("R" + renderers.Count);
            obj.Transform.SetParent(groups[random.Next(groups.Length)], false);
            obj.Transform.Position = Anywhere();
            obj.AddComponent<MeshFilter>().Mesh = cube;
            var r = obj.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            renderers.Add(r);
            return r;
        }

        for (var i = 0; i < 300; i++)
        {
            Make();
        }

        // These line renderers stay at z = -50 and are expected in every frame, even with the
        // camera facing away, so the cull of mesh boxes must leave them in.
        for (var i = 0; i < 5; i++)
        {
            var line = new SceneObject("Line" + i).AddComponent<LineRenderer>();
            line.Transform.Position = new Vector3(0, 0, -50);
            others.Add(line);
        }

        for (var frame = 0; frame < 60; frame++)
        {
            for (var step = 0; step < 25; step++)
            {
                var r = renderers[random.Next(renderers.Count)];
                // Destroyed renderers stay in the list, so a pick may hit one; that step is then
                // skipped and makes no change.
                if (!r.IsAlive())
                {
                    continue;
                }

                switch (random.Next(9))
                {
                    case 0:
                        r.Transform.Position = Anywhere();
                        break;
                    case 1:
                        // The factor keeps groups within 18 of the centre in x and z. One such
                        // move shifts the boxes of all the renderers below the group.
                        groups[random.Next(groups.Length)].Position = Anywhere() * 0.3f;
                        break;
                    case 2:
                        groups[random.Next(groups.Length)].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * 6f);
                        break;
                    case 3:
                        r.Enabled = !r.Enabled;
                        break;
                    case 4:
                        r.SceneObject.SetActive(!r.SceneObject.ActiveSelf);
                        break;
                    case 5:
                        // A replacement follows at once, so 300 renderers stay alive, while the
                        // list keeps growing with dead ones.
                        EngineObject.DestroyImmediate(r.SceneObject);
                        Make();
                        break;
                    case 6:
                        // Passing true keeps the world position, so this changes the parent whose
                        // later moves the renderer must follow.
                        r.Transform.SetParent(groups[random.Next(groups.Length)], true);
                        break;
                    case 7:
                        r.Transform.LocalScale = new Vector3(0.5f + (float)random.NextDouble() * 4f);
                        break;
                    default:
                        // Read the box between frames (a cached read must not hide the next change).
                        _ = r.WorldBounds;
                        r.Transform.LocalPosition += new Vector3(1f, 0f, 0f);
                        break;
                }
            }

            // The camera turns by 0.37 radians a frame, about three and a half turns in all, so
            // even renderers left alone come into and go out of view.
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.37f);
            var seen = Seen(engine);

            var planes = new Plane[6];
            GeometryUtility.CalculateFrustumPlanes(camera, planes);
            // Liveness is tested first, so the state of a destroyed renderer is not read. Sorting
            // by Sequence matters because the comparison below covers the drawing order as well as
            // the set.
            var expected = renderers.Where(r => r.IsAlive() && r.IsActiveAndEnabled)
                .Where(r => GeometryUtility.TestPlanesAABB(planes, Expected(r)))
                .Cast<Renderer>()
                .Concat(others)
                .OrderBy(r => r.Sequence)
                .ToList();
            Assert.Equal(expected, seen);
            // The flag must agree with the list for disabled and inactive renderers too: they are
            // not drawn, so it must be false.
            Assert.All(renderers.Where(r => r.IsAlive()), r => Assert.Equal(seen.Contains(r), r.IsSeenByCamera));
            // The registry must hold just the active and enabled renderers and the five lines; one
            // that stayed after a disable or destroy would raise the count.
            Assert.Equal(renderers.Count(r => r.IsAlive() && r.IsActiveAndEnabled) + others.Count, RenderRegistry.Current.Renderers.Count);
        }
    }

    // A skinned renderer is culled by its bounds around the root bone; one out of view takes its bone matrices
    // only when they are read (or every pass when it updates off screen), and reads them as the bones stand now.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skinned_renderer_is_culled_by_its_bounds_and_its_matrices_follow_the_bones_in_and_out_of_view(bool updateWhenOffscreen)
    {
        using var engine = new TestEngine();
        RenderSystem.Current.Backend = new NullRenderBackend();
        MakeCamera();
        var root = new SceneObject("Model");
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(root.Transform, false);
        var skinned = new SceneObject("Skin");
        skinned.Transform.SetParent(root.Transform, false);
        var mesh = SmallCube();
        mesh.BindPoses = [Matrix4x4.CreateTranslation(0, -1, 0)];
        var renderer = skinned.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = mesh;
        renderer.SharedMaterial = new Material();
        renderer.bones = [bone.Transform];
        renderer.rootBone = bone.Transform;
        renderer.updateWhenOffscreen = updateWhenOffscreen;
        // With row vectors the left matrix applies first: a vertex goes through the bind pose into
        // the bone's space, then by the bone's matrix into the world. Both are read at the call,
        // so the result follows the bone.
        Matrix4x4 Expected() => mesh.BindPoses[0] * bone.Transform.LocalToWorld;

        root.Transform.Position = new Vector3(0, 0, 10);
        Assert.Contains(renderer, Seen(engine));
        Assert.Equal(Expected(), renderer.SkinMatrices[0]);

        // Behind the camera: out of the next passes, its matrices still those of the bone where it went.
        root.Transform.Position = new Vector3(0, 0, -10);
        Assert.DoesNotContain(renderer, Seen(engine));
        Assert.False(renderer.IsSeenByCamera);
        // Moves the bone alone while the renderer is out of view, so no drawn pass can have taken
        // up this pose.
        bone.Transform.LocalPosition = new Vector3(0, 3, 0);
        Assert.DoesNotContain(renderer, Seen(engine));
        // The change must be reported and the matrices be current even though the renderer was not
        // drawn, for both values of updateWhenOffscreen.
        Assert.True(renderer.SkinChanged);
        Assert.Equal(Expected(), renderer.SkinMatrices[0]);
        // The skin's own object is still at (0, 0, -10). The y of 3 comes from the bone, which
        // shows that the box hangs on the root bone and not on the renderer's transform.
        Assert.Equal(new Vector3(0, 3, -10), renderer.WorldBounds.Center);

        // Back in view by the root bone alone: drawn the next frame, with the pose of that frame.
        bone.Transform.Position = new Vector3(0, 0, 15);
        Assert.Contains(renderer, Seen(engine));
        Assert.Equal(Expected(), renderer.SkinMatrices[0]);
    }
}
