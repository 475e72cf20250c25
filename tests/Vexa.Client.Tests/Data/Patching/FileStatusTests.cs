/*
 * Checks how a line of the file list, "path|digest|size" with optional type fields, becomes a
 * decision about one local file. GetFileStatus is tried on single lines with a chosen mix of file,
 * record and downloadAll. GetTotalDownloadSize is tried on a whole list, where it fills the
 * pending files, the pending packs and the refused paths and returns the bytes to fetch now.
 */
using Vexa.Client.Data;

namespace Vexa.Client.Tests.Data.Patching;

[Collection("Patching")]
public sealed class FileStatusTests : IDisposable
{
    private static readonly string ContentMd5 = PatchFiles.Md5Hex("content"u8);
    private readonly TempDir _dir = new();
    private readonly MemoryRecords _records = new();
    private readonly GamePatch _game;

    public FileStatusTests()
    {
        var host = new FakeHost(_dir.Sub("data"), _dir.Sub("pkg"));
        Directory.CreateDirectory(host.DataPath);
        _game = new GamePatch(new PatchEnvironment(host, new FakeUi(), _records));
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Verdict 0 leaves the file alone, 1 fetches it and 3 leaves it to the pack download. A
    /// missing file with "|AssetType:1|o:2" gives 3, but 1 once downloadAll is set. AssetType:12
    /// must not pass for type 1, and a surplus field also gives 1.
    /// </summary>
    public static TheoryData<string, bool, string?, bool, int> Cases => new()
    {
        // line suffix, file present, record, download-all, verdict
        { "", true, null, false, 0 },          // no record: the file's digest decides
        { "", true, "other", false, 1 },       // record differs
        { "", true, "MATCH", false, 0 },
        { "", false, "MATCH", false, 1 },      // missing is fetched even with a matching record
        { "|AssetType:3", false, null, false, 0 },
        { "|AssetType:1|o:2", false, null, false, 3 },
        { "|AssetType:1|o:2", false, null, true, 1 },
        { "|AssetType:1|o:2", true, "MATCH", false, 0 },
        { "|AssetType:12", false, null, false, 1 },
        { "|AssetType:1|o:2|y", false, null, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Verdicts_follow_type_presence_and_record(string suffix, bool present, string? record, bool downloadAll, int verdict)
    {
        var local = Path.Combine(_dir.Sub("data"), "a.ab");
        if (present)
        {
            File.WriteAllText(local, "content");
        }

        if (record is not null)
        {
            // MATCH is a marker for the digest of "content"; other text is stored as it stands.
            _records.SetString("a.ab_md5", record == "MATCH" ? ContentMd5 : record);
        }

        _game.downloadAll = downloadAll;
        Assert.Equal(verdict, _game.GetFileStatus(local, $"a.ab|{ContentMd5}|7{suffix}"));
    }

    [Fact]
    public void A_file_without_a_record_gets_its_digest_recorded()
    {
        var local = Path.Combine(_dir.Sub("data"), "a.ab");
        File.WriteAllText(local, "content");
        // The line says x, so the recorded digest can only have come from the file itself.
        _game.GetFileStatus(local, "a.ab|x|7");
        Assert.Equal(ContentMd5, _records.Values["a.ab_md5"]);
    }

    [Fact]
    public void Comparison_lists_needed_lines_once_and_keeps_the_pack_list_in_step()
    {
        // This pack is in none of the lines below, so the comparison has to drop it.
        _game.needDownloadPackFiles.Add("gone.ab", new PackData("gone.ab", "m", "x", 1, 0));
        string[] lines = ["a.ab|m1|10", "p/1.ab|m2|20|AssetType:1|o:1", "never.ab|m3|30|AssetType:3", "../evil.ab|m4|40", "broken|x", ""];
        Assert.Equal(10, _game.GetTotalDownloadSize(lines));
        // The second pass must give the same 10 and the same lists, so results are replaced and
        // not added up. Only a.ab counts: the 20 bytes of the pack, the type 3 line, the refused
        // path and the malformed line add nothing.
        Assert.Equal(10, _game.GetTotalDownloadSize(lines));
        Assert.Equal(["a.ab|m1|10"], _game.needDownloadFiles);
        Assert.Equal(["p/1.ab"], _game.needDownloadPackFiles.Keys);
        Assert.Equal(["../evil.ab"], _game.RefusedPaths);
    }
}
