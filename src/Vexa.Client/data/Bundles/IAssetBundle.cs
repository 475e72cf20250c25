using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>An opened bundle: named assets looked up case-insensitively.</summary>
public interface IAssetBundle
{
    /// <summary>The bundle's name (its path relative to the data folder).</summary>
    string Name { get; }

    /// <summary>The asset of that name when it is of <paramref name="type"/>; null otherwise.</summary>
    object? LoadAsset(string name, Type type);

    /// <summary>Loads an asset over frames; the request finishes with null when the asset is missing.</summary>
    AssetLoadRequest LoadAssetAsync(string name, Type type);

    /// <summary>Every asset of <paramref name="type"/> (every asset when null), in the bundle's order; null when the bundle cannot give any.</summary>
    object[]? LoadAllAssets(Type? type);

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets taken from it are released too.</summary>
    void Unload(bool unloadAllLoadedObjects);

    /// <summary>Frees the assets taken out so far while the bundle stays open; returns how many went.</summary>
    int ReleaseLoadedAssets() => 0;
}

/// <summary>Opens bundle files and bytes, synchronously or over frames.</summary>
public interface IBundleLoader
{
    /// <summary>Opens the bundle file; null (with a logged error) when it cannot be read.</summary>
    IAssetBundle? LoadFromFile(string path);

    /// <summary>Opens the bundle file without blocking the frame.</summary>
    BundleLoadRequest LoadFromFileAsync(string path);

    /// <summary>Opens a bundle from bytes already in memory.</summary>
    BundleLoadRequest LoadFromMemoryAsync(byte[] data, string name);
}

/// <summary>A bundle being opened; routines yield it.</summary>
public class BundleLoadRequest : AsyncOperation
{
    /// <summary>The opened bundle; null while running or when it could not be read.</summary>
    public IAssetBundle? assetBundle { get; private set; }

    /// <summary>Finishes the request with its bundle (or none).</summary>
    public void Complete(IAssetBundle? bundle, string? error = null)
    {
        assetBundle = bundle;
        Finish(error);
    }

    /// <summary>Moves the reported progress while the bundle opens.</summary>
    public void Report(float progress) => SetProgress(progress);

    /// <summary>A request that is already finished.</summary>
    public static BundleLoadRequest Finished(IAssetBundle? bundle, string? error = null)
    {
        var r = new BundleLoadRequest();
        r.Complete(bundle, error);
        return r;
    }
}

/// <summary>An asset being taken out of a bundle; routines yield it.</summary>
public class AssetLoadRequest : AsyncOperation
{
    /// <summary>The asset; null while running or when the bundle has no such asset.</summary>
    public object? asset { get; private set; }

    public void Complete(object? value)
    {
        asset = value;
        Finish();
    }

    public static AssetLoadRequest Finished(object? value)
    {
        var r = new AssetLoadRequest();
        r.Complete(value);
        return r;
    }
}
