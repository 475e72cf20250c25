/*
 * Registers with ComponentRegistry the component types of the transit screens, stages and streamed
 * maps, together with the canvas, image and camera types they are drawn with. The chunk asset
 * reader is registered in the same pass.
 */
using Vexa.Client.Cutscene;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.World;

/// <summary>The component types that stored transit and stage scenes may name.</summary>
public static class WorldComponents
{
    /// <summary>
    /// WorldSetup.Attach calls this ahead of its once-only check, so it runs again on each Attach;
    /// whatever is added here has to tolerate repeated registration.
    /// </summary>
    public static void Register()
    {
        ComponentRegistry.Register<PreLoadingScene>();
        ComponentRegistry.Register<PreLoadingChunkScene>();
        ComponentRegistry.Register<KF3v3LoadingScene>();
        ComponentRegistry.Register<KWuLinLoadingScene>();
        ComponentRegistry.Register<CutsceneTrigger>();
        ComponentRegistry.Register<ScenePrimitive>();
        ComponentRegistry.Register<AutoUpdateScene>();
        ComponentRegistry.Register<CreateRoleScene>();
        ComponentRegistry.Register<SkyBoxMove>();

        // Streamed world maps.
        ComponentRegistry.Register<SuperScene>();
        ComponentRegistry.Register<TerrainPatch>();
        ComponentRegistry.Register<SceneLightmaps>();
        ComponentRegistry.Register<PrefabLink>();
        ComponentRegistry.Register<SceneChunkMono>();
        ComponentRegistry.Register<StoredMesh>();
        ComponentRegistry.Register<SuperSceneView>();
        ComponentRegistry.Register<StraightLineAgent>();
        ComponentRegistry.Register<Vexa.Client.Cameras.CameraFollowTarget>();
        // Not a component: the reader registers itself through its own method instead of the
        // component registry.
        SceneChunkAssetReader.Register();

        // What the screens and stages are drawn with.
        ComponentRegistry.Register<RectTransform>();
        ComponentRegistry.Register<Canvas>();
        ComponentRegistry.Register<RawImage>();
        ComponentRegistry.Register<Camera>();
    }
}
