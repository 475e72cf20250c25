/*
 * Checks a first start of the client by reading the log and the files that one headless run leaves
 * behind. FirstRun makes that run through the fixture's Shared cache, so whichever test comes
 * first starts the program and the rest read the same output and data root. The tests must
 * therefore leave that folder and the packaged folder unchanged. File checks compare the data
 * folder with what the packaged lists and archives say, so they follow the sample content when it
 * changes.
 */
using Vexa.Client.Data;

namespace Vexa.EndToEnd.Tests.Road;

/// <summary>The desktop program's boot from an empty data folder to the patch, against the packed sample and the dev server.</summary>
public sealed class FirstStartTests : IClassFixture<PackedRoadFixture>
{
    /// <summary>The line the extraction logs when it ends (the sample language table's text).</summary>
    public const string ExtractedLine = "启动：资源解压完成";

    /// <summary>
    /// Frames are paced at about 30 a second, so 150 of them give the boot roughly five seconds
    /// before the program ends by itself.
    /// </summary>
    private const int Frames = 150;

    private readonly PackedRoadFixture _road;

    public FirstStartTests(PackedRoadFixture road)
    {
        _road = road;
    }

    /// <summary>One first start per fixture, shared by the tests that only read what it left.</summary>
    private (string DataRoot, ClientRun Run) FirstRun() => _road.Shared("first start", () =>
    {
        // NewDataRoot returns a path without creating it, so the client has to make the folder
        // itself.
        var data = _road.NewDataRoot();
        return (data, PackedRoadFixture.RunClient(_road.Packaged, data, Frames));
    });

    [Fact]
    public void Boot_logs_its_lines_in_order_up_to_the_hand_over_and_exits_cleanly()
    {
        var (_, run) = FirstRun();
        Assert.True(run.ExitCode == 0, run.Output);
        // The web URL ends in /res/2/Android because the server announces version 2, while the
        // package and the local copy are both still at 1.
        run.AssertInOrder(
            "config path: " + Path.Combine(_road.Packaged, "config.txt") + ", length: ",
            "======1111======",
            "======2222======",
            "Resources 包版本号: 1",
            "package version path: " + Path.Combine(_road.Packaged, "version.txt"),
            "package version: 1",
            "game start up",
            "check server info",
            "set web url: " + _road.WebUrl,
            "Local Version:1, Pack Version:1");
        Assert.True(run.Has("Enter update scene"), run.Output);
        // A second web URL line would mean the hand-over ran twice.
        Assert.True(run.Count("set web url: ") == 1, run.Output);
        Assert.True(run.Errors.All(string.IsNullOrWhiteSpace), run.Output);
    }

    [Fact]
    public void Settings_text_never_reaches_the_log()
    {
        var (_, run) = FirstRun();
        var settings = File.ReadAllLines(Path.Combine(_road.Packaged, "config.txt"))
            .Where(l => l.Contains('=', StringComparison.Ordinal) && !l.StartsWith('#'))
            .ToList();
        // Without this check an empty list would let the loop pass with nothing tested.
        Assert.NotEmpty(settings);
        foreach (var line in settings)
        {
            Assert.False(run.Output.Contains(line, StringComparison.Ordinal), $"settings line \"{line}\" logged:\n{run.Output}");
        }
    }

    [Fact]
    public void First_run_extracts_the_package_into_the_data_folder()
    {
        var (dataRoot, run) = FirstRun();
        // The client keeps its files in the qel folder below the data root, not in the root
        // itself.
        var data = Path.Combine(dataRoot, "qel");
        var packVersion = File.ReadAllText(Path.Combine(_road.Packaged, "version.txt")).Trim();

        Assert.Equal(1, run.Count(ExtractedLine));
        // Both version files end at the pack version, 1 here: the patch box is left unanswered in
        // this run, so the server's version 2 is not taken yet.
        Assert.Equal(packVersion, File.ReadAllText(Path.Combine(data, "extract.txt")).Trim());
        Assert.Equal(packVersion, File.ReadAllText(Path.Combine(data, "version.txt")).Trim());
        Assert.Equal(File.ReadAllText(Path.Combine(_road.Packaged, "config.txt")), File.ReadAllText(Path.Combine(data, "config.txt")));

        var listed = File.ReadAllLines(Path.Combine(_road.Packaged, "packlist.txt")).Where(l => l.Length > 0).ToList();
        Assert.NotEmpty(listed);
        foreach (var line in listed)
        {
            // A packlist line is split at '|': the first field is the path relative to the
            // package, the second the MD5 of the file.
            var fields = line.Split('|');
            if (fields[0].EndsWith(".bin", StringComparison.Ordinal))
            {
                // An archive is unpacked: its entries land in the data folder, the archive itself does not.
                var entries = ArchiveEntries(Path.Combine(_road.Packaged, fields[0]));
                Assert.NotEmpty(entries);
                // The expected hashes are computed from the archive's own contents, since the
                // list's MD5 belongs to the archive as a whole.
                foreach (var (name, md5) in entries)
                {
                    var entry = Path.Combine(data, name);
                    Assert.True(File.Exists(entry), $"{name} of {fields[0]} not unpacked:\n{run.Output}");
                    Assert.Equal(md5, PatchFiles.Md5OfFile(entry));
                }

                continue;
            }

            var file = Path.Combine(data, fields[0]);
            Assert.True(File.Exists(file), $"{fields[0]} not extracted:\n{run.Output}");
            Assert.Equal(fields[1], PatchFiles.Md5OfFile(file));
        }
    }

    private static List<(string Name, string Md5)> ArchiveEntries(string archive)
    {
        // The archive is unwrapped first; the offsets ReadEntry gives are positions in the
        // unwrapped bytes.
        var bytes = PatchFiles.Unwrap(File.ReadAllBytes(archive));
        var entries = new List<(string, string)>();
        var position = 0;
        // ReadEntry moves position past the entry it returns, so the loop ends when the entries
        // have used up the bytes.
        while (position < bytes.Length)
        {
            var (name, start, count) = PackArchive.ReadEntry(bytes, ref position);
            entries.Add((name, PatchFiles.Md5Hex(bytes.AsSpan(start, count))));
        }

        return entries;
    }

    [Fact]
    public void The_patch_asks_its_box_with_the_sizes_of_the_packs()
    {
        var (_, run) = FirstRun();

        // The base-package box counts the background packs listed in the packaged files.txt.
        long packs = 0;
        foreach (var line in File.ReadAllLines(Path.Combine(_road.Packaged, "files.txt")).Where(l => l.Contains("|AssetType:1", StringComparison.Ordinal)))
        {
            // The third field is the size in bytes: a line whose fields are a name, a hash, 1024
            // and AssetType:1 adds 1024.
            packs += long.Parse(line.Split('|')[2], System.Globalization.CultureInfo.InvariantCulture);
        }

        Assert.True(packs > 0, "the sample package lists no background packs");
        run.AssertInOrder("set web url: ", ExtractedLine, "Message box: ");
        // The order check above has already failed if there is no box, which is why the null is
        // ruled out here.
        var box = run.First("Message box: ")!;
        Assert.Contains(PatchFiles.GetSizeString(packs), box);
        // Counts numbers with a unit, so "1.5MB" is one match; the box must show three sizes, and
        // the packs' total is among its text.
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Matches(box, @"\d+(\.\d+)?(B|KB|MB|GB)").Count);
        Assert.Equal(1, run.Count("Message box: "));
    }
}
