/*
 * Takes player avatars through loading, rebuilding, hiding and clearing, and checks the merged
 * mesh, its bone bindings, the atlas cache and the reuse of mesh buffers. A load is asked for with
 * AvatarWorld.Load, InitEntity or OnLoad and finishes while _world.Frames steps the engine, so the
 * checks on its result come after those frames. Rebuild tests change a part path or the skeleton,
 * call OnLoad again and compare with the state before. xUnit makes a new instance of the class for
 * each test case, so each starts with its own AvatarWorld and disposes it at the end.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Models;

public sealed class CharacterPlayerEntityTests : IDisposable
{
    private readonly AvatarWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives callers an avatar whose load has already finished. If ten frames were not enough, the
    /// assertion fails here with the world's log lines as its message, so the cause shows up before
    /// any later check trips over a half-built avatar.
    /// </summary>
    private CharacterPlayerEntity Assembled(int downSampler = 1, string chest = AvatarWorld.Chest)
    {
        var a = AvatarWorld.Avatar(downSampler);
        AvatarWorld.Load(a, chest);
        _world.Frames(10);
        Assert.True(a.IsLoaded, string.Join("\n", _world.Lines));
        return a;
    }

    /// <summary>
    /// Single makes the lookup strict: it throws when the skeleton has no transform of that name
    /// and also when it has two, so a duplicated bone fails the test that asks for it. Inactive
    /// transforms are searched too.
    /// </summary>
    private static Transform SkeletonBone(CharacterPlayerEntity a, string name) =>
        a.SkeletonTrans!.SceneObject.GetComponentsInChildren<Transform>(true).Single(t => t.Name == name);

    [Fact]
    public void Parts_merge_into_one_skinned_mesh_bound_to_the_skeleton_by_name()
    {
        var finished = 0;
        var a = AvatarWorld.Avatar();
        a.OnLoadFinish = _ => finished++;
        AvatarWorld.Load(a);
        _world.Frames(10);

        Assert.Equal(1, finished);
        Assert.False(a.GetIsLoading());
        Assert.True(a.MeshRoot is not null, string.Join("\n", _world.Lines));
        Assert.Equal("CombineMesh", a.MeshRoot!.Name);
        // Searching inactive objects as well means that a second renderer, even a hidden one,
        // fails the test.
        var smr = Assert.Single(a.MeshRoot.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true));
        var skeleton = a.SkeletonTrans!;
        Assert.All(smr.bones, b => Assert.True(b!.IsChildOf(skeleton), b.Name));
        Assert.Same(SkeletonBone(a, CharacterPlayerEntity.PelvisBone), smr.rootBone);
        Assert.True(smr.updateWhenOffscreen);
        Assert.Equal(Vector3.Zero, a.MeshRoot.LocalPosition);
        // The height is compared with itself, so any height passes; width and depth are held to 2.
        Assert.Equal(new Vector3(2f, smr.localBounds.Size.Y, 2f), smr.localBounds.Size);
        var box = a.MeshRoot.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal((CharacterPlayerEntity.boxCenter, CharacterPlayerEntity.boxSize), (box.center, box.size));
        Assert.True(a.IsPlaying("idle"));
        Assert.Single(a.MainMaterial.MatArray);

        // The skeleton has no "Bip001 Cape": its vertices follow the pelvis, said once.
        Assert.Contains(smr.bones, b => b == smr.rootBone);
        Assert.Single(_world.Lines, l => l.Message.Contains("Bip001 Cape", StringComparison.Ordinal));

        // The parts went back to the pool; nothing is left waiting out of sight.
        Assert.DoesNotContain(a.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(), r => r != smr);
    }

    /// <summary>
    /// Bones in the order of the merged array, with repeats kept: one run of slots for each part.
    /// The comparisons in the tests depend on that order, not just on which bones occur.
    /// </summary>
    private static Transform?[] MergedBones(CharacterPlayerEntity a) =>
        a.MeshRoot!.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true)!.bones;

    // The skeleton's bones of these names, in this order.
    private static Transform[] Bones(CharacterPlayerEntity a, params string[] names) => names.Select(n => SkeletonBone(a, n)).ToArray();

    private const string Pelvis = CharacterPlayerEntity.PelvisBone;
    private const string Spine = "Bip001 Spine";
    private const string Cape = "Bip001 Cape";

    /// <summary>
    /// Follows the five slots of the merged bone array through several builds. Slots 0 to 2 are the
    /// head's Pelvis, Spine and Cape, slots 3 and 4 the chest's Pelvis and Spine. A slot whose name
    /// is not on the skeleton holds the pelvis instead, which is why slot 2 starts out as Pelvis.
    /// </summary>
    [Fact]
    public void Rebuilds_bind_to_the_skeleton_as_it_is_when_bones_are_added_or_renamed_or_the_skeleton_changes()
    {
        // The bones the head part's vertices use (its cape has no namesake on the skeleton and follows the pelvis),
        // then the chest's.
        var a = Assembled();
        Assert.Equal(Bones(a, Pelvis, Spine, Pelvis, Pelvis, Spine), MergedBones(a));

        // A bone the skeleton gains between builds is bound from the next build on.
        var spine = SkeletonBone(a, Spine);
        // The bone goes onto the live skeleton, and the rebuild has to keep that skeleton: on a
        // fresh one Bones would find no Cape and throw.
        new SceneObject(Cape).Transform.SetParent(spine, false);
        a.OnLoad();
        _world.Frames(10);
        Assert.Equal(Bones(a, Pelvis, Spine, Cape, Pelvis, Spine), MergedBones(a));

        // A renamed bone binds no more: the parts' spine vertices follow the pelvis.
        spine.SceneObject.Name = "Bip001 Spine1";
        a.OnLoad();
        _world.Frames(10);
        Assert.Equal(Bones(a, Pelvis, Pelvis, Cape, Pelvis, Pelvis), MergedBones(a));

        // Another part set on the same skeleton binds its own bones.
        spine.SceneObject.Name = Spine;
        // An empty path leaves the part out, so the head's three slots vanish and the chest's two
        // remain.
        a.Header = string.Empty;
        a.OnLoad();
        _world.Frames(10);
        Assert.Equal(Bones(a, Pelvis, Spine), MergedBones(a));

        // A cleared avatar gives its skeleton back; the next load binds to the skeleton it then has.
        var old = a.SkeletonTrans!;
        a.Clear();
        // Destroying the returned skeleton at once keeps it from being handed out again, so the
        // next load must come up with another. That one never had the added Cape, and slot 2 is
        // back on the pelvis.
        EngineObject.DestroyImmediate(old.SceneObject);
        AvatarWorld.Load(a);
        _world.Frames(10);
        Assert.True(a.IsLoaded);
        Assert.NotSame(old, a.SkeletonTrans);
        Assert.Equal(Bones(a, Pelvis, Spine, Pelvis, Pelvis, Spine), MergedBones(a));
        Assert.Same(SkeletonBone(a, Pelvis), a.MeshRoot!.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true)!.rootBone);
    }

    /// <summary>
    /// Covers a bone that comes from a part and not from the skeleton. The chain is copied onto the
    /// skeleton at each build, so the third slot must point to the copy of that same build; a
    /// binding kept from the build before would refer to a destroyed object.
    /// </summary>
    [Fact]
    public void A_part_skinned_to_its_chain_binds_to_the_chains_copy_of_each_build()
    {
        AvatarKit.MakePart(AvatarWorld.Pool, "1000150_face", "1000150_face", withExtras: false, skinnedToChain: true);
        _world.WriteTexture("1000150_face", 128);
        var a = AvatarWorld.Avatar();
        // The head is left empty, so the one chain found afterwards can only be the face's.
        a.InitEntity(AvatarWorld.Skeleton, string.Empty, "RoleModels/Players/1000150/1000150_face", AvatarWorld.Chest, "", "", "", "");
        _world.Frames(10);
        Assert.True(a.IsLoaded, string.Join("\n", _world.Lines));
        var chain = Assert.Single(a.DynBones);
        Assert.Equal("eFace01", chain.Name);
        Assert.Equal([.. Bones(a, Pelvis, Spine), chain.Transform, .. Bones(a, Pelvis, Spine)], MergedBones(a));

        a.OnLoad();
        _world.Frames(10);
        var again = Assert.Single(a.DynBones);
        Assert.NotSame(chain, again);
        Assert.False(chain.IsAlive());
        Assert.Equal([.. Bones(a, Pelvis, Spine), again.Transform, .. Bones(a, Pelvis, Spine)], MergedBones(a));
    }

    /// <summary>
    /// Looks at what a merge carries over besides the mesh: the hair chain, the glow effect and the
    /// swing colliders, each expected under the skeleton bone that matches its place in the part.
    /// </summary>
    [Fact]
    public void Chains_effects_and_colliders_move_onto_the_skeleton_and_a_null_collider_is_skipped()
    {
        var a = Assembled();
        var hair = Assert.Single(a.DynBones);
        Assert.Equal("eHair01", hair.Name);
        Assert.Same(SkeletonBone(a, "Bip001 Head"), hair.Transform.Parent);
        var skeletonCollider = SkeletonBone(a, "cHead").SceneObject.GetComponent<SwingBoneCollider>()!;
        var swing = hair.GetComponent<SwingBone>()!;
        // The list has to hold the collider on the skeleton's cHead bone and nothing else. The
        // null one leaves no gap in the array, only the error line checked below.
        Assert.Equal(new[] { skeletonCollider }, swing.m_Colliders);
        Assert.Equal(0.25f, skeletonCollider.m_Radius);
        Assert.Same(a.Transform, swing.MeshRotate);
        Assert.True(_world.Logged(LogLevel.Error, "lost SwingBoneCollider in"));

        var glow = SkeletonBone(a, "pGlow");
        Assert.Same(SkeletonBone(a, "Bip001 Spine"), glow.Parent);
        Assert.NotNull(glow.SceneObject.GetComponent<ParticlePrefabLoader>());

        // A second merge replaces the copies instead of adding to them.
        a.OnLoad();
        _world.Frames(10);
        Assert.Single(a.DynBones);
        Assert.Single(a.SkeletonTrans!.SceneObject.GetComponentsInChildren<Transform>(true), t => t.Name == "pGlow");
    }

    /// <summary>
    /// Factor of the first avatar, factor of the second, and whether the second gets the first
    /// one's atlas. Unequal factors never share in these rows, but equal ones are not enough
    /// either: with 3 on both sides the second avatar still bakes its own.
    /// </summary>
    public static TheoryData<int, int, bool> CacheCases => new()
    {
        { 1, 1, true },
        { 2, 2, true },
        { 1, 2, false },
        { 3, 3, false },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void A_second_avatar_with_the_same_parts_and_factor_reuses_the_atlas(int first, int second, bool shared)
    {
        var a = Assembled(first);
        var b = Assembled(second);
        // The first avatar has to miss the cache, or a hit by the second would not prove that it
        // came from the first.
        Assert.False(a.atlasFromCache);
        Assert.Equal(shared, b.atlasFromCache);
        Assert.Equal(shared, ReferenceEquals(a.CurrentAtlas, b.CurrentAtlas));
    }

    [Fact]
    public void A_refresh_asked_during_a_load_runs_after_it_and_keys_the_atlas_by_what_was_loaded()
    {
        var a = AvatarWorld.Avatar();
        var finished = 0;
        a.OnLoadFinish = _ => finished++;
        AvatarWorld.Load(a);
        // Everything from here to OnLoad happens before a single frame runs, while the first load
        // is under way. The passing value of Body must leave no trace, and the cleared Header must
        // affect the refresh alone, since the running load still has to store its atlas under the
        // head it started with.
        a.Body = "RoleModels/Players/1000150/1000150_chest_missing";
        a.Body = AvatarWorld.Chest;
        a.Header = string.Empty;
        a.OnLoad();
        _world.Frames(20);
        // One finish for the load under way and one for the refresh that waited; a count of 1
        // would mean that the refresh was dropped or folded into the load.
        Assert.Equal(2, finished);
        Assert.False(a.GetIsLoading());

        // The first load's atlas sits under the key of the head and chest; the refresh's under the chest alone.
        var cache = PlayerTexManager.Instance!;
        Assert.NotNull(cache.getPlayerEntity(PlayerTexManager.buildKey(AvatarWorld.Head, "", AvatarWorld.Chest, "", "", "", ""), 1));
        Assert.NotNull(cache.getPlayerEntity(PlayerTexManager.buildKey("", "", AvatarWorld.Chest, "", "", "", ""), 1));
        // The hair chain came with the head, so the refresh without a head has to take it away.
        Assert.Empty(a.DynBones);
    }

    /// <summary>
    /// The two cases put the load request before and after frames have run on the hidden avatar, as
    /// the result must not depend on that.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void A_hidden_avatar_reports_nothing_until_shown_and_then_loads(int framesBeforeTheLoad)
    {
        var a = AvatarWorld.Avatar();
        var finished = 0;
        a.OnLoadFinish = _ => finished++;
        a.screenShow = false;
        _world.Frames(framesBeforeTheLoad);
        AvatarWorld.Load(a);
        _world.Frames(10);
        Assert.Equal(0, finished);
        // A request that waits for the avatar to be shown counts neither as loading nor as
        // finished. Code that polls GetIsLoading therefore can't take false to mean that the model
        // is there; IsLoaded tells that.
        Assert.False(a.GetIsLoading());
        Assert.Null(a.MeshRoot);

        // Showing the avatar is enough to start the waiting load; it isn't asked for again.
        a.screenShow = true;
        _world.Frames(10);
        Assert.Equal(1, finished);
        Assert.True(a.IsLoaded);
    }

    [Fact]
    public void Clear_forgets_the_look_so_nothing_draws_or_plays_on_a_pooled_skeleton()
    {
        var a = Assembled();
        // Root and mesh are fetched before Clear, because the avatar has no reference to them
        // afterwards. The mesh is an object of its own, so its end is checked apart from the
        // root's.
        var merged = a.MeshRoot!;
        var mesh = merged.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMesh!;
        a.Clear();
        Assert.False(a.IsLoaded);
        Assert.Null(a.MeshRoot);
        Assert.Null(a.Anim);
        Assert.Null(a.SkeletonTrans);
        Assert.False(merged.IsAlive());
        Assert.False(mesh.IsAlive());
        // Playing on a cleared avatar must neither throw nor start anything.
        a.Play("idle");
        Assert.False(a.IsPlaying("idle"));
    }

    /// <summary>
    /// A failed bake still ends in a loaded avatar, since Assembled has already checked IsLoaded.
    /// Code that needs the merged mesh or the atlas must therefore look at showsUnmerged or
    /// CurrentAtlas as well.
    /// </summary>
    [Fact]
    public void A_failed_bake_shows_the_parts_unmerged_on_the_skeleton_and_caches_nothing()
    {
        var a = Assembled(chest: AvatarWorld.OtherChest);
        Assert.True(a.showsUnmerged);
        Assert.Null(a.CurrentAtlas);
        var parts = a.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.Equal(2, parts.Length);
        var skeleton = a.SkeletonTrans!;
        Assert.All(parts, p => Assert.All(p.bones, b => Assert.True(b!.IsChildOf(skeleton))));
        // An entry stored for a failed bake would pass the failure on to the next avatar with the
        // same parts.
        Assert.Null(PlayerTexManager.Instance!.getPlayerEntity(PlayerTexManager.buildKey(AvatarWorld.Head, "", AvatarWorld.OtherChest, "", "", "", ""), 1));
        Assert.True(_world.Logged(LogLevel.Warning, "could not be baked"));

        // The next good load merges again and takes the unmerged parts away.
        a.Body = AvatarWorld.Chest;
        a.OnLoad();
        _world.Frames(10);
        Assert.False(a.showsUnmerged);
        Assert.Single(a.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>());
    }

    /// <summary>
    /// The mesh shown at the moment of the call. Each rebuild puts a new one in its place, so tests
    /// call this again after a build instead of keeping the old result.
    /// </summary>
    private static Mesh MergedMesh(CharacterPlayerEntity a) =>
        a.MeshRoot!.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true)!.sharedMesh!;

    // What a merged mesh holds, copied, so a later write into its buffers shows.
    private static (Vector3[] Verts, Vector3[] Normals, Vector2[] Uv, BoneWeight[] Weights, int[] Tris) Contents(Mesh m) =>
        (m.Vertices.ToArray(), m.Normals.ToArray(), m.Uv.ToArray(), m.BoneWeights.ToArray(), m.GetTriangles(0).ToArray());

    /// <summary>
    /// Compares buffer by buffer, so a failure tells which one differs. The match is exact and in
    /// order: the same triangles over reordered vertices would not pass.
    /// </summary>
    private static void SameContents((Vector3[] Verts, Vector3[] Normals, Vector2[] Uv, BoneWeight[] Weights, int[] Tris) expected, Mesh actual)
    {
        var got = Contents(actual);
        Assert.Equal(expected.Verts, got.Verts);
        Assert.Equal(expected.Normals, got.Normals);
        Assert.Equal(expected.Uv, got.Uv);
        Assert.Equal(expected.Weights, got.Weights);
        Assert.Equal(expected.Tris, got.Tris);
    }

    [Fact]
    public void A_rebuild_of_the_same_size_fills_the_buffers_of_the_mesh_it_replaces_only_once_it_is_replaced()
    {
        var a = Assembled();
        var both = Contents(MergedMesh(a));
        var shown = MergedMesh(a);
        // This is the buffer itself and not a copy, so that Assert.Same can recognise it later in
        // another mesh.
        var shownVerts = shown.Vertices;
        a.OnLoad();
        // Checks come before each step, so the state right after OnLoad is covered too. The bound
        // of ten frames keeps a load that never ends from hanging the test; it would then fail at
        // NotSame below.
        for (var i = 0; i < 10 && a.GetIsLoading(); i++)
        {
            // Until the swap the shown mesh keeps its buffers and contents at every frame.
            Assert.Same(shown, MergedMesh(a));
            Assert.Same(shownVerts, shown.Vertices);
            SameContents(both, shown);
            _world.Frames(1);
        }

        Assert.True(a.IsLoaded);
        Assert.True(a.atlasFromCache);
        var next = MergedMesh(a);
        Assert.NotSame(shown, next);
        Assert.False(shown.IsAlive());
        SameContents(both, next);
        // The new mesh is another object but took over the old one's array. A reference to
        // Vertices kept across a rebuild may thus show the new mesh's data, which is why Contents
        // copies.
        Assert.Same(shownVerts, next.Vertices);
    }

    [Fact]
    public void Rebuilds_reuse_the_buffers_of_a_gone_mesh_and_never_write_into_one_still_shown()
    {
        // Fresh avatars give the meshes a rebuild must match.
        var fresh = Assembled();
        var both = Contents(MergedMesh(fresh));
        var chestOnly = AvatarWorld.Avatar();
        chestOnly.InitEntity(AvatarWorld.Skeleton, string.Empty, string.Empty, AvatarWorld.Chest, string.Empty, string.Empty, string.Empty, string.Empty);
        _world.Frames(10);
        var chest = Contents(MergedMesh(chestOnly));
        // The head accounts for the 3 extra vertices. The two sizes have to differ, or dropping
        // the head would not test a build that can't use the buffers it finds.
        Assert.Equal(6, both.Verts.Length);
        Assert.Equal(3, chest.Verts.Length);

        var a = Assembled();
        var first = MergedMesh(a);
        SameContents(both, first);
        var firstVerts = first.Vertices;

        // Another part set of another size; the first mesh stays whole on screen until the new one replaces it.
        a.Header = string.Empty;
        a.OnLoad();
        for (var i = 0; i < 10 && a.GetIsLoading(); i++)
        {
            Assert.Same(first, MergedMesh(a));
            SameContents(both, first);
            _world.Frames(1);
        }

        Assert.True(a.IsLoaded);
        var second = MergedMesh(a);
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive());
        SameContents(chest, second);

        // Back to the first set: the new mesh fills the buffers the gone first mesh had.
        a.Header = AvatarWorld.Head;
        a.OnLoad();
        _world.Frames(10);
        var third = MergedMesh(a);
        SameContents(both, third);
        Assert.Same(firstVerts, third.Vertices);
        Assert.False(second.IsAlive());

        // Another avatar's build of the same parts leaves this one's mesh as it is.
        var b = Assembled();
        SameContents(both, third);
        SameContents(both, MergedMesh(b));
        Assert.NotSame(third.Vertices, MergedMesh(b).Vertices);
        b.Header = string.Empty;
        b.OnLoad();
        _world.Frames(10);
        SameContents(chest, MergedMesh(b));
        SameContents(both, third);
        Assert.True(third.IsAlive());
    }

    [Fact]
    public void Rebuilds_hold_on_to_no_tracked_mesh_they_destroyed()
    {
        // Each gone mesh's entry would keep its mesh and the whole old "CombineMesh" tree alive until a prune.
        var a = Assembled();
        // The count with one live merged mesh is the baseline. Each rebuild may add an entry only
        // if it also removes the one of the mesh it destroys; otherwise five rounds would leave at
        // least five too many.
        var held = RuntimeAssets.Count;
        var gone = new List<Mesh>();
        for (var i = 0; i < 5; i++)
        {
            gone.Add(MergedMesh(a));
            a.OnLoad();
            _world.Frames(10);
            Assert.True(a.IsLoaded);
        }

        Assert.All(gone, m => Assert.False(m.IsAlive()));
        Assert.Equal(held, RuntimeAssets.Count);
        Assert.True(MergedMesh(a).IsAlive());
    }

    /// <summary>
    /// The atlas has two holders, the avatar and the cache, and the test lets go of them one at a
    /// time with a sweep after each step. The local variable is no holder: the last sweep frees the
    /// texture while the test still refers to it.
    /// </summary>
    [Fact]
    public void An_atlas_no_avatar_and_no_cache_entry_holds_is_freed_by_the_unused_asset_sweep()
    {
        var a = Assembled();
        var atlas = a.CurrentAtlas!.resultMaterial!.GetTexture("_MainTex")!;
        RuntimeAssets.UnloadUnusedAssets();
        Assert.True(atlas.IsAlive());
        a.Clear();
        RuntimeAssets.UnloadUnusedAssets();
        Assert.True(atlas.IsAlive());
        PlayerTexManager.Instance!.crossSceneClear();
        RuntimeAssets.UnloadUnusedAssets();
        Assert.False(atlas.IsAlive());
    }

    /// <summary>
    /// Skeleton number, the seven paths given and the seven expected, in the order head, face,
    /// chest, hand, feet, weapon, wings. In these rows skeleton 1 falls back to the parts numbered
    /// 2 and skeleton 3 to those numbered 4. An empty path means that no part was asked for, and it
    /// stays empty instead of getting a default.
    /// </summary>
    public static TheoryData<int, string[], string[]> Validation => new()
    {
        // Remainder 150: the missing hand becomes skeleton 2's default hand.
        {
            1, ["RoleModels/Players/1000150/1000150_head", "", "", "RoleModels/Players/1000150/1000150_hand", "", "", ""],
            ["RoleModels/Players/1000150/1000150_head", "", "", "RoleModels/Players/2/2_hand", "", "", ""]
        },

        // Remainder 250: the missing hand and feet are dropped.
        {
            1, ["RoleModels/Players/1000250/1000250_head", "", "", "RoleModels/Players/1000250/1000250_hand", "RoleModels/Players/1000250/1000250_feet", "", ""],
            ["RoleModels/Players/1000250/1000250_head", "", "", "", "", "", ""]
        },

        // An interface path anywhere: every replacement is the interface variant; wings are dropped, weapon defaulted.
        {
            3, ["RoleModels/Players/1000150/1000150_head_ui", "RoleModels/Players/9/9_face", "RoleModels/Players/9/9_chest", "", "", "RoleModels/Weapons/9/9", "RoleModels/Wings/9/9"],
            ["RoleModels/Players/1000150/1000150_head_ui", "RoleModels/Players/4/4_face_ui", "RoleModels/Players/4/4_chest_ui", "", "", "RoleModels/Weapons/1000004/1000004_ui", ""]
        },

        // A missing head takes its default, and with it the default limbs whatever its part number (remainder 999).
        {
            1, ["RoleModels/Players/1000999/1000999_head", "", "", "RoleModels/Players/9/9_hand", "RoleModels/Players/9/9_feet", "", ""],
            ["RoleModels/Players/2/2_head", "", "", "RoleModels/Players/2/2_hand", "RoleModels/Players/2/2_feet", "", ""]
        },

        // A head path of another form is judged by its asset instead of failing: present, so limbs are dropped.
        {
            1, ["Heads/Custom", "", "", "RoleModels/Players/9/9_hand", "", "", ""],
            ["Heads/Custom", "", "", "", "", "", ""]
        },
        {
            1, ["RoleModels/Players/12ab", "", "", "RoleModels/Players/9/9_hand", "", "", ""],
            ["RoleModels/Players/2/2_head", "", "", "RoleModels/Players/2/2_hand", "", "", ""]
        },
    };

    /// <summary>
    /// The paths that count as existing assets; anything else is missing. Defaults such as 2_hand
    /// are not listed and still come out as results, so a replacement isn't rejected for failing
    /// this same check.
    /// </summary>
    private static readonly HashSet<string> Present = new(StringComparer.Ordinal)
    {
        "RoleModels/Players/1000150/1000150_head", "RoleModels/Players/1000250/1000250_head", "RoleModels/Players/1000150/1000150_head_ui", "Heads/Custom",
    };

    [Theory]
    [MemberData(nameof(Validation))]
    public void Part_validation_replaces_missing_parts_by_the_skeleton_defaults(int skeletonId, string[] paths, string[] expected)
    {
        // The array is rewritten in place, so the input itself is compared with the expected
        // paths.
        CharacterPlayerEntity.ValidateParts(skeletonId, paths, Present.Contains);
        Assert.Equal(expected, paths);
    }

    /// <summary>
    /// With skeleton number 0 no default takes the place of the face path, which goes to the loader
    /// as it is. Its failure is logged, and the load still finishes with the other parts.
    /// </summary>
    [Fact]
    public void Without_a_skeleton_number_the_paths_are_used_as_given()
    {
        var a = AvatarWorld.Avatar(skeletonId: 0);
        a.InitEntity(AvatarWorld.Skeleton, AvatarWorld.Head, "RoleModels/Players/7/7_face", AvatarWorld.Chest, "", "", "", "");
        _world.Frames(10);
        Assert.True(_world.Logged(LogLevel.Error, "<<CharacterPlayEntity>> Load Asset Faile ! "), string.Join("\n", _world.Lines));
        Assert.True(a.IsLoaded);
    }
}
