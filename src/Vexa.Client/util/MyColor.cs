/*
 * Supplies fixed interface colours through static get-only members. Hex numbers go through Rgb,
 * "#rrggbbaa" strings through CommonTools.ConvertStringToColor, and green, black and gray come
 * from the engine's Color. Single colours are worked out at each read, while the lists are built
 * once, when the type is initialised. The lists repeat the numbers instead of reading the
 * properties, so a changed colour must be changed in both.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Utilities;

/// <summary>The named interface palette. Its <see cref="white"/> is a grey-green, not pure white.</summary>
public static class MyColor
{
    public static Color white => Rgb(0xC4D4D1);

    public static Color green => Color.Green;

    public static Color blue => Rgb(0x0862C4);

    public static Color sky_blue => Rgb(0xABF2FF);

    public static Color purple => Rgb(0xC700F2);

    public static Color orange => Rgb(0xFFA100);

    public static Color red => Rgb(0xFF2323);

    public static Color black => Color.Black;

    public static Color gray => Color.Gray;

    public static Color yellow => Rgb(0xEDFC00);

    public static Color dark_red => Rgb(0x990000);

    public static Color dark_golden => Rgb(0xA47B02);

    public static Color setting_color => Rgb(0xA47B02);

    public static Color light_green => Rgb(0x299001);

    public static Color brown => Rgb(0x6E4A26);

    public static Color outline_color_0 => Rgb(0x34780A);

    public static Color outline_color_1 => Rgb(0xBE201E);

    /// <summary>
    /// Same value as the green, purple and orange outlines.
    /// </summary>
    public static Color outline_blue => Rgb(0xF5F1CC);

    public static Color outline_green => Rgb(0xF5F1CC);

    public static Color outline_purple => Rgb(0xF5F1CC);

    public static Color outline_orange => Rgb(0xF5F1CC);

    public static Color outline_golden => Rgb(0x983201);

    public static Color toggle_green => Rgb(0x8BFF00);

    public static Color toggle_gray => Rgb(0xBBBBBB);

    public static Color lineup_di => Rgb(0xFEE909);

    public static Color lineup_shui => Rgb(0x0073DD);

    public static Color lineup_huo => Rgb(0xE15003);

    public static Color lineup_feng => Rgb(0x029035);

    public static Color scene_npc_color => CommonTools.ConvertStringToColor("#ffea09ff");

    public static Color scene_npc_outline_color => CommonTools.ConvertStringToColor("#983201ff");

    /// <summary>
    /// Slot 0 holds the value of white, slots 1 to 4 the shared outline value and slot 5 that of
    /// outline_golden.
    /// </summary>
    public static IReadOnlyList<Color> outline_colors { get; } =
    [
        Rgb(0xC4D4D1), Rgb(0xF5F1CC), Rgb(0xF5F1CC),
        Rgb(0xF5F1CC), Rgb(0xF5F1CC), Rgb(0x983201),
    ];

    /// <summary>
    /// After white's value come di, shui, huo and feng, in that order.
    /// </summary>
    public static IReadOnlyList<Color> lineup_colors { get; } =
    [
        Rgb(0xC4D4D1), Rgb(0xFEE909), Rgb(0x0073DD),
        Rgb(0xE15003), Rgb(0x029035),
    ];

    /// <summary>
    /// Has as many slots as lineup_colors, with the same slot 0.
    /// </summary>
    public static IReadOnlyList<Color> lineup_darkbg_colors { get; } =
    [
        Rgb(0xC4D4D1),
        CommonTools.ConvertStringToColor("#fce700ff"),
        CommonTools.ConvertStringToColor("#0bd7fdff"),
        CommonTools.ConvertStringToColor("#ff2323ff"),
        CommonTools.ConvertStringToColor("#58c715ff"),
    ];

    /// <summary>
    /// Ignores the top eight bits and sets alpha to 1: 0xFFA100 gives about (1, 0.63, 0, 1).
    /// </summary>
    private static Color Rgb(uint rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
