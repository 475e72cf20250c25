using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

public sealed partial class PanelManager
{
    private static readonly HashSet<string> BuiltinSprites = new(StringComparer.Ordinal)
    {
        "Background", "UIMask", "UISprite", "Knob", "InputFiledBackground", "DropdownArrow", "Checkmark",
    };

    /// <summary>
    /// Development check: logs every image of the panel that uses one of the UI toolkit's built-in sprites and
    /// every text on the built-in "Sprites-Default" material, inactive ones included. Returns how many it found.
    /// </summary>
    public static int CheckPanelRedundancy(SceneObject panel)
    {
        var found = 0;
        foreach (var image in panel.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.Sprite is { } sprite && BuiltinSprites.Contains(sprite.Name))
            {
                Report(panel, image.SceneObject, sprite.Name);
                found++;
            }
        }

        foreach (var text in panel.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.Material is { Name: "Sprites-Default" })
            {
                Report(panel, text.SceneObject, text.Material.Name);
                found++;
            }
        }

        return found;
    }

    private static void Report(SceneObject panel, SceneObject obj, string resource)
    {
        Log.Error(string.Format("{0} uses the built-in resource {1} in panel {2}", HierarchyPath(obj), resource, panel.Name));
        Log.Error("Remove the built-in UI resources with the interface redundancy clean-up tool.");
    }

    private static string HierarchyPath(SceneObject obj)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            parts.Add(t.SceneObject.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }
}
