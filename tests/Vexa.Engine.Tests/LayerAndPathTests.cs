/*
 * Covers three static helpers of the engine: the LayerMask name table, SafePath and AtomicFile.
 * The layer tests rely on the table put in place by TestLayers, and the one that replaces it must
 * install it again afterwards. The path tests pair the Try form with the throwing form, and the
 * atomic write test works in a real temporary folder that it deletes.
 */
using Vexa.Engine;
using Vexa.Engine.IO;

namespace Vexa.Engine.Tests;

public sealed class LayerAndPathTests
{
    [Theory]
    [InlineData("Ground", 0)]
    [InlineData("UI", 13)]
    [InlineData("Monster", 9)]
    [InlineData("Default", 20)]
    [InlineData("Water", 21)]
    [InlineData("ui", -1)]
    [InlineData("", -1)]
    [InlineData("Nothing", -1)]
    public void NameToLayer_reads_the_installed_table(string name, int expected)
    {
        Assert.Equal(expected, LayerMask.NameToLayer(name));
        // -1 means not found and has no name to look up again.
        if (expected >= 0)
        {
            Assert.Equal(name, LayerMask.LayerToName(expected));
        }
    }

    [Fact]
    public void MasksAndUnnamedLayers()
    {
        // One bit per known name; "Unknown" adds no bit.
        Assert.Equal((1 << 13) | (1 << 20), LayerMask.GetMask("UI", "Default", "Unknown"));
        Assert.Equal(string.Empty, LayerMask.LayerToName(23));
        Assert.Equal(string.Empty, LayerMask.LayerToName(-1));
        Assert.True(new LayerMask(LayerMask.GetMask("Monster")).Contains(9));
        using var engine = new TestEngine();
        // A new object starts on the Default layer.
        Assert.Equal(20, new SceneObject("probe").Layer);
    }

    [Fact]
    public void A_new_table_replaces_the_names_and_keeps_Default()
    {
        try
        {
            LayerMask.SetLayerNames(new Dictionary<int, string> { [3] = "Sky" });
            Assert.Equal(3, LayerMask.NameToLayer("Sky"));
            Assert.Equal(-1, LayerMask.NameToLayer("UI"));
            // The new table does not mention Default, yet it keeps its number 20.
            Assert.Equal(20, LayerMask.NameToLayer("Default"));
            Assert.Throws<ArgumentException>(() => LayerMask.SetLayerNames(new Dictionary<int, string> { [1] = "A", [2] = "A" }));
            Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerNames(new Dictionary<int, string> { [32] = "Far" }));
            // Both refused tables, one with a name used twice and one with a layer above 31, must
            // leave the earlier table as it was.
            Assert.Equal(3, LayerMask.NameToLayer("Sky"));
        }
        finally
        {
            // The table is static, so later tests would otherwise see "Sky".
            TestLayers.Install();
        }
    }

    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("a\\b.txt", true)]
    [InlineData("./a.txt", true)]
    [InlineData("a/./b", true)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a\\..\\..\\x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\etc\\passwd", false)]
    [InlineData("C:/Windows", false)]
    [InlineData("", false)]
    [InlineData("a\0b", false)]
    public void SafePathCases(string relative, bool allowed)
    {
        var root = Path.Combine(Path.GetTempPath(), "vexa-root");
        Assert.Equal(allowed, SafePath.TryCombine(root, relative, out var full, out _));
        if (allowed)
        {
            // The separator is part of the check: without it a sibling folder such as "vexa-root2"
            // would pass as inside.
            Assert.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, full);
        }
        else
        {
            Assert.Throws<UnsafePathException>(() => SafePath.Combine(root, relative));
        }
    }

    [Fact]
    public void AtomicWriteReplacesWholeAndLeavesNoTemporaryFile()
    {
        var folder = Directory.CreateTempSubdirectory("vexa-atomic-");
        try
        {
            // "sub" does not exist yet, so the first write has to create it.
            var path = Path.Combine(folder.FullName, "sub", "settings.txt");
            AtomicFile.WriteAllText(path, "first");
            AtomicFile.WriteAllText(path, "second");
            Assert.Equal("second", File.ReadAllText(path));
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
