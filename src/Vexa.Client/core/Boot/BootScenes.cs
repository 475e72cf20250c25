using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>The three start scenes: the bootstrap, "StartScene" and "UpdateScene".</summary>
internal static class BootScenes
{
    public static void Register(BundleModeSelect.StartMode mode)
    {
        SceneManager.Register(ClientEntry.BootstrapScene, () =>
        {
            var go = new SceneObject("BundleModeSelect");

            // The mode is a scene value; it must be in place before the component wakes.
            go.SetActive(false);
            go.AddComponent<BundleModeSelect>().startMode = mode;
            go.SetActive(true);
        });
        SceneManager.Register("StartScene", () =>
        {
            _ = new SceneObject("Main Camera");
            new SceneObject("StartScene").AddComponent<StartScene>();
        });
        SceneManager.Register("UpdateScene", () =>
        {
            _ = new SceneObject("Main Camera");
            _ = new SceneObject("GameManager");
            new SceneObject("UpdateScene").AddComponent<UpdateScene>();
        });
    }
}
