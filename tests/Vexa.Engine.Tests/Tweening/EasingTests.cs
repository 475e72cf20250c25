/*
 * Checks easing curves as plain functions of time from 0 to 1, and the shake tween that runs over
 * frames. The easing tests call Easing.Evaluate directly, at the ends, at points worked out by
 * hand and along a fine row of samples. The shake test needs a TestEngine, since a tween moves
 * only when frames run.
 */
using Vexa.Engine.Tweening;

namespace Vexa.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Takes its rows from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroEndsAtOneAndIsFinite(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // Only finiteness is asked for between the ends, since some eases leave the range on
        // purpose; OutElastic reaches 1.25 at 0.1.
        for (var i = 0; i <= 100; i++)
        {
            Assert.True(float.IsFinite(Easing.Evaluate(ease, i / 100f)), $"{ease} at {i / 100f}");
        }
    }

    /// <summary>
    /// The numbers come from the formulas: InQuint at 0.5 is 0.5^5 = 0.03125, and InCirc at 0.6 is
    /// 1 - sqrt(1 - 0.36) = 0.2.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InElastic, 0.9f, -0.25f)]
    [InlineData(Ease.Flash, 0.1f, 0.5f)]
    [InlineData(Ease.Flash, 0.3f, 0.5f)]
    [InlineData(Ease.OutFlash, 0.5f, 0.5f)]
    public void EasesMatchHandValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void AFlashEaseGoesBackAndForthBeforeItEnds()
    {
        var turns = 0;
        var last = Easing.Evaluate(Ease.Flash, 0f);
        var rising = true;
        for (var i = 1; i <= 1000; i++)
        {
            var v = Easing.Evaluate(Ease.Flash, i / 1000f);
            // Counts a turn when the direction changes; equal neighbours change nothing. Three
            // legs, up, down and up, would give two turns, hence the count less one below.
            if ((v < last && rising) || (v > last && !rising))
            {
                turns++;
                rising = !rising;
            }

            last = v;
        }

        Assert.Equal(Easing.FlashCount - 1, turns);
    }
}

public sealed class ShakeTweenTests
{
    [Fact]
    public void AShakeJoltsAroundItsStartWithinTheStrengthAndEndsWhereItBegan()
    {
        using var engine = new TestEngine();
        var t = new SceneObject("cam").Transform;
        t.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var strength = new System.Numerics.Vector3(0.5f, 0.2f, 0.5f);
        var tween = Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, 1f, strength, vibrato: 10, seed: 5).SetTarget(t);
        var moved = 0f;

        // Twelve frames of 0.1 s cover the one second shake with two to spare, so the last offsets
        // checked include the return to the start.
        for (var i = 0; i < 12; i++)
        {
            engine.Host.RunFrames(1, 0.1f);
            var off = t.LocalPosition - new System.Numerics.Vector3(1, 2, 3);
            moved = MathF.Max(moved, off.Length());
            Assert.True(MathF.Abs(off.X) <= 0.5001f && MathF.Abs(off.Y) <= 0.2001f && MathF.Abs(off.Z) <= 0.5001f, $"{off}");
        }

        // Without this, a shake that never moved would pass the other checks.
        Assert.True(moved > 0.05f);
        Assert.True(tween.IsComplete);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), t.LocalPosition);
    }
}
