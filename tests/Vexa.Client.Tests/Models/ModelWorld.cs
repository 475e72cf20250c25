/*
 * Gives the model tests a resettable engine host, a log capture and a way to place model templates
 * in the normal pool without packing bundles. The constructor resets the host first and then
 * attaches the model services, and Dispose puts the bundle mode back and ends the capture. A test
 * adds its templates before it loads the models that need them. The two listed entity classes
 * share one static set of missing paths, which lets a test steer a load to its fallback.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Tests.Models;

/// <summary>A fresh host on a manual clock with the model pools; templates are put straight into the "CharacterNormal" pool.</summary>
internal sealed class ModelWorld : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so lines logged during the setup are
    /// captured too.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly bool _mode;

    public ModelWorld()
    {
        Clock = new ManualTimeSource();
        Host = EngineHost.Reset(Clock);
        // AssetBundleMode is static; the value found here is kept so that Dispose can hand it back
        // to later tests.
        _mode = AppConst.AssetBundleMode;
        AppConst.AssetBundleMode = false;
        ModelsSetup.Attach();
        ShaderManager.ResetForTests();
        BalancEntityLoader.FpsSource = () => 60;
        BalancEntityLoader.MemorySource = () => 100;
        // These SwingBone values are static and would otherwise carry over from an earlier test.
        SwingBone.m_SceneRoleNum = 0;
        SwingBone.m_ReduceDis = 0f;
        SwingBone.m_curRolePos = Vector3.Zero;
    }

    public ManualTimeSource Clock { get; }

    public EngineHost Host { get; }

    public List<(LogLevel Level, string Message)> Lines => _log.Lines;

    public bool Logged(LogLevel level, string text) => _log.Has(level, text);

    public CachePoolAsync Pool => BalancEntityLoader.Instance!.Cache.NormalPool;

    /// <summary>A humanoid-like template: a clip player with "idle" and "walk", a skinned body and joints.</summary>
    public SceneObject AddTemplate(string name, string shader = ModelShaders.Actor, bool withAnimation = true)
    {
        var root = TemplateStore.Adopt(new SceneObject(name));
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform, false);
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = new Mesh { Vertices = new[] { Vector3.Zero } };
        // Only the first material takes the requested shader; the second is an Actor material in
        // each template, so a test can see how one material affects its neighbour.
        skinned.SharedMaterials = new[] { new Material(Shader.Find(shader)!) { Name = name + "_mat" }, new Material(Shader.Find(ModelShaders.Actor)!) { Name = name + "_mat2" } };
        Joint(root.Transform, "exp_center");
        var hidden = Joint(root.Transform, "hidden");
        // The inactive joint holds a second "exp_center", which lets tests check both the search
        // below inactive objects and the choice between equal names.
        hidden.SceneObject.SetActive(false);
        Joint(hidden, "exp_center");
        Joint(hidden, "exp_lwpn");
        if (withAnimation)
        {
            var anim = root.AddComponent<Anim>();
            anim.playAutomatically = false;
            anim.AddClip(Clip("idle", 1f), "idle");
            anim.AddClip(Clip("walk", 0.8f), "walk");
        }

        Pool.SpawnPrefabPool(root);
        return root;
    }

    private static Transform Joint(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }

    private static AnimationClip Clip(string name, float length)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
        // The body's height rises from 0 to 1 over the clip, so the last key, at 0.8 for "walk",
        // gives the clip its length.
        clip.SetCurve("body", "localPosition.y", AnimationCurve.Linear(0, 0, length, 1));
        return clip;
    }

    public void Dispose()
    {
        AppConst.AssetBundleMode = _mode;
        _log.Dispose();
    }
}

/// <summary>A normal model whose asset test answers from a list, so missing assets can be shown.</summary>
public sealed class ListedNormalEntity : CharacterNormalEntity
{
    /// <summary>
    /// The set is static and nothing here empties it, so a path added by one test stays missing for
    /// later ones. Case is ignored when paths are compared.
    /// </summary>
    public static HashSet<string> Missing { get; } = new(StringComparer.OrdinalIgnoreCase);

    public override bool CheckAssetExist(string asset) => !Missing.Contains(asset);
}

public sealed class ListedCommonEntity : CharacterCommonEntity
{
    public override bool CheckAssetExist(string asset) => !ListedNormalEntity.Missing.Contains(asset);
}
