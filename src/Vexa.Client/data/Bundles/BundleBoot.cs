using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Bundles;

namespace Vexa.Client.Data;

/// <summary>
/// Plugs the bundles into the start road: the start scene waits for the packaged shader and font preload, and
/// after the patch the game manager's bundle step runs <see cref="AssetBundleManager.AssetBundleInit"/> with
/// its progress on the loading bar. Scenes found in opened scene bundles are served to the engine.
/// </summary>
public static class BundleBoot
{
    /// <summary>Where the engine looks for scenes inside opened scene bundles.</summary>
    public static BundleSceneSource Scenes { get; private set; } = new();

    /// <summary>Sets the start-road seams, allows the bundle components in stored trees and adds the scene source.</summary>
    public static void Attach()
    {
        RegisterComponents();
        BootSeams.PreloadShaderAndFont = () => AssetBundleManager.Instance!.PreloadShaderAndFont();
        BootSeams.BundleInit = Init;
        Util.UnloadUnusedAssets = static () => AssetBundleManager.Peek?.UnloadUnusedAssets();
        Scenes = new BundleSceneSource();
        if (!SceneManager.Sources.Contains(Scenes))
        {
            SceneManager.Sources.Add(Scenes);
        }
    }

    public static void RegisterComponents()
    {
        ComponentRegistry.Register<AssetWatcher>();
        ComponentRegistry.Register<TextureWatcher>();
        ComponentRegistry.Register<TextAssetWatcher>();
        ComponentRegistry.Register<AutoDestroy>();
        ComponentRegistry.Register<UICachePool>();
        ComponentRegistry.Register<UICachePrefab>();
        ComponentRegistry.Register<PrefabInstance>();
        ComponentRegistry.Register<AudioSource>();
        ComponentRegistry.Register<AudioListener>();
    }

    /// <summary>
    /// The bundle step of the start road. A bundle map that cannot be read is logged and the start goes on
    /// with no bundles rather than stopping at the loading bar.
    /// </summary>
    public static void Init(Action done)
    {
        var manager = AssetBundleManager.Instance;
        if (manager is null)
        {
            done();
            return;
        }

        var bar = ProgressBarManager.Current;
        AssetBundleManager.OnProgressChanged? listener = bar is null ? null : p => bar.UpdateProgress(p);
        if (listener is not null)
        {
            manager.onProgressChange += listener;
        }

        void Finish()
        {
            if (listener is not null)
            {
                manager.onProgressChange -= listener;
            }

            done();
        }

        try
        {
            manager.AssetBundleInit(Finish);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            Log.Error("The bundle map could not be read (" + ex.Message + "); the game starts without bundles.");
            Finish();
        }
    }
}
