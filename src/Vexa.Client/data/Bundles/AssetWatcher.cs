using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// On a template from a bundle and on every instance of it: the first enabled instance counts the bundle in,
/// the last one disabled gives the bundle's references back.
/// </summary>
public class AssetWatcher : Behaviour
{
    public string bundleName = string.Empty;
    public bool loaded;

    protected override void OnEnable()
    {
        if (!loaded && AssetBundleManager.Peek is { } manager)
        {
            manager.LoadAsset(bundleName, SceneObject);
        }

        loaded = true;
    }

    protected override void OnDisable()
    {
        loaded = false;
        AssetBundleManager.Peek?.UnloadAsset(bundleName, SceneObject);
    }
}
