using Vexa.Engine;

namespace Vexa.Client.Util;

/// <summary>The named interface palette. Its <see cref="white"/> is a grey-green, not pure white.</summary>
public static class MyColor
{
    public static Color white => Color.FromRgb(0xC4D4D1);

    public static Color green => Color.Green;

    public static Color blue => Color.FromRgb(0x0862C4);

    public static Color sky_blue => Color.FromRgb(0xABF2FF);

    public static Color purple => Color.FromRgb(0xC700F2);

    public static Color orange => Color.FromRgb(0xFFA100);

    public static Color red => Color.FromRgb(0xFF2323);

    public static Color black => Color.Black;

    public static Color gray => Color.Gray;

    public static Color yellow => Color.FromRgb(0xEDFC00);

    public static Color dark_red => Color.FromRgb(0x990000);

    public static Color dark_golden => Color.FromRgb(0xA47B02);

    public static Color setting_color => Color.FromRgb(0xA47B02);

    public static Color light_green => Color.FromRgb(0x299001);

    public static Color brown => Color.FromRgb(0x6E4A26);

    public static Color outline_color_0 => Color.FromRgb(0x34780A);

    public static Color outline_color_1 => Color.FromRgb(0xBE201E);

    public static Color outline_blue => Color.FromRgb(0xF5F1CC);

    public static Color outline_green => Color.FromRgb(0xF5F1CC);

    public static Color outline_purple => Color.FromRgb(0xF5F1CC);

    public static Color outline_orange => Color.FromRgb(0xF5F1CC);

    public static Color outline_golden => Color.FromRgb(0x983201);

    public static Color toggle_green => Color.FromRgb(0x8BFF00);

    public static Color toggle_gray => Color.FromRgb(0xBBBBBB);

    public static Color lineup_di => Color.FromRgb(0xFEE909);

    public static Color lineup_shui => Color.FromRgb(0x0073DD);

    public static Color lineup_huo => Color.FromRgb(0xE15003);

    public static Color lineup_feng => Color.FromRgb(0x029035);

    public static Color scene_npc_color => CommonTools.ConvertStringToColor("#ffea09ff");

    public static Color scene_npc_outline_color => CommonTools.ConvertStringToColor("#983201ff");

    public static IReadOnlyList<Color> outline_colors { get; } =
    [
        Color.FromRgb(0xC4D4D1), Color.FromRgb(0xF5F1CC), Color.FromRgb(0xF5F1CC),
        Color.FromRgb(0xF5F1CC), Color.FromRgb(0xF5F1CC), Color.FromRgb(0x983201),
    ];

    public static IReadOnlyList<Color> lineup_colors { get; } =
    [
        Color.FromRgb(0xC4D4D1), Color.FromRgb(0xFEE909), Color.FromRgb(0x0073DD),
        Color.FromRgb(0xE15003), Color.FromRgb(0x029035),
    ];

    public static IReadOnlyList<Color> lineup_darkbg_colors { get; } =
    [
        Color.FromRgb(0xC4D4D1),
        CommonTools.ConvertStringToColor("#fce700ff"),
        CommonTools.ConvertStringToColor("#0bd7fdff"),
        CommonTools.ConvertStringToColor("#ff2323ff"),
        CommonTools.ConvertStringToColor("#58c715ff"),
    ];
}
