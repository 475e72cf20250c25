/*
 * Creates the patch benchmarks' input files on first use and hands back the existing ones
 * afterwards. Each Ensure method checks the disk, generates what is missing from a fixed random
 * seed, and returns the bytes or paths. The archive and the data folder are checked only for
 * existence, so a change to their generation takes effect only after the old files are deleted.
 */
using System.Text;
using Vexa.Client.Data;
using ZstdSharp;

namespace Vexa.Bench;

/// <summary>
/// Shared inputs of the patch benchmarks, written once under the temp folder so the command-line tools
/// (zstd -d, md5sum, curl) can be timed on exactly the same bytes.
/// </summary>
internal static class PatchBenchData
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "vexa-bench-patch");

    public static string ArchivePath => Path.Combine(Root, "package.bin");

    public static string DataFolder => Path.Combine(Root, "data");

    public static string ServerFolder => Path.Combine(Root, "server");

    public const string DownloadName = "big.bytes";

    /// <summary>About 64 MB of archive entries, compressible like scripts and meshes.</summary>
    public static byte[] EnsureArchive()
    {
        if (File.Exists(ArchivePath))
        {
            return File.ReadAllBytes(ArchivePath);
        }

        Directory.CreateDirectory(Root);
        using var raw = new MemoryStream();
        var random = new Random(42);
        for (var i = 0; i < 256; i++)
        {
            // 256 entries of 256 KiB make 64 MiB before compression. The generator is shared by
            // all entries, so their contents differ but come out the same for the same seed.
            PackArchive.WriteEntry(raw, $"bundles/b{i:D3}.ab", Content(random, 256 * 1024));
        }

        using var compressor = new Compressor(9);
        var frame = compressor.Wrap(raw.ToArray()).ToArray();
        File.WriteAllBytes(ArchivePath, frame);
        return frame;
    }

    /// <summary>A data folder of 400 files, about 100 MB.</summary>
    public static string[] EnsureDataFolder()
    {
        if (!Directory.Exists(DataFolder))
        {
            var random = new Random(7);
            for (var i = 0; i < 400; i++)
            {
                // Spreads the files over ten subfolders by the last digit: file 123 becomes
                // d3/f123.ab.
                var path = Path.Combine(DataFolder, $"d{i % 10}", $"f{i:D3}.ab");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, Content(random, 256 * 1024));
            }
        }

        // Directory.GetFiles promises no order, so the ordinal sort keeps the sequence of files
        // the same from run to run.
        return [.. Directory.GetFiles(DataFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
    }

    /// <summary>A 200 MB file in the server folder.</summary>
    public static string EnsureDownload()
    {
        var path = Path.Combine(ServerFolder, DownloadName);
        // The length check also catches a file cut short by an interrupted run, which File.Create
        // then truncates and writes anew.
        if (!File.Exists(path) || new FileInfo(path).Length != 200L * 1024 * 1024)
        {
            Directory.CreateDirectory(ServerFolder);
            var block = new byte[1024 * 1024];
            new Random(5).NextBytes(block);
            using var stream = File.Create(path);
            for (var i = 0; i < 200; i++)
            {
                // Numbers the blocks 0 to 199 in their first byte, so no two of the 200 are
                // identical though the rest repeats.
                block[0] = (byte)i;
                stream.Write(block);
            }
        }

        return path;
    }

    private static byte[] Content(Random random, int size)
    {
        var words = new[] { "local ", "function ", "end\n", "return ", "self.", "vertex ", "0.5, ", "1.0, ", "normal ", "uv " };
        var builder = new StringBuilder(size + 16);
        while (builder.Length < size)
        {
            if (random.Next(8) == 0)
            {
                builder.Append((char)('a' + random.Next(26)));
            }
            else
            {
                builder.Append(words[random.Next(words.Length)]);
            }
        }

        // The last word can overshoot by at most 8 characters, which the 16 spare ones hold; the
        // cut then gives exactly size bytes, as ASCII takes one byte per character.
        return Encoding.ASCII.GetBytes(builder.ToString(0, size));
    }
}
