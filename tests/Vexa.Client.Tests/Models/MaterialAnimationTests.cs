/*
 * Checks how animated material properties reach the materials of a renderer. Clips are added to
 * mLayers, and once frames run, the component sorts them into groups in Mapping and writes one
 * result per group. The expected values show how each kind of property combines within its group.
 * Other tests cover material indices, a second component on the same object and the naming of new
 * clips.
 */
using System.Numerics;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Models;

public class MaterialAnimationTests
{
    /// <summary>
    /// Returns the renderer's materials along with the component, so that a test can read what the
    /// animation wrote to them.
    /// </summary>
    private static (MaterialAnimation Anim, Material[] Materials) Rig(int materialCount)
    {
        var obj = new SceneObject("fx");
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterials = Enumerable.Range(0, materialCount).Select(_ => new Material(Shader.Find(ModelShaders.Actor)!)).ToArray();
        return (obj.AddComponent<MaterialAnimation>(), r.SharedMaterials);
    }

    /// <summary>
    /// Both curves are constant, so the result doesn't depend on how much time the frames take.
    /// </summary>
    private static MotionAnim Clip(MotionPropertyType type, string property, float value, TextureMotionType motion = TextureMotionType.scroll, int material = 0) => new()
    {
        mMotionProperty = type,
        mShaderProperty = property,
        mAnimCurveX = AnimationCurve.Constant(0, 1, value),
        mAnimCurveY = AnimationCurve.Constant(0, 1, value),
        mTextureMotionType = motion,
        mMaterialID = material,
    };

    [Fact]
    public void GroupsCombineFloatsColoursAndOffsets()
    {
        using var world = new ModelWorld();
        var (anim, mats) = Rig(1);
        anim.mLayers.Add(Clip(MotionPropertyType.Float, "_Trans", 0.3f));
        anim.mLayers.Add(Clip(MotionPropertyType.Float, "_Trans", 0.4f));
        var red = Clip(MotionPropertyType.Color, "_MainColor", 0);
        red.mGradient.SetKeys(new[] { new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Red, 1) }, new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1) });
        var clear = Clip(MotionPropertyType.Color, "_MainColor", 0);
        clear.mGradient.SetKeys(new[] { new GradientColorKey(Color.Blue, 0), new GradientColorKey(Color.Blue, 1) }, new[] { new GradientAlphaKey(0, 0), new GradientAlphaKey(0, 1) });
        anim.mLayers.Add(red);
        anim.mLayers.Add(clear);
        anim.mLayers.Add(Clip(MotionPropertyType.TexEnv, "_MainTex", 2.25f));
        anim.mLayers.Add(Clip(MotionPropertyType.TexEnv, "_OcclusionMap", 2.25f, TextureMotionType.scale));
        anim.mLayers.Add(Clip(MotionPropertyType.Vector, "_LightDir", 5f));
        world.Host.RunFrames(2);
        // Seven clips make five groups, because the two on _Trans share one and so do the two on
        // _MainColor.
        Assert.Equal(5, anim.Mapping.Count);
        Assert.Equal(0.7f, mats[0].GetFloat("_Trans"), 4);
        // Colours are averaged, alpha included: red with alpha 1 and blue with alpha 0 give 0.5
        // for red, blue and alpha. Floats add up instead, as 0.3 + 0.4 = 0.7 above.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), mats[0].GetColor("_MainColor"));
        // A scroll offset keeps only its fraction, 2.25 becoming 0.25, while the scale below keeps
        // the full 2.25.
        Assert.Equal(new Vector2(0.25f, 0.25f), mats[0].GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(2.25f, 2.25f), mats[0].GetTextureScale("_OcclusionMap"));
        Assert.Equal(new Vector4(0.4f, 0.8f, -0.5f, 0), mats[0].GetVector("_LightDir"));
    }

    [Fact]
    public void ScrollAndFlipbookFormTwoGroupsAndTheLaterWins()
    {
        using var world = new ModelWorld();
        var (anim, mats) = Rig(1);
        anim.mLayers.Add(Clip(MotionPropertyType.TexEnv, "_MainTex", 0.1f));
        anim.mLayers.Add(Clip(MotionPropertyType.TexEnv, "_MainTex", 0.6f, TextureMotionType.flipbook));
        world.Host.RunFrames(2);
        Assert.Equal(2, anim.Mapping.Count);
        // The result is 0.6 and not the sum 0.7: the groups are written one after the other, and
        // the later replaces the earlier.
        Assert.Equal(0.6f, mats[0].GetTextureOffset("_MainTex").X, 4);
    }

    [Fact]
    public void AShrinkingMaterialListClampsTheIndicesAndASecondComponentLeaves()
    {
        using var world = new ModelWorld();
        var (anim, _) = Rig(3);
        anim.mLayers.Add(Clip(MotionPropertyType.Float, "_Trans", 0.5f, material: 2));
        world.Host.RunFrames(2);
        var r = anim.SceneObject.GetComponent<MeshRenderer>()!;
        var single = new Material(Shader.Find(ModelShaders.Actor)!);
        r.SharedMaterials = new[] { single };
        world.Host.RunFrames(1);
        // Index 2 is beyond the one remaining material and becomes 0. The clip's own field is
        // changed, so the old index is lost even if the list grows again.
        Assert.Equal(0, anim.mLayers[0].mMaterialID);
        Assert.Equal(0.5f, single.GetFloat("_Trans"));

        var extra = anim.SceneObject.AddComponent<MaterialAnimation>();
        world.Host.RunFrames(1);
        Assert.False(extra.IsAlive());
        Assert.True(world.Logged(LogLevel.Warning, "MaterialAnimation script already added to gameobject: fx"));
    }

    [Fact]
    public void AddedClipsAreNamedByCount()
    {
        using var world = new ModelWorld();
        var (anim, _) = Rig(1);
        anim.AddAnimClip();
        var second = anim.AddAnimClip();
        // The number is the count of clips after the addition, hence 2 for the second.
        Assert.Equal("Anim_2", second.AnimName);
        Assert.True(second.Foldout);
        // An index past the end is ignored without an exception.
        anim.RemoveAnimClip(5);
        Assert.Equal(2, anim.mLayers.Count);
    }
}
