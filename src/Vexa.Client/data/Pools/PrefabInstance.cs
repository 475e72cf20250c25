using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>Remembers the template an object was made from.</summary>
public class PrefabInstance : Component
{
    public SceneObject? prefab;
}
