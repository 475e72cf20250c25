using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>Holds the bundle references of the textures and sprites an object shows while it is enabled.</summary>
public class TextureWatcher : Behaviour
{
    public readonly List<string> bundleNames = new();
    public bool loaded;

    /// <summary>Records a bundle the owner now uses; an inactive owner gives the fresh reference back at once.</summary>
    public void AddBundleName(string name)
    {
        bundleNames.Add(name);
        if (!SceneObject.ActiveSelf)
        {
            AssetBundleManager.Peek?.UnloadAsset(name);
        }
    }

    protected override void OnEnable()
    {
        if (loaded)
        {
            return;
        }

        if (AssetBundleManager.Peek is { } manager)
        {
            foreach (var name in bundleNames)
            {
                manager.LoadAsset(name);
            }
        }

        loaded = true;
    }

    protected override void OnDisable()
    {
        loaded = false;
        if (AssetBundleManager.Peek is { } manager)
        {
            foreach (var name in bundleNames)
            {
                manager.UnloadAsset(name);
            }
        }
    }
}
