/*
 * Prepares the client's process-wide state for a bundle test and puts the loader, bundle mode and
 * paths back afterwards. AddBundle writes an empty file and registers a FakeBundle under that
 * file's full path, so the manager sees a file on disk while the loader serves its assets from
 * memory. Asynchronous opens and asset loads are completed through the host's dispatcher, so a
 * test has to run frames to see them finish. Because the loader, mode and paths are static, a
 * world must be disposed and two must not overlap.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Tests.Data;

/// <summary>
/// A fresh host on a manual clock with a temporary data folder, an in-memory bundle loader that counts the
/// files it opens, and the log lines written meanwhile.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so lines logged during the set-up are
    /// captured too.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly IBundleLoader _previousLoader;
    private readonly bool _previousMode;

    public BundleWorld()
    {
        Clock = new ManualTimeSource();
        EngineHost.Reset(Clock);
        Root = TestPaths.NewTempFolder();
        // Redirected before DataFolder is first read, so that a data folder derived from this path
        // lies under Root and goes away with it.
        AppPaths.PersistentDataPath = Root;
        Directory.CreateDirectory(DataFolder);
        // The old loader and mode are read before they are overwritten, since Dispose has to put
        // them back.
        _previousLoader = AssetBundleManager.Loader;
        _previousMode = AppConst.AssetBundleMode;
        AppConst.AssetBundleMode = true;
        Loader = new FakeBundleLoader();
        AssetBundleManager.Loader = Loader;
        LuaCachePool.ResetForTests();
    }

    public ManualTimeSource Clock { get; }

    public string Root { get; }

    public string DataFolder => AssetBundleManager.DataFolder;

    public FakeBundleLoader Loader { get; }

    public AssetBundleManager Manager => AssetBundleManager.Instance!;

    public List<(LogLevel Level, string Message)> Lines => _log.Lines;

    public bool Logged(LogLevel level, string text) => _log.Has(level, text);

    /// <summary>Adds a bundle file (empty on disk; its assets live in the fake loader) with its direct dependencies.</summary>
    public FakeBundle AddBundle(string name, params string[] deps)
    {
        var path = Path.Combine(DataFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Array.Empty<byte>());
        // Told only once the file exists, so that whatever the manager works out about the folder
        // can include it.
        AssetBundleManager.DataFolderChanged();
        var bundle = new FakeBundle(name);
        // The key is the full path, as in FakeBundleLoader.LoadFromFile; the comparison is
        // ordinal, so letter case has to match as well.
        Loader.Bundles[Path.GetFullPath(path)] = bundle;
        Manifest.Add((name, deps));
        return bundle;
    }

    /// <summary>
    /// AddBundle appends here in call order, so UseManifest belongs after the last AddBundle.
    /// </summary>
    public List<(string Name, IReadOnlyList<string> Deps)> Manifest { get; } = new();

    /// <summary>Hands the manifest of the added bundles to the manager.</summary>
    public void UseManifest() => Manager.allBundleManifest = new AssetBundleManifest(Manifest);

    public void Map(params string[] lines) => Manager.ParseBundleMap(lines);

    public void RunFrames(int n) => EngineHost.Current.RunFrames(n);

    /// <summary>Runs frames until the condition holds, giving worker-pool file reads a moment between frames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 300)
    {
        // The condition is tested before each frame and once more after the last, so 300 frames
        // allow up to 301 tests.
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            EngineHost.Current.RunFrames(1);
            // The first 20 rounds only yield the time slice, which keeps quick cases quick; later
            // rounds sleep at least a millisecond so that file reads on other threads can finish.
            Thread.Sleep(i < 20 ? 0 : 1);
        }

        return condition();
    }

    /// <summary>
    /// Restores the static settings before deleting the folder. An IOException from the deletion,
    /// such as one for a file still in use, is swallowed so that cleaning up does not fail the
    /// test.
    /// </summary>
    public void Dispose()
    {
        AssetBundleManager.Loader = _previousLoader;
        AppConst.AssetBundleMode = _previousMode;
        AppPaths.Reset();
        _log.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Bundles held in memory by file path; counts every open and completes asynchronous opens a frame later.</summary>
internal sealed class FakeBundleLoader : IBundleLoader
{
    public Dictionary<string, FakeBundle> Bundles { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Opens { get; } = new(StringComparer.Ordinal);

    public int OpenCount(string bundleName) => Opens.GetValueOrDefault(bundleName);

    /// <summary>
    /// An unknown path gives null and is not counted. A known one returns the same FakeBundle
    /// instance on each open with Unloaded cleared, while its UnloadCount keeps adding up.
    /// </summary>
    public IAssetBundle? LoadFromFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (!Bundles.TryGetValue(full, out var b))
        {
            return null;
        }

        Opens[b.Name] = OpenCount(b.Name) + 1;
        b.Unloaded = false;
        return b;
    }

    /// <summary>
    /// The look-up and the count happen at the call; only the completion waits for the dispatcher.
    /// OpenCount therefore rises before the request is done, and an unknown path completes with
    /// null.
    /// </summary>
    public BundleLoadRequest LoadFromFileAsync(string path)
    {
        var request = new BundleLoadRequest();
        var bundle = LoadFromFile(path);
        EngineHost.Current.Dispatcher.Defer(() => request.Complete(bundle));
        return request;
    }

    public BundleLoadRequest LoadFromMemoryAsync(byte[] data, string name) => BundleLoadRequest.Finished(null);
}

/// <summary>A bundle of ready-made assets by name.</summary>
internal sealed class FakeBundle : IAssetBundle
{
    public FakeBundle(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// Asset names ignore letter case, unlike the file paths in the loader.
    /// </summary>
    public Dictionary<string, object> Assets { get; } = new(StringComparer.OrdinalIgnoreCase);

    public bool Unloaded { get; set; }

    public int UnloadCount { get; private set; }

    /// <summary>
    /// Returns the bundle itself so that calls can be chained after AddBundle; a repeated name
    /// replaces the earlier asset.
    /// </summary>
    public FakeBundle With(string name, object asset)
    {
        Assets[name] = asset;
        return this;
    }

    /// <summary>
    /// An asset of another type gives null, just as a missing name does.
    /// </summary>
    public object? LoadAsset(string name, Type type) =>
        Assets.TryGetValue(name, out var a) && type.IsInstanceOfType(a) ? a : null;

    public AssetLoadRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetLoadRequest();
        // Resolved at the call, so an asset added before the deferred completion is not picked up
        // by this request.
        var value = LoadAsset(name, type);
        EngineHost.Current.Dispatcher.Defer(() => request.Complete(value));
        return request;
    }

    public object[]? LoadAllAssets(Type? type) => Assets.Values.Where(a => type is null || type.IsInstanceOfType(a)).ToArray();

    /// <summary>
    /// Only records the call: the argument is ignored and the assets stay, so a test must look at
    /// Unloaded or UnloadCount to notice an unload.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Unloaded = true;
        UnloadCount++;
    }
}
