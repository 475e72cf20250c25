/*
 * Checks CPU and per-frame skinning on a small two-bone bar, the binary round trip of meshes and
 * clips, and how a renderer hands out shared and own materials. Bar builds the rig that the
 * skinning and mesh format tests start from. A test that needs frames holds a TestEngine for its
 * whole body and steps it by hand, so a pose is read either after RunFrames or straight after a
 * change, and the difference between the two is what several tests are about.
 */
using System.Numerics;
using Vexa.Engine.Animation;
using Vexa.Engine.Bundles;
using Vexa.Engine.Rendering;
using Xunit;

namespace Vexa.Engine.Tests.Rendering;

public class SkinningTests
{
    // A bar along +y: four vertices at y = 0, 1 (bone 0) and y = 1, 2 (bone 1 at height 1).
    internal static (SkinnedMeshRenderer Renderer, Transform Lower, Transform Upper) Bar()
    {
        // Lower sits at the root's origin and Upper one unit above it, so turning Upper bends the
        // bar at y = 1.
        var root = new SceneObject("Bar");
        var lower = new SceneObject("Lower").Transform;
        lower.SetParent(root.Transform, false);
        var upper = new SceneObject("Upper").Transform;
        upper.SetParent(lower, false);
        upper.LocalPosition = new Vector3(0, 1, 0);
        // The vertex at y = 1 hangs half on each bone. The second bind pose moves a vertex down by
        // 1, into the space of the bone that rests at height 1, so in the rest pose bone and bind
        // pose cancel out.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 1.5f, 0), new Vector3(0, 2, 0) },
            BoneWeights = new[]
            {
                new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(0, 1, 0, 0, 0.5f, 0.5f, 0, 0),
                new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0),
            },
            BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 1, 2, 3 };
        var skinned = root.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = mesh;
        skinned.bones = new Transform?[] { lower, upper };
        skinned.rootBone = lower;
        return (skinned, lower, upper);
    }

    [Fact]
    public void BakeMeshBendsTheBarByHandValues()
    {
        using var engine = new TestEngine();
        var (renderer, _, upper) = Bar();
        // Worked for the vertex at y = 1.5: the bind pose takes it to (0, 0.5, 0), the quarter
        // turn to (−0.5, 0, 0) and the bone's height to (−0.5, 1, 0). The top vertex goes the same
        // way to (−1, 1, 0).
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // upper bone turns to −x
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        var v = baked.Vertices;
        Assert.Equal(new Vector3(0, 0, 0), v[0]);
        // The shared vertex lies on Upper's pivot, so the turn leaves it in place and both halves
        // of its blend give the same point.
        Assert.Equal(new Vector3(0, 1, 0), v[1]);
        AssertNear(new Vector3(-0.5f, 1, 0), v[2]);
        AssertNear(new Vector3(-1f, 1, 0), v[3]);
    }

    [Fact]
    public void RestPoseBakesTheMeshItselfAndBoundsFollowTheRootBone()
    {
        using var engine = new TestEngine();
        var (renderer, lower, _) = Bar();
        // The renderer is moved away, yet the bake must equal the mesh: baked vertices are in the
        // renderer's own space and do not carry its world position.
        renderer.Transform.Position = new Vector3(5, 0, 0);
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        for (var i = 0; i < 4; i++)
        {
            AssertNear(renderer.sharedMesh!.Vertices[i], baked.Vertices[i]);
        }

        lower.LocalPosition = new Vector3(0, 3, 0);
        engine.Host.RunFrames(1);
        // The centre is the root bone's world position: 5 from the renderer's object and 3 from
        // the bone below it. The frame lets the skinning pass take the moved bone.
        Assert.Equal(new Vector3(5, 3, 0), renderer.bounds.Center);
    }

    [Fact]
    public void SkinMatricesTakeTheLateUpdatePose()
    {
        using var engine = new TestEngine();
        var (renderer, lower, _) = Bar();
        renderer.SceneObject.AddComponent<Mover>().Target = lower;
        engine.Host.RunFrames(1);
        // Mover shifts the bone by 2 in LateUpdate, so seeing 2 after a single frame shows that
        // the matrices are taken after that hook. Bone 0 has an identity bind pose, so its matrix
        // holds just the bone's own translation.
        Assert.Equal(2f, renderer.SkinMatrices[0].Translation.X, 4);
    }

    // The pass keeps each renderer's slot and fills a leaving one's slot with the last: every renderer switched on
    // (by its flag or its object's) is skinned each frame, once, and none switched off or destroyed is.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Renderers_switched_on_and_off_in_any_order_are_skinned_while_on_and_only_then(int seed)
    {
        using var engine = new TestEngine();
        // The seed fixes the order of changes, so a failing case can be run again as it was.
        var random = new Random(seed);
        var bars = new List<SkinnedMeshRenderer>();
        for (var i = 0; i < 24; i++)
        {
            var (renderer, _, _) = Bar();
            // Bars count as needing a pose even with nothing looking at them; the expectation
            // below depends only on whether they are switched on.
            renderer.updateWhenOffscreen = true;
            bars.Add(renderer);
        }

        for (var step = 0; step < 300; step++)
        {
            // One random change per frame. The flag and the object's active state are flipped
            // separately because a renderer is on only when both are.
            var r = bars[random.Next(bars.Count)];
            switch (random.Next(4))
            {
                case 0:
                    r.Enabled = !r.Enabled;
                    break;
                case 1:
                    r.SceneObject.SetActive(!r.SceneObject.ActiveSelf);
                    break;
                // Taken for about one in eight of the twos; the others fall to the default branch,
                // which switches the bar fully on.
                case 2 when random.Next(8) == 0:
                    EngineObject.Destroy(r.SceneObject);
                    // Destroy takes effect with the frame, so the bar leaves the list after it. A
                    // fresh one replaces it and the list stays at 24.
                    engine.Host.RunFrames(1);
                    bars.Remove(r);
                    var (fresh, _, _) = Bar();
                    fresh.updateWhenOffscreen = true;
                    bars.Add(fresh);
                    break;
                default:
                    r.Enabled = true;
                    r.SceneObject.SetActive(true);
                    break;
            }

            // Reading takes a pose left waiting since a switch-on, so only the frame's pass sets the flag again.
            foreach (var b in bars)
            {
                _ = b.SkinChanged;
                b.SkinChanged = false;
            }

            engine.Host.RunFrames(1);
            var on = 0;
            foreach (var b in bars)
            {
                var expected = b.IsActiveAndEnabled;
                on += expected ? 1 : 0;
                Assert.Equal(expected, b.SkinChanged);
            }

            // The flags show that the right renderers were skinned; the count also catches one
            // that is registered twice or left behind after its destruction.
            Assert.Equal(on, SkinningSystem.Current.Count);
        }
    }

    [Fact]
    public void A_renderer_switched_on_gives_the_pose_at_its_first_read_before_any_frame()
    {
        using var engine = new TestEngine();
        var (renderer, lower, _) = Bar();
        engine.Host.RunFrames(1);
        renderer.SceneObject.SetActive(false);
        renderer.SceneObject.SetActive(true);
        // The moves come after the switch-on, so a pose captured at that moment would be stale.
        // The first read has to compute it from the bones as they are now: 5 from the object, 3
        // from the bone.
        renderer.Transform.Position = new Vector3(5, 0, 0);
        lower.LocalPosition = new Vector3(0, 3, 0);
        Assert.Equal(new Vector3(5, 3, 0), renderer.bounds.Center);
        Assert.Equal(new Vector3(5, 3, 0), renderer.WorldBounds.Center);
        // The skin matrices are in world space: the object's own shift of 5 shows up in them.
        Assert.Equal(5f, renderer.SkinMatrices[0].Translation.X, 4);
        Assert.True(renderer.SkinChanged);
    }

    public sealed class Mover : Behaviour
    {
        public Transform? Target;

        /// <summary>
        /// Writes the same position each frame, so the pose is the same however many frames run.
        /// </summary>
        protected internal override void LateUpdate() => Target!.LocalPosition = new Vector3(2, 0, 0);
    }

    [Fact]
    public void MeshAndClipEntriesRoundTripAndRefuseBadCounts()
    {
        var (renderer, _, _) = Bar();
        var bytes = MeshFormat.Write(renderer.sharedMesh!);
        var back = MeshFormat.Read("bar", bytes);
        Assert.Equal(renderer.sharedMesh!.Vertices, back.Vertices);
        Assert.Equal(renderer.sharedMesh!.BindPoses, back.BindPoses);
        Assert.Equal(renderer.sharedMesh!.BoneWeights, back.BoneWeights);

        var huge = (byte[])bytes.Clone();
        // The int at offset 8 is a count. With int.MaxValue there the reader has to refuse the
        // entry with InvalidDataException, not fail while allocating or run off the end.
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, 8);
        Assert.Throws<InvalidDataException>(() => MeshFormat.Read("bar", huge));
        var version = (byte[])bytes.Clone();
        // The version starts at byte 4, behind the four-letter tag; an unknown one is refused
        // before the rest can be misread.
        version[4] = 9;
        Assert.Throws<InvalidDataException>(() => MeshFormat.Read("bar", version));

        var clip = new AnimationClip("walk") { wrapMode = WrapMode.Loop };
        clip.SetCurve("Lower/Upper", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 2));
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Step", intParameter = 3, floatParameter = 0.5f });
        var clipBytes = ClipFormat.Write(clip);
        var clipBack = ClipFormat.Read("walk", clipBytes);
        Assert.Equal(1f, clipBack.length);
        Assert.Equal(WrapMode.Loop, clipBack.wrapMode);
        // The curve runs from 0 at time 0 to 2 at time 1, so it gives 1 halfway; its last key also
        // makes the clip 1 second long.
        Assert.Equal(1f, clipBack.Bones[0].PositionX!.Evaluate(0.5f), 4);
        Assert.Equal("Step", clipBack.events[0].functionName);
        // Cutting three bytes off the end must be noticed as well, not read as a shorter clip.
        Assert.Throws<InvalidDataException>(() => ClipFormat.Read("walk", clipBytes[..^3]));
    }

    [Fact]
    public void ABadMeshEntryIsLoggedAndGivesNothing()
    {
        using var engine = new TestEngine();
        var writer = new BundleWriter();
        // A valid tag and version followed by the same oversized count as above, so the failure
        // comes from the mesh reader and not from the bundle.
        writer.Add("assets/res/m/bar.mesh", BundleEntryType.Mesh, new byte[] { (byte)'V', (byte)'X', (byte)'M', (byte)'S', 1, 0, 0, 0, 255, 255, 255, 127, 1, 0, 0, 0, 0, 0, 0, 0 });
        var path = Path.Combine(Path.GetTempPath(), "vexa-bad-mesh-" + Guid.NewGuid().ToString("N") + ".ab");
        File.WriteAllBytes(path, writer.ToArray());
        try
        {
            using var bundle = Bundle.Open(path, "m.ab");
            // The reader's exception stays inside the bundle: the caller gets null, and the log
            // names both the asset and the bundle.
            Assert.Null(bundle.LoadAsset<MeshAsset>("assets/res/m/bar.mesh"));
            Assert.Contains(engine.Errors, e => e.StartsWith("Asset 'assets/res/m/bar.mesh' of bundle 'm.ab' could not be read: ", StringComparison.Ordinal));
        }
        finally
        {
            // The bundle is disposed on leaving the try block, before this delete, so the file is
            // no longer held open.
            File.Delete(path);
        }
    }

    [Fact]
    public void PerInstanceMaterialsAreNamedAndShaderDeclaresProperties()
    {
        using var engine = new TestEngine();
        var shared = new Material(Shader.Find(Shader.LitName)!) { Name = "Body" };
        var obj = new SceneObject("R");
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterials = new[] { shared, shared };
        // The first read copies the material of each slot, so one shared material in two slots
        // gives two separate copies. Later reads return the same array, so changes made through it
        // last.
        var own = r.Materials;
        Assert.Equal("Body (Instance)", own[0].Name);
        Assert.NotSame(shared, own[0]);
        Assert.NotSame(own[0], own[1]);
        Assert.Same(own, r.Materials);
        Assert.True(own[0].HasProperty("_Color"));
        Assert.False(own[0].HasProperty("_Gloss"));
        own[0].mainTextureOffset = new Vector2(0.25f, 0);
        // The offset is in the first two components and the scale, still 1, in the last two.
        Assert.Equal(new Vector4(0.25f, 0, 1, 1), own[0].GetTextureST("_MainTex"));
        own[0].SetShaderPassEnabled("Always", false);
        Assert.False(own[0].GetShaderPassEnabled("Always"));
        Assert.True(shared.GetShaderPassEnabled("Always"));
    }

    [Fact]
    public void SettingTheSameSharedMaterialAgainKeepsItsArrayButNotAnOwnCopy()
    {
        using var engine = new TestEngine();
        var shared = new Material(Shader.Find(Shader.LitName)!) { Name = "Disc" };
        var other = new Material(Shader.Find(Shader.LitName)!) { Name = "Other" };
        var r = new SceneObject("R").AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        var placed = r.SharedMaterials;
        r.SharedMaterial = shared;
        // Setting the material that is already there keeps the array, so nothing is allocated for
        // it.
        Assert.Same(placed, r.SharedMaterials);

        // An own copy made since is dropped by setting the shared one again, and the next own copy is new.
        var own = r.Material!;
        Assert.NotSame(shared, own);
        r.SharedMaterial = shared;
        Assert.Same(shared, r.SharedMaterial);
        Assert.NotSame(own, r.Material);

        // An array handed in by a caller is never written by a later set.
        var given = new[] { shared };
        r.SharedMaterials = given;
        r.SharedMaterial = other;
        Assert.Same(shared, given[0]);
        Assert.Same(other, r.SharedMaterial);
        r.SharedMaterial = null;
        // Null empties the list; it does not leave one slot holding null.
        Assert.Empty(r.SharedMaterials);
        Assert.Null(r.SharedMaterial);
    }

    /// <summary>
    /// Allows a small distance, as a turn by MathF.PI / 2 does not give exact zeros and ones.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
