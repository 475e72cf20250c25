using Vexa.Engine;
using Vexa.Engine.IO;

namespace Vexa.Engine.Tests;

public sealed class LayerAndPathTests
{
    [Theory]
    [InlineData("Ground", 0)]
    [InlineData("UI", 13)]
    [InlineData("GloableUI", 17)]
    [InlineData("Photo", 19)]
    [InlineData("Default", 20)]
    [InlineData("Water", 21)]
    [InlineData("Distort", 22)]
    [InlineData("ui", -1)]
    [InlineData("", -1)]
    [InlineData("Nothing", -1)]
    public void NameToLayer(string name, int expected)
    {
        Assert.Equal(expected, LayerMask.NameToLayer(name));
        if (expected >= 0)
        {
            Assert.Equal(name, LayerMask.LayerToName(expected));
        }
    }

    [Fact]
    public void MasksAndUnnamedLayers()
    {
        Assert.Equal((1 << 13) | (1 << 20), LayerMask.GetMask("UI", "Default", "Unknown"));
        Assert.Equal(string.Empty, LayerMask.LayerToName(23));
        Assert.Equal(string.Empty, LayerMask.LayerToName(-1));
        Assert.True(new LayerMask(LayerMask.GetMask("Npc")).Contains(8));
        using var engine = new TestEngine();
        Assert.Equal(20, new SceneObject("probe").Layer);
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
