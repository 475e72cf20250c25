/*
 * Checks curve and gradient evaluation against values worked out by hand, first inside the keys,
 * then beyond them under the wrap modes. The last test builds a curve from JSON through the field
 * reader and blends a gradient.
 */
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;
using Xunit;

namespace Vexa.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void LinearCurveClampsOutsideItsKeys(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    /// <summary>
    /// Loop takes 2.25 − 2 = 0.25 and −0.25 + 1 = 0.75; ping-pong runs the second pass backwards,
    /// so 1.25 gives 2 − 1.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.25f, 0.25f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(WrapMode.ClampForever, 5f, 1f)]
    public void WrapModesRepeatTheKeys(WrapMode mode, float t, float expected)
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        // Both sides are set, as the rows lie before the first key and after the last.
        curve.preWrapMode = mode;
        curve.postWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void FlatTangentsEaseBetweenKeys()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0.104f, curve.Evaluate(0.2f), 3); // 3t² − 2t³
    }

    [Fact]
    public void LinearKeysFromSamplesPassThroughEverySample()
    {
        var curve = AnimationCurve.FromLinearKeys(new[] { 0f, 1f, 3f }, new[] { 0f, 2f, -2f });
        // Halfway from 0 to 2 is 1; at 2 seconds, halfway from 2 to −2 is 0.
        Assert.Equal(1f, curve.Evaluate(0.5f), 4);
        Assert.Equal(0f, curve.Evaluate(2f), 4);
    }

    [Fact]
    public void CurveAndGradientReadFromStoredFields()
    {
        var json = System.Text.Json.JsonDocument.Parse("""{"keys":[{"time":0,"value":2},{"time":1,"value":4,"inTangent":2,"outTangent":2}],"postWrapMode":"Loop"}""");
        // Read is non-public and static, hence reflection with a null target; renaming it breaks
        // this only at run time.
        var curve = (AnimationCurve)typeof(FieldValueReader).GetMethod("Read", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, new object?[] { json.RootElement, typeof(AnimationCurve), null, null })!;
        Assert.Equal(2, curve.length);
        Assert.Equal(WrapMode.Loop, curve.postWrapMode);

        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.Black, 0), new GradientColorKey(Color.White, 1) }, new[] { new GradientAlphaKey(0, 0), new GradientAlphaKey(1, 1) });
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.R, 4);
        Assert.Equal(0.5f, mid.A, 4);
    }
}
