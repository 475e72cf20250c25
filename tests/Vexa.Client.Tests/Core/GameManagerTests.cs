/*
 * Checks three static decisions of the boot code through tables of inputs and results: whether the
 * package counts as extracted, what the progress bar shows, and which flags a start mode sets. The
 * flags live in static AppConst members, and a BootWorld is created and disposed around each case.
 */
using Vexa.Client.Core;
using Vexa.Client.Tests.Boot;

namespace Vexa.Client.Tests.Core;

public sealed class GameManagerTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With always set, a matching version still gives false. A trailing newline is accepted.
    /// </summary>
    [Theory]
    [InlineData("5", 5, false, true)]
    [InlineData("5\n", 5, false, true)]
    [InlineData("4", 5, false, false)]
    [InlineData("5", 5, true, false)]
    [InlineData("five", 5, false, false)]
    [InlineData("", 5, false, false)]
    [InlineData(null, 5, false, false)]
    public void Extraction_is_done_only_when_extract_txt_records_the_packaged_version(string? text, long pack, bool always, bool expected)
    {
        Directory.CreateDirectory(_world.DataFolder);
        var file = Path.Combine(_world.DataFolder, "extract.txt");
        // A null row leaves the file absent, unlike the empty row, which writes an empty file.
        if (text is not null)
        {
            File.WriteAllText(file, text);
        }

        Assert.Equal(expected, GameManager.IsExtracted(file, pack, always));
    }

    /// <summary>
    /// In bundle mode this stage fills the upper half of the bar, 0 giving 0.5 and 1 giving 1;
    /// otherwise 0.25 stays 0.25.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0.5f)]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 0.25f, 0.25f)]
    public void Script_bundle_progress_shares_the_bar_with_the_bundle_preload(bool bundleMode, float percent, float shown)
    {
        AppConst.AssetBundleMode = bundleMode;
        Assert.Equal(shown, GameManager.LuaBundleShownProgress(percent), 5);
    }

    [Theory]
    [InlineData(BundleModeSelect.StartMode.BundleRelease, false, true)]
    [InlineData(BundleModeSelect.StartMode.NoBundle, true, false)]
    [InlineData(BundleModeSelect.StartMode.BunldeDebug, false, true)]
    [InlineData((BundleModeSelect.StartMode)2, false, true)]
    public void Bootstrap_mode_sets_the_flags(BundleModeSelect.StartMode mode, bool debug, bool bundles)
    {
        BundleModeSelect.ApplyMode(mode);
        Assert.Equal(debug, AppConst.DebugMode);
        Assert.Equal(bundles, AppConst.AssetBundleMode);
        Assert.False(AppConst.BundleDebugMode);
    }
}
