/*
 * Starts the client on data folders that already hold something, to see what it keeps and what it
 * extracts again. One first start is made and cached through the fixture; each theory case copies
 * its folder, changes extract.txt in the copy and runs the client there, so cases do not affect
 * each other. A marker file and an added settings section show what a re-extraction does to the
 * player's files. The last test uses two differing config.txt files and the server's request count
 * to show which one was read.
 */
namespace Vexa.EndToEnd.Tests.Road;

/// <summary>A start on the data folder a first start left: extraction runs again only when extract.txt does not match the package.</summary>
public sealed class SecondStartTests : IClassFixture<PackedRoadFixture>
{
    private const int Frames = 150;

    /// <summary>
    /// A section added on the player's behalf, used to see whether settings outlive an extraction.
    /// </summary>
    private const string PlayerSection = "[gameSetting]\nisMusic=0\n";

    private readonly PackedRoadFixture _road;

    public SecondStartTests(PackedRoadFixture road)
    {
        _road = road;
    }

    /// <summary>The first start's data root, made once for the class.</summary>
    private string FirstDataRoot() => _road.Shared("first start", () =>
    {
        var data = _road.NewDataRoot();
        var run = PackedRoadFixture.RunClient(_road.Packaged, data, Frames);
        // The cached folder is a sound base only if the run ended well and extracted once; a
        // failed assertion here leaves nothing in the cache.
        Assert.True(run.ExitCode == 0 && run.Count(FirstStartTests.ExtractedLine) == 1, run.Output);
        return data;
    });

    [Theory]
    [InlineData("kept", false)]
    [InlineData("removed", true)]
    [InlineData("0", true)]
    [InlineData("not a number", true)]
    public void Extracts_again_only_when_extract_txt_does_not_record_the_package(string extractTxt, bool extractsAgain)
    {
        var dataRoot = _road.NewDataRoot();
        // The run writes into its data root, so it gets a copy and the shared first start stays as
        // it was.
        PackedRoadFixture.CopyTree(FirstDataRoot(), dataRoot);
        var data = Path.Combine(dataRoot, "qel");
        // This file is not part of the package: it is gone after a re-extraction and still there
        // when extraction is skipped.
        var marker = Path.Combine(data, "left-by-the-player.txt");
        File.WriteAllText(marker, "x");
        // The leading newline puts the section header on a line of its own even if config.txt does
        // not end with one.
        File.AppendAllText(Path.Combine(data, "config.txt"), "\n" + PlayerSection);
        var extract = Path.Combine(data, "extract.txt");
        switch (extractTxt)
        {
            case "kept":
                break;
            case "removed":
                File.Delete(extract);
                break;
            default:
                // "0" is a number that differs from the pack version 1, and "not a number" cannot
                // be parsed; both must lead to extraction.
                File.WriteAllText(extract, extractTxt);
                break;
        }

        var run = PackedRoadFixture.RunClient(_road.Packaged, dataRoot, Frames);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(run.Count(FirstStartTests.ExtractedLine) == (extractsAgain ? 1 : 0), run.Output);
        Assert.Equal(!extractsAgain, File.Exists(marker));
        // Whatever the file held before, it ends up recording the package version, so the next
        // start can skip extraction.
        Assert.Equal(File.ReadAllText(Path.Combine(_road.Packaged, "version.txt")).Trim(), File.ReadAllText(extract).Trim());

        // The settings come from the data copy, and the player's own section outlives a re-extraction.
        Assert.False(run.Has("config path: "), run.Output);
        // Line endings and the final newline are evened out, so a rewrite of the file that changes
        // just those still passes.
        Assert.Contains(PlayerSection.TrimEnd('\n'), File.ReadAllText(Path.Combine(data, "config.txt")).Replace("\r\n", "\n", StringComparison.Ordinal));
        run.AssertInOrder("check server info", "set web url: " + _road.WebUrl, "Message box: ");
    }

    [Fact]
    public void A_data_folder_config_wins_over_the_packaged_one()
    {
        // The packaged copy points at a closed loopback port; only the data copy reaches the server.
        var packaged = _road.CopyPackaged(text => PackedRoadFixture.PointAt(text, "http://127.0.0.1:1", 1));
        var dataRoot = _road.NewDataRoot();
        Directory.CreateDirectory(Path.Combine(dataRoot, "qel"));
        // With config.txt alone in the folder there is no extract.txt, so this start still
        // extracts, as the last assertion expects.
        File.Copy(Path.Combine(_road.Packaged, "config.txt"), Path.Combine(dataRoot, "qel", "config.txt"));
        var before = _road.ServerListRequests;

        var run = PackedRoadFixture.RunClient(packaged, dataRoot, Frames);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.False(run.Has("config path: "), run.Output);
        // The server's log grows over the whole class, so the requests of this run are the
        // difference from the count taken before it.
        Assert.Equal(1, _road.ServerListRequests - before);
        run.AssertInOrder("check server info", "set web url: " + _road.WebUrl, FirstStartTests.ExtractedLine);
    }
}
