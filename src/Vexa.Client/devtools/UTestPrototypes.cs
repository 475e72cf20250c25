using Vexa.Engine;

namespace Vexa.Client.DevTools;

/// <summary>The level-of-detail test's prototypes: the children of the scene object "Prototypes".</summary>
public static class UTestPrototypes
{
    public static List<SceneObject> Prototypes { get; } = new();

    /// <summary>Collects the children of "Prototypes"; none when the scene has no such object.</summary>
    public static void Collect()
    {
        Prototypes.Clear();
        if (SceneObject.Find("Prototypes") is not { } root)
        {
            return;
        }

        foreach (var child in root.Transform.Children)
        {
            Prototypes.Add(child.SceneObject);
        }
    }
}
