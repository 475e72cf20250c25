/*
 * Checks that the packer can be run repeatedly on one output folder and that two packs cannot
 * write there at once. PackSample runs the default steps over the sample content; the first test
 * calls it twice and compares the two lists it leaves. The second test holds the output lock
 * itself, sees Packer.Run refuse, then releases the lock and runs again with a step that only
 * counts its calls.
 */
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
        // FontFile is static, so the earlier value is kept and put back in the finally block even
        // when the pack fails.
        var previous = ShaderFontStep.FontFile;
        ShaderFontStep.FontFile = font;
        try
        {
            // GetFullPath folds the trailing two dots away, so the content folder is the parent of
            // SampleText.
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
        // On the second run both lists already lie in the folder being packed into, so a plain
        // scan of it would pick them up as archives.
        Assert.DoesNotContain("packlist.txt", names);
        Assert.DoesNotContain("files.txt", names);
        Assert.Equal(firstPackList, packList);
        Assert.Equal(firstFiles, File.ReadAllText(Path.Combine(packaged, "files.txt")));
    }

    private sealed class CountingStep : IPackStep
    {
        /// <summary>
        /// Shows whether Packer.Run got as far as its steps, which the exit code alone does not.
        /// </summary>
        public int Runs { get; private set; }

        public string Name => "count";

        public void Run(PackContext context) => Runs++;
    }

    [Fact]
    public void A_pack_into_a_folder_another_pack_is_writing_refuses_and_writes_nothing()
    {
        Directory.CreateDirectory(_dir.Sub("content"));
        var options = new PackOptions(_dir.Sub("content"), _dir.Sub("out"));
        var step = new CountingStep();
        var error = new StringWriter();
        // The error writer belongs to the whole process, so it is swapped only for this test and
        // restored in the finally block.
        var stderr = Console.Error;
        Console.SetError(error);
        try
        {
            // The lock lasts until the end of this block. The later run succeeds only because the
            // using statement has released it.
            using (var held = Packer.LockOutput(options.OutRoot))
            {
                Assert.NotNull(held);
                // 3 is the exit code for a folder in use, as opposed to 0 for a finished pack.
                Assert.Equal(3, Packer.Run(options, new IPackStep[] { step }));
            }

            Assert.Equal(0, step.Runs);
            Assert.Contains("another pack is writing '" + options.OutRoot + "'", error.ToString(), StringComparison.Ordinal);

            // Once the first pack is done the folder is free again.
            Assert.Equal(0, Packer.Run(options, new IPackStep[] { step }));
            Assert.Equal(1, step.Runs);
        }
        finally
        {
            Console.SetError(stderr);
        }
    }
}
