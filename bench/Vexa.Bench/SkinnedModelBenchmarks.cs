/*
 * Times an engine frame over 100 animated, skinned models against a loop that writes fixed poses
 * to 100 equally built models and updates their skins. Setup puts both groups in one scene: the
 * host's frame drives the first, while the second has its renderers disabled and is posed by the
 * baseline loop. Model and Chain build the same skeleton for both, so each side handles 30 clip
 * bones and 4 chain bones per model. Clip makes the two looping animations that the first group
 * blends.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;

namespace Vexa.Bench;

/// <summary>
/// One frame of 100 skinned models (30 bones, two cross-fading clip states, a 4-bone swing chain each): clip
/// sampling and blending, the chain, skin matrices. Against writing the same poses, precomputed, to the bones
/// (the 30 clip bones' rotations and the chain bones' positions and rotations) and taking their skin matrices,
/// which a skinned model's frame needs wherever its poses come from.
/// Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SkinnedModelBenchmarks
{
    private const int Models = 100;
    private const int Bones = 30;
    private const int ChainBones = 4;

    /// <summary>
    /// The three plain lists run in parallel: index m gives one model's clip bones, its renderer
    /// and its chain, so Setup must add to them together.
    /// </summary>
    private readonly List<Transform[]> _plainBones = new();
    private readonly List<SkinnedMeshRenderer> _plainSkins = new();
    private readonly List<Transform[]> _plainChains = new();
    /// <summary>
    /// One pose shared by the 100 plain models, indexed like their bones; the baseline only reads
    /// it.
    /// </summary>
    private readonly Quaternion[] _pose = new Quaternion[Bones];
    private readonly Vector3[] _chainPositions = new Vector3[ChainBones];
    private readonly Quaternion[] _chainRotations = new Quaternion[ChainBones];
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        _host = EngineHost.Reset(new ManualTimeSource());
        var walk = Clip("walk", 0.4f);
        var run = Clip("run", 0.8f);
        for (var m = 0; m < Models; m++)
        {
            var (root, bones) = Model("m" + m);
            var anim = root.AddComponent<Vexa.Engine.Animation.Animation>();
            anim.playAutomatically = false;
            anim.AddClip(walk, "walk");
            anim.AddClip(run, "run");
            anim.Play("walk");

            // A fade that never ends keeps both states blending.
            anim.CrossFade("run", 1e6f);
            // The chain hangs from the last clip bone, so it inherits the movement of the whole
            // skeleton above it.
            var chainRoot = Chain(bones[Bones - 1]);
            var swing = bones[Bones - 1].SceneObject.AddComponent<SwingBone>();
            swing.m_Root = chainRoot;
            swing.m_UpdateRate = 0f;
        }

        // These frames run before the plain models exist, so the animated group gets its first-use
        // work done outside the timing.
        _host.RunFrames(3);
        for (var m = 0; m < Models; m++)
        {
            var (root, bones) = Model("p" + m);
            var skin = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
            // With the renderer disabled, the skinning of this model is left to the baseline's
            // explicit UpdateSkin call.
            skin.Enabled = false;
            _plainBones.Add(bones);
            _plainSkins.Add(skin);
            var chain = new Transform[ChainBones];
            chain[0] = Chain(bones[Bones - 1]);
            for (var i = 1; i < ChainBones; i++)
            {
                // Chain nests each bone under the one before, so following the first child from
                // the root yields the bones in order.
                chain[i] = chain[i - 1].GetChild(0);
            }

            _plainChains.Add(chain);
        }

        for (var b = 0; b < Bones; b++)
        {
            // The angle grows with the index, from 0 for bone 0 to 0.29 rad for bone 29.
            _pose[b] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.01f * b);
        }

        for (var i = 0; i < ChainBones; i++)
        {
            _chainPositions[i] = new Vector3(0.001f * i, -0.1f, 0);
            _chainRotations[i] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.02f * i);
        }
    }

    private static AnimationClip Clip(string name, float amount)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
        var path = "";
        for (var b = 0; b < Bones; b++)
        {
            // Curves are bound by path from the animated root, so bone 2 is "b0/b1/b2"; the names
            // must match those that Model gives its bones.
            path = b == 0 ? "b0" : path + "/b" + b;
            // A step of 0.785 is about a quarter of pi, so nine keys span one sine cycle: key 2
            // reaches the full amount, and key 8 returns close to key 0, which lets the loop wrap
            // without a jump.
            var keys = Enumerable.Range(0, 9).Select(k => Quaternion.CreateFromAxisAngle(Vector3.UnitX, amount * MathF.Sin(k * 0.785f))).ToArray();
            // The keys lie an eighth of a second apart, so a clip lasts one second.
            var times = Enumerable.Range(0, 9).Select(k => k / 8f).ToArray();
            clip.SetCurve(path, "localRotation.x", AnimationCurve.FromLinearKeys(times, keys.Select(q => q.X).ToArray()));
            clip.SetCurve(path, "localRotation.y", AnimationCurve.FromLinearKeys(times, keys.Select(q => q.Y).ToArray()));
            clip.SetCurve(path, "localRotation.z", AnimationCurve.FromLinearKeys(times, keys.Select(q => q.Z).ToArray()));
            clip.SetCurve(path, "localRotation.w", AnimationCurve.FromLinearKeys(times, keys.Select(q => q.W).ToArray()));
        }

        return clip;
    }

    private static (SceneObject Root, Transform[] Bones) Model(string name)
    {
        var root = new SceneObject(name);
        var bones = new Transform[Bones];
        var parent = root.Transform;
        for (var b = 0; b < Bones; b++)
        {
            bones[b] = new SceneObject("b" + b).Transform;
            // Each bone becomes the parent of the next, giving a single line of 30 bones, the
            // deepest hierarchy for that count.
            bones[b].SetParent(parent, false);
            bones[b].LocalPosition = new Vector3(0, 0.1f, 0);
            parent = bones[b];
        }

        // Vertex b follows bone b alone with weight 1. Bone b rests 0.1 * (b + 1) above the root,
        // and its bind pose moves back by the same amount: bone 2 is at 0.3 and its bind pose
        // translates by -0.3.
        var mesh = new Mesh
        {
            Vertices = Enumerable.Range(0, Bones).Select(b => new Vector3(0, b * 0.1f, 0)).ToArray(),
            BoneWeights = Enumerable.Range(0, Bones).Select(b => new BoneWeight(b, 0, 0, 0, 1, 0, 0, 0)).ToArray(),
            BindPoses = Enumerable.Range(0, Bones).Select(b => Matrix4x4.CreateTranslation(0, -0.1f * (b + 1), 0)).ToArray(),
        };
        var skinned = root.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = mesh;
        skinned.bones = bones;
        return (root, bones);
    }

    private static Transform Chain(Transform under)
    {
        Transform? first = null;
        var parent = under;
        for (var i = 0; i < ChainBones; i++)
        {
            var t = new SceneObject("eRibbon0" + (i + 1)).Transform;
            t.SetParent(parent, false);
            t.LocalPosition = new Vector3(0, -0.1f, 0);
            // Keeps the topmost bone, which callers need as the chain's root; later passes leave
            // it unchanged.
            first ??= t;
            parent = t;
        }

        return first!;
    }

    [Benchmark(Baseline = true)]
    public void PrecomputedPoses()
    {
        for (var m = 0; m < _plainBones.Count; m++)
        {
            var bones = _plainBones[m];
            for (var b = 0; b < bones.Length; b++)
            {
                bones[b].LocalRotation = _pose[b];
            }

            var chain = _plainChains[m];
            for (var i = 0; i < chain.Length; i++)
            {
                chain[i].LocalPosition = _chainPositions[i];
                chain[i].LocalRotation = _chainRotations[i];
            }

            // Comes after the bone writes because the skin matrices are computed from the bones'
            // current transforms.
            _plainSkins[m].UpdateSkin();
        }
    }

    [Benchmark]
    public void SkinnedFrame() => _host.RunFrame(1f / 30f);
}
