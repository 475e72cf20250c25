/*
 * Checks how compressed patch archives are unpacked to disk, both by LocalExtractExecutor, which
 * handles archives of many entries, and by the ThreadManager worker event, which writes one
 * compressed file. Archive builds the raw entries, PatchPacker.Compress wraps them in a frame, and
 * Run executes the job on the calling thread and returns it with its reports. A successful job
 * reports nothing and leaves its results in SubFileMD5Dic, while a failed one sets Failed and
 * reports once. The worker event reports on success as well as on failure.
 */
using System.Text;
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Client.Data;
using Vexa.Pack.PatchSteps;

namespace Vexa.Client.Tests.Data.Patching;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, which matters for tests that
/// touch static patching state.
/// </summary>
[Collection("Patching")]
public sealed class ArchiveTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Returns the entries back to back and uncompressed, so that tests can cut or extend the bytes
    /// before compressing them.
    /// </summary>
    private static byte[] Archive(params (string Name, string Content)[] entries)
    {
        using var raw = new MemoryStream();
        foreach (var (name, content) in entries)
        {
            PackArchive.WriteEntry(raw, name, Encoding.UTF8.GetBytes(content));
        }

        return raw.ToArray();
    }

    /// <summary>
    /// LocalPath gets a trailing slash here, as do the folders passed to the worker event below.
    /// The work is done when this returns, so callers can check files and reports without waiting.
    /// </summary>
    private (LocalExtractExecutor Job, List<NotiData> Reports) Run(byte[] frame)
    {
        var reports = new List<NotiData>();
        var job = new LocalExtractExecutor
        {
            LocalPath = _dir.Path + "/",
            FileName = "lua.bin",
            FileBytes = frame,
            OnComplete = reports.Add,
        };
        job.ExecuteThreadedWork();
        return (job, reports);
    }

    [Fact]
    public void Good_archive_writes_every_entry_and_records_its_digest()
    {
        // The old text is longer than "alpha", so a write that did not truncate the file would
        // leave a tail behind and fail the comparison.
        File.WriteAllText(_dir.Sub("a.txt"), "old and longer content");
        var (job, reports) = Run(PatchPacker.Compress(Archive(("a.txt", "alpha"), ("lua/deep/b.txt", "beta"))));
        Assert.Empty(reports);
        Assert.False(job.Failed);
        Assert.Equal("alpha", File.ReadAllText(_dir.Sub("a.txt")));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(_dir.Path, "lua/deep/b.txt")));
        Assert.Equal(PatchFiles.Md5Hex("beta"u8), job.SubFileMD5Dic["lua/deep/b.txt"]);
        // The job lets go of the compressed bytes once it has run.
        Assert.Null(job.FileBytes);
    }

    [Fact]
    public void Entries_across_unpacking_steps_are_written_whole_and_a_repeated_name_keeps_the_last()
    {
        // Entries of 700 KB straddle the unpacker's steps; "a.bin" comes twice.
        var random = new Random(3);
        // Entries 0 and 4 are both written as "a.bin", with entry 4 expected to win. Each length
        // is 700,000 plus its index, so even a mix-up of sizes between entries would show.
        var parts = new (string Name, byte[] Bytes)[6];
        using var raw = new MemoryStream();
        for (var i = 0; i < parts.Length; i++)
        {
            var bytes = new byte[700_000 + i];
            random.NextBytes(bytes);
            parts[i] = (i == 4 ? "a.bin" : $"d/{i}.bin", bytes);
            PackArchive.WriteEntry(raw, i == 0 ? "a.bin" : parts[i].Name, bytes);
        }

        var (job, reports) = Run(PatchPacker.Compress(raw.ToArray()));
        Assert.Empty(reports);
        Assert.Equal(parts[4].Bytes, File.ReadAllBytes(_dir.Sub("a.bin")));
        Assert.Equal(PatchFiles.Md5Hex(parts[4].Bytes), job.SubFileMD5Dic["a.bin"]);
        // Entry 0 is skipped because its content was overwritten, and entry 4 was checked just
        // above.
        foreach (var (name, bytes) in parts.Skip(1).Where(p => p.Name != "a.bin"))
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_dir.Path, name)));
            Assert.Equal(PatchFiles.Md5Hex(bytes), job.SubFileMD5Dic[name]);
        }
    }

    [Fact]
    public void A_count_past_the_end_fails_the_archive_and_installs_no_short_file()
    {
        var raw = Archive(("a.txt", "alpha"), ("b.txt", "beta-long"));
        // "beta-long" has 9 bytes and is the last thing in the archive. Cutting 4 leaves 5 of
        // them, so the header of b.txt is intact but promises more than follows.
        var (job, reports) = Run(PatchPacker.Compress(raw[..^4]));
        Assert.True(job.Failed);
        Assert.Contains("b.txt declares 9 bytes", Assert.Single(reports).extParam as string, StringComparison.Ordinal);
        Assert.False(File.Exists(_dir.Sub("b.txt")));
        Assert.False(job.SubFileMD5Dic.ContainsKey("b.txt"));
        Assert.Equal("alpha", File.ReadAllText(_dir.Sub("a.txt")));
    }

    /// <summary>
    /// The byte lists show the entry layout: a name length of variable size, the name, then a
    /// four-byte count. Apart from the first case, a good a.txt comes first. The cut header, for
    /// example, has length 5, "b.txt" and only one byte of the count, and four 0xFF bytes read as a
    /// count of -1.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not zstd", Encoding.UTF8.GetBytes("this is not a zstd frame at all") },
        { "header cut in the count", PatchPacker.Compress([.. Archive(("a.txt", "alpha")), 5, (byte)'b', (byte)'.', (byte)'t', (byte)'x', (byte)'t', 1]) },
        { "name runs past the end", PatchPacker.Compress([.. Archive(("a.txt", "alpha")), 40, (byte)'x']) },
        { "negative count", PatchPacker.Compress([.. Archive(("a.txt", "alpha")), 1, (byte)'c', 0xFF, 0xFF, 0xFF, 0xFF]) },
        { "name length of six bytes", PatchPacker.Compress([.. Archive(("a.txt", "alpha")), 0x80, 0x80, 0x80, 0x80, 0x80, 0x01]) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_archives_report_once_and_keep_earlier_entries(string what, byte[] frame)
    {
        var (job, reports) = Run(frame);
        var report = Assert.Single(reports);
        Assert.Equal("UpdateExtractFailed", report.evName);
        Assert.Equal("lua.bin", report.evParam);
        Assert.True(job.Failed, what);
        // A frame that cannot be decompressed yields no entries at all; in the other cases a.txt
        // was complete before the damage and must stay, with its digest recorded.
        if (what != "not zstd")
        {
            Assert.Equal("alpha", File.ReadAllText(_dir.Sub("a.txt")));
            Assert.True(job.SubFileMD5Dic.ContainsKey("a.txt"));
        }
    }

    /// <summary>
    /// Covers a climb out of the folder, an absolute path, and a climb hidden behind a first
    /// folder. Unlike a broken header, a refused name does not stop the job: ok.txt after it is
    /// still written, though the archive counts as failed.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/tmp/absolute.txt")]
    [InlineData("a/../../outside.txt")]
    public void Hostile_names_are_refused_and_fail_the_archive(string name)
    {
        var (job, reports) = Run(PatchPacker.Compress(Archive((name, "evil"), ("ok.txt", "fine"))));
        Assert.True(job.Failed);
        Assert.Contains(name, Assert.Single(reports).extParam as string, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir.Path)!, "outside.txt")));
        Assert.False(job.SubFileMD5Dic.ContainsKey(name));
        Assert.Equal("fine", File.ReadAllText(_dir.Sub("ok.txt")));
    }

    [Fact]
    public void Worker_event_replaces_the_file_and_reports_once()
    {
        File.WriteAllText(_dir.Sub("x.ab"), "a much longer old file that must not survive");
        var reports = new List<NotiData>();
        // The event takes the folder, the file name and one compressed file, with no entry headers
        // inside.
        ThreadManager.RunDownloadExtract([_dir.Path + "/", "x.ab", PatchPacker.Compress("new"u8)], reports.Add);
        Assert.Equal("new", File.ReadAllText(_dir.Sub("x.ab")));
        Assert.Equal("DownloadExtract", Assert.Single(reports).evName);

        reports.Clear();
        ThreadManager.RunDownloadExtract([_dir.Path + "/", "x.ab", "garbage"u8.ToArray()], reports.Add);
        Assert.Equal("DownloadExtractFailed", Assert.Single(reports).evName);
        // The failed frame must leave the earlier file as it was, so the target may not be emptied
        // before decompression succeeds.
        Assert.Equal("new", File.ReadAllText(_dir.Sub("x.ab")));

        // The report callback is optional; the file is still written without it.
        ThreadManager.RunDownloadExtract([_dir.Path + "/", "y.ab", PatchPacker.Compress("y"u8)], null);
        Assert.Equal("y", File.ReadAllText(_dir.Sub("y.ab")));
    }

    [Fact]
    public void Worker_events_with_other_keys_are_dropped()
    {
        // Only the event with the key "DownloadExtract" reaches the callback, and it does so
        // before Post returns, as nothing here waits.
        var queued = 0;
        ThreadManager.Post(new ThreadEvent { Key = "Other" }, _ => queued++);
        ThreadManager.Post(new ThreadEvent { Key = "DownloadExtract", evParams = [_dir.Path + "/", "z", Array.Empty<byte>()] }, _ => queued++);
        Assert.Equal(1, queued);
    }
}
