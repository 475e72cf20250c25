/*
 * Checks that a panel template missing from the bundles is still found among the built-in
 * resources. The constructor writes a one-object template to a temporary folder and registers that
 * folder, and the test asks for it with bundle mode on and off. Bundle mode and the built-in
 * folders are static state, so Dispose restores the first and clears the second.
 */
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.UI;

/// <summary>Panels come from bundles in bundle mode; one found only among the built-in resources still opens and is noted once.</summary>
public sealed class BuiltinFallbackTests : IDisposable
{
    private readonly bool _bundleMode = AppConst.AssetBundleMode;
    private readonly DirectoryInfo _resources = Directory.CreateTempSubdirectory("vexa-builtin-");
    private readonly LogCapture _log;

    public BuiltinFallbackTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        _log = new LogCapture();
        // The folders below the temporary root mirror the path passed to LoadPrefab, without its
        // extension.
        Directory.CreateDirectory(Path.Combine(_resources.FullName, "Prefab", "Gui", "bag"));
        File.WriteAllText(Path.Combine(_resources.FullName, "Prefab", "Gui", "bag", "BagPanel.json"), """{ "objects": [ { "name": "BagPanel" } ] }""");
        BuiltinResources.AddFolder(_resources.FullName);
    }

    public void Dispose()
    {
        _log.Dispose();
        AppConst.AssetBundleMode = _bundleMode;
        BuiltinResources.Clear();
        _resources.Delete(recursive: true);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_template_only_among_the_built_in_resources_loads_and_is_noted_once_in_bundle_mode(bool bundleMode, int notes)
    {
        AppConst.AssetBundleMode = bundleMode;

        Assert.NotNull(UIServices.LoadPrefab("Prefab/Gui/bag/BagPanel"));
        // The second load must succeed without adding a second note.
        Assert.NotNull(UIServices.LoadPrefab("Prefab/Gui/bag/BagPanel"));

        Assert.Equal(notes, _log.Lines.Count(l => l.Message == "Template \"Prefab/Gui/bag/BagPanel\" came from the built-in resources, not from a bundle."));
    }
}
