/*
 * Pins down the small rules the patcher relies on, mostly as tables of input and expected result:
 * size text, file list lines, the download-everything flag, time stamps, paths taken from lists,
 * permitted addresses and the merging of the player's settings. Each rule is called directly,
 * without a host or server. Only the address test touches shared state, the static AllowInsecure
 * flag, and it sets that back to false.
 */
using Vexa.Client.Data;

namespace Vexa.Client.Tests.Data.Patching;

[Collection("Patching")]
public sealed class PatchFileRulesTests
{
    /// <summary>
    /// The unit changes just above each power of 1024, not on it: 1024 is still 1024.00B, while
    /// 1025 / 1024 is shown as 1.00KB. The last row is 5.5 times 1048576.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00B")]
    [InlineData(1024L, "1024.00B")]
    [InlineData(1025L, "1.00KB")]
    [InlineData(1048576L, "1024.00KB")]
    [InlineData(1048577L, "1.00MB")]
    [InlineData(5L * 1048576 + 524288, "5.50MB")]
    public void Size_text_has_two_decimals_and_the_unit(long size, string expected) =>
        Assert.Equal(expected, PatchFiles.GetSizeString(size));

    /// <summary>
    /// Three fields give type 0 and no order. A fourth gives the type, but type 1 is refused there
    /// because it needs the order in a fifth field, where x:2 yields 2. Six fields are read like
    /// three, so type and order are ignored. A trailing carriage return does no harm, but a size
    /// that is not a number makes the line unreadable.
    /// </summary>
    [Theory]
    [InlineData("a/b.ab|M|100|AssetType:1|x:2", true, 1, 2)]
    [InlineData("a/b.ab|M|100|AssetType:3", true, 3, null)]
    [InlineData("a/b.ab|M|100", true, 0, null)]
    [InlineData("a/b.ab|M|100|AssetType:1|x:2|y", true, 0, null)]
    [InlineData("a/b.ab|M|100|AssetType:12", true, 12, null)]
    [InlineData("a/b.ab|M|100\r", true, 0, null)]
    [InlineData("a/b.ab|M|100|AssetType:1", false, 0, null)]
    [InlineData("a/b.ab|M|100|NoColon", false, 0, null)]
    [InlineData("a/b.ab|M|big", false, 0, null)]
    [InlineData("a/b.ab|M", false, 0, null)]
    public void List_lines_are_classified_by_their_field_count(string line, bool readable, int type, int? order)
    {
        Assert.Equal(readable, FileListLine.TryParse(line, out var entry));
        // The entry's fields are only checked when the line was readable, since a refused line
        // promises nothing about them.
        if (readable)
        {
            Assert.Equal("a/b.ab", entry.Path);
            Assert.Equal(100, entry.Size);
            Assert.Equal(type, entry.AssetType);
            Assert.Equal(order, entry.Order);
        }
    }

    /// <summary>
    /// The text is compared as it stands, without trimming, so even a line break after the 1 turns
    /// the answer to no.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("1\n", false)]
    [InlineData(" 1", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void Download_everything_needs_exactly_one(string text, bool expected) =>
        Assert.Equal(expected, PatchFiles.IsDownloadAllText(text));

    [Fact]
    public void Stamp_is_a_real_date_and_time_on_a_24_hour_clock()
    {
        // Hour 14 has to appear as 14, where a twelve-hour format would give 02, and the 7 seconds
        // are padded to 07.
        Assert.Equal("20261226143007", PatchFiles.MakeStamp(new DateTime(2026, 12, 26, 14, 30, 7)));
    }

    /// <summary>
    /// In a/../../escape.ab the first pair of dots only cancels a, and the second leaves the data
    /// folder. The drive path is refused on systems without drive letters too.
    /// </summary>
    [Theory]
    [InlineData("a/b.ab", true)]
    [InlineData("lua/x/y.bytes", true)]
    [InlineData("../escape.ab", false)]
    [InlineData("a/../../escape.ab", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("C:/x", false)]
    public void Paths_from_lists_stay_under_the_data_folder(string relative, bool allowed)
    {
        using var dir = new TempDir();
        Assert.Equal(allowed, PatchPath.TryResolve(dir.Path + "/", relative, out var full));
        if (allowed)
        {
            Assert.StartsWith(Path.GetFullPath(dir.Path), full, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// AllowInsecure opens plain http to remote hosts and nothing more: ftp stays refused with it
    /// on, and loopback addresses do not need it.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/1", false, true)]
    [InlineData("http://cdn.example.com/1", false, false)]
    [InlineData("http://cdn.example.com/1", true, true)]
    [InlineData("http://127.0.0.1:5000/res/1", false, true)]
    [InlineData("http://localhost:5000/res/1", false, true)]
    [InlineData("http://[::1]:5000/res/1", false, true)]
    [InlineData("ftp://cdn.example.com/1", true, false)]
    public void Resource_urls_must_be_https_unless_loopback_or_allowed(string url, bool allowInsecure, bool expected)
    {
        PatchHttp.AllowInsecure = allowInsecure;
        try
        {
            Assert.Equal(expected, PatchHttp.IsAllowedUrl(url));
        }
        finally
        {
            PatchHttp.AllowInsecure = false;
        }
    }

    [Fact]
    public void Re_extraction_keeps_the_players_sections_and_takes_the_packages_others()
    {
        // The user and gameSetting sections exist on both sides and the player's copy wins. The
        // hero_42 section exists only in the player's file and must survive, while appsetting
        // comes from the package.
        const string packaged = "[appsetting]\nserver=new\n[user]\nuser_account=\n[gameSetting]\nmusic=1\n";
        const string current = "[appsetting]\nserver=old\n[user]\nuser_account=alice\n[gameSetting]\nmusic=0\n[hero_42]\nskin=3\n";
        var merged = ConfigSections.KeepPlayerSections(packaged, current);
        Assert.Contains("server=new", merged, StringComparison.Ordinal);
        Assert.DoesNotContain("server=old", merged, StringComparison.Ordinal);
        Assert.Contains("user_account=alice", merged, StringComparison.Ordinal);
        Assert.Contains("music=0", merged, StringComparison.Ordinal);
        Assert.Contains("[hero_42]\nskin=3", merged, StringComparison.Ordinal);
    }
}
