using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>Gives the bundle references of ".asset" loads back when its object is destroyed.</summary>
public class TextAssetWatcher : Behaviour
{
    public readonly List<string> bundleNames = new();

    public void AddBundleName(string name) => bundleNames.Add(name);

    protected override void OnDestroy()
    {
        if (AssetBundleManager.Peek is { } manager)
        {
            foreach (var name in bundleNames)
            {
                manager.UnloadAsset(name);
            }
        }
    }
}
