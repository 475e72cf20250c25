using Vexa.Pack;

namespace Vexa.Client.Tests.Data.Patching;

/// <summary>Packing again into the same output folder (as every run of the start script does).</summary>
[Collection("Patching")]
public sealed class PackRerunTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string PackSample()
    {
        var font = _dir.Sub("font.ttf");
        File.WriteAllBytes(font, new byte[64]);
        var previous = ShaderFontStep.FontFile;
        ShaderFontStep.FontFile = font;
        try
        {
            var content = Path.GetFullPath(Path.Combine(TestPaths.SampleText, ".."));
            Assert.Equal(0, Packer.Run(new PackOptions(content, _dir.Sub("out")), Packer.DefaultSteps()));
            return Path.Combine(_dir.Sub("out"), "packaged");
        }
        finally
        {
            ShaderFontStep.FontFile = previous;
        }
    }

    [Fact]
    public void A_second_pack_lists_each_archive_once_and_matches_the_first()
    {
        var packaged = PackSample();
        var firstPackList = File.ReadAllText(Path.Combine(packaged, "packlist.txt"));
        var firstFiles = File.ReadAllText(Path.Combine(packaged, "files.txt"));

        PackSample();
        var packList = File.ReadAllText(Path.Combine(packaged, "packlist.txt"));
        var names = packList.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')[0]).ToList();

        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.DoesNotContain("packlist.txt", names);
        Assert.DoesNotContain("files.txt", names);
        Assert.Equal(firstPackList, packList);
        Assert.Equal(firstFiles, File.ReadAllText(Path.Combine(packaged, "files.txt")));
    }
}
