using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Utilities;

/// <summary>Colour codes and small shared helpers.</summary>
public static class CommonTools
{
    /// <summary>"#RRGGBBAA" (first unit not checked) to a colour; any other length gives white with a warning.</summary>
    public static Color ConvertStringToColor(string colorStr)
    {
        ArgumentNullException.ThrowIfNull(colorStr);
        if (colorStr.Length != 9)
        {
            Log.Warning("颜色码位数不对");
            return Color.White;
        }

        return new Color(Pair(colorStr, 1), Pair(colorStr, 3), Pair(colorStr, 5), Pair(colorStr, 7));
    }

    public static int GetPlayerShape(int shape, int setno, int fashion)
    {
        _ = setno;
        if (shape == 2010019)
        {
            return 2010019;
        }

        return fashion != 0 ? fashion : shape;
    }

    /// <summary>Sets the sorting order of every active renderer on the object and below it; nothing for an absent object.</summary>
    public static void SetGameObjectSortOrder(SceneObject? go, int order)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        foreach (var renderer in go!.GetComponentsInChildren<Renderer>())
        {
            if (renderer.Enabled)
            {
                renderer.SortingOrder = order;
            }
        }
    }

    private static float Pair(string s, int start) =>
        int.Parse(s.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;
}
