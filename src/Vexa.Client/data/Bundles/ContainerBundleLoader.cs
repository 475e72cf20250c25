/*
 * Turns bundle files or bytes into ContainerAssetBundle wrappers, which the rest of the client
 * uses through IAssetBundle. The two file routes name a bundle through BundleNameOf and report an
 * unreadable file to the current GamePatch, if there is one; the memory route takes its name from
 * the caller and only logs.
 */
using Vexa.Engine;
using Vexa.Engine.Bundles;

namespace Vexa.Client.Data;

/// <summary>Opens bundle files in the engine's bundle container format; a file that cannot be read logs an error and gives null.</summary>
public sealed class ContainerBundleLoader : IBundleLoader
{
    public IAssetBundle? LoadFromFile(string path)
    {
        try
        {
            return new ContainerAssetBundle(Bundle.Open(path, BundleNameOf(path)));
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Bundle '{path}' could not be opened: {ex.Message}");
            GamePatch.Current?.ReportBrokenBundle(path);
            return null;
        }
    }

    public BundleLoadRequest LoadFromFileAsync(string path)
    {
        var request = new BundleLoadRequest();
        var op = BundleLoadOperation.LoadFromFileAsync(path);
        // The engine operation yields a raw Bundle, so this callback wraps it and finishes the
        // outer request. A failure completes it too, with null and the error, so that waiting
        // routines go on.
        op.Completed += done =>
        {
            var bundle = ((BundleLoadOperation)done).Bundle;
            if (bundle is null)
            {
                GamePatch.Current?.ReportBrokenBundle(path);
            }

            request.Complete(bundle is null ? null : new ContainerAssetBundle(bundle, BundleNameOf(path)), done.Error);
        };
        return request;
    }

    public BundleLoadRequest LoadFromMemoryAsync(byte[] data, string name)
    {
        try
        {
            // Parsing happens during the call, so the returned request is already finished;
            // exceptions other than BundleFormatException reach the caller.
            return BundleLoadRequest.Finished(new ContainerAssetBundle(Bundle.FromBytes(data, name)));
        }
        catch (BundleFormatException ex)
        {
            Log.Error($"Bundle '{name}' could not be opened: {ex.Message}");
            return BundleLoadRequest.Finished(null, ex.Message);
        }
    }

    /// <summary>A bundle's name relative to the data folder when the path lies under it.</summary>
    private static string BundleNameOf(string path)
    {
        try
        {
            var root = Path.GetFullPath(AssetBundleManager.DataFolder);
            var full = Path.GetFullPath(path);
            // Both paths are made absolute first, so relative segments cannot defeat this
            // case-sensitive prefix test.
            if (full.StartsWith(root, StringComparison.Ordinal))
            {
                return full[root.Length..].Replace('\\', '/');
            }
        }
        catch (Exception ex) when (ex is ArgumentException or IOException)
        {
            // Fall back to the file name.
        }

        return Path.GetFileName(path);
    }
}
