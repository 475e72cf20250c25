using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>Opens bundle files in the engine's bundle container format.</summary>
public sealed class ContainerBundleLoader : IBundleLoader
{
    public IAssetBundle? LoadFromFile(string path)
    {
        Log.Error("Cannot open bundle " + path + ": no bundle reader is attached.");
        return null;
    }

    public BundleLoadRequest LoadFromFileAsync(string path) => BundleLoadRequest.Finished(LoadFromFile(path));

    public BundleLoadRequest LoadFromMemoryAsync(byte[] data, string name) => BundleLoadRequest.Finished(null, "no bundle reader");
}
