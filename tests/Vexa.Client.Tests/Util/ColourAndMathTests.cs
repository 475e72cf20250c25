/*
 * Checks the colour-code parser in CommonTools and the numeric helpers in EngineMath against fixed
 * values. The methods under test are called as statics, so the tests share no state and may run in
 * any order. Most cases sit on an edge: bad length, bad digit, index out of range, half-turn angle
 * or negative number.
 */
using System.Numerics;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Util;

public sealed class ColourAndMathTests
{
    /// <summary>
    /// The first character is skipped whatever it is, so x00000080 parses like a # code. Each
    /// following pair is one channel in the order r, g, b, a: 80 is 128, giving an alpha of
    /// 128/255.
    /// </summary>
    [Theory]
    [InlineData("#ffea09ff", 255, 234, 9, 255)]
    [InlineData("#FFEA09FF", 255, 234, 9, 255)]
    [InlineData("x00000080", 0, 0, 0, 128)]
    [InlineData("#983201ff", 152, 50, 1, 255)]
    public void ColourCodes(string code, int r, int g, int b, int a)
    {
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), CommonTools.ConvertStringToColor(code));
    }

    /// <summary>
    /// Seven, ten and zero characters all miss the required nine, so the result falls back to white
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("#ffea09")]
    [InlineData("#ffea09ff0")]
    [InlineData("")]
    public void WrongLengthGivesWhiteWithAWarning(string code)
    {
        using var log = new LogCapture();
        Assert.Equal(Color.White, CommonTools.ConvertStringToColor(code));
        Assert.True(log.Has(LogLevel.Warning, "颜色码位数不对"));
    }

    [Fact]
    public void NonHexPairIsAnError()
    {
        Assert.Throws<FormatException>(() => CommonTools.ConvertStringToColor("#gg0000ff"));
    }

    /// <summary>
    /// Characters that are not hex digits give 15, the same as F.
    /// </summary>
    [Theory]
    [InlineData('F', 15)]
    [InlineData('f', 15)]
    [InlineData('G', 15)]
    [InlineData(' ', 15)]
    [InlineData('9', 9)]
    [InlineData('e', 14)]
    [InlineData('A', 10)]
    public void HexToDecimal(char c, int expected) => Assert.Equal(expected, EngineMath.HexToDecimal(c));

    /// <summary>
    /// Indexes wrap in both directions, so -1 of 4 is 3. A max of 0 gives 0 and must not divide by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 3)]
    [InlineData(9, 4, 1)]
    [InlineData(5, 0, 0)]
    public void RepeatIndex(int val, int max, int expected) => Assert.Equal(expected, EngineMath.RepeatIndex(val, max));

    [Theory]
    [InlineData(7, 5, 4)]
    [InlineData(-3, 5, 0)]
    [InlineData(2, 5, 2)]
    public void ClampIndex(int val, int max, int expected) => Assert.Equal(expected, EngineMath.ClampIndex(val, max));

    /// <summary>
    /// Both ends of the range are kept: 540 - 360 stays 180, and -180 is not turned into 180.
    /// </summary>
    [Theory]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(-180f, -180f)]
    public void WrapAngle(float angle, float expected) => Assert.Equal(expected, EngineMath.WrapAngle(angle));

    [Fact]
    public void DigitsAndBits()
    {
        Assert.Equal(355f, EngineMath.RotateTowards(350f, 10f, 5f));
        // A space goes in front of a full group of eight bits, so four bits have none.
        Assert.Equal(" 00000101", EngineMath.IntToBinary(5, 8));
        Assert.Equal("0101", EngineMath.IntToBinary(5, 4));
        Assert.Equal(string.Empty, EngineMath.IntToBinary(5, 0));
        Assert.Equal("FFFFFF", EngineMath.DecimalToHex24(-1));
        // 300 is 0x12C, and only the low eight bits are kept.
        Assert.Equal("2C", EngineMath.DecimalToHex8(300));
        Assert.Equal("FFFFFFFF", EngineMath.DecimalToHex32(-1));
        Assert.Equal('F', EngineMath.DecimalToHexChar(20));
        Assert.Equal('B', EngineMath.DecimalToHexChar(11));
        Assert.Equal(-1, EngineMath.ColorToInt(Color.White));
        Assert.Equal(Color.White, EngineMath.IntToColor(-1) with { });
    }

    [Fact]
    public void Springs()
    {
        Assert.Equal(0f, EngineMath.SpringLerp(10f, 0f));
        // The second argument is capped at 1.
        Assert.Equal(EngineMath.SpringLerp(10f, 1f), EngineMath.SpringLerp(10f, 5f));
        Assert.InRange(EngineMath.SpringLerp(10f, 1f), 0.99f, 1f);
    }

    [Fact]
    public void DistanceToQuadrilateral()
    {
        Vector2[] square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];
        Assert.Equal(0f, EngineMath.DistanceToRectangle(square, new Vector2(5, 5)));
        Assert.Equal(3f, EngineMath.DistanceToRectangle(square, new Vector2(-3, 5)), 4);
    }
}
