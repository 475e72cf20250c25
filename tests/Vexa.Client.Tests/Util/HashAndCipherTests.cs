/*
 * Checks the MD5 helpers, the single-byte XOR scrambler and the AES proxy behind Crypto. Digests
 * are compared with known values, the scrambler with hand-computed bytes, and the cipher with the
 * framework's own AES. Crypto keeps its proxy and scrambler key in static members, so a test sets
 * the proxy before loading a key into it. The MD5 alias picks the client's class, which is why the
 * framework's one is written with its full name.
 */
using System.Security.Cryptography;
using Vexa.Client.Utilities;
using Vexa.Engine;
using MD5 = Vexa.Client.Utilities.MD5;

namespace Vexa.Client.Tests.Util;

public sealed class HashAndCipherTests
{
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void TextDigests(string text, string expected)
    {
        // The byte overload is needed here: ComputeHashString with a string argument takes a file
        // path, not text.
        var fromBytes = MD5.ComputeHashString(Encoding.GetBytes(text));
        Assert.Equal(MD5.ComputeString(text), fromBytes);
        Assert.Equal(expected, fromBytes);
    }

    [Fact]
    public void FileDigestAndHexText()
    {
        var path = Path.Combine(TestPaths.NewTempFolder(), "f.bin");
        File.WriteAllBytes(path, "abc"u8.ToArray());
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5.ComputeHashString(path));
        Assert.Equal(16, MD5.ComputeHash(path).Length);
        // Each byte gives two lower-case digits, so 0 keeps its leading zero.
        Assert.Equal("00ff", MD5.ToString([0, 255]));
        Assert.Throws<FileNotFoundException>(() => MD5.ComputeHash(path + ".missing"));
    }

    /// <summary>
    /// Hashes the same data on parallel workers. A hasher with shared, unguarded state would mix
    /// the blocks and give differing digests.
    /// </summary>
    [Fact]
    public void DigestsAgreeAcrossThreads()
    {
        var data = new byte[4096];
        new Random(3).NextBytes(data);
        var expected = MD5.ComputeHashString(data);
        var results = new string[16];
        Parallel.For(0, results.Length, i => results[i] = MD5.ComputeHashString(data));
        Assert.All(results, r => Assert.Equal(expected, r));
    }

    /// <summary>
    /// Only secret &amp; 0xFF is used: 0x100 becomes 0 and changes nothing, and 0x15A becomes 0x5A,
    /// which turns the byte 0x5A into 0.
    /// </summary>
    [Theory]
    [InlineData(0x100, new byte[] { 1, 2, 3 }, new byte[] { 1, 2, 3 })]
    [InlineData(0xFF, new byte[] { 0x00, 0x0F }, new byte[] { 0xFF, 0xF0 })]
    [InlineData(0x15A, new byte[] { 0x5A }, new byte[] { 0x00 })]
    [InlineData(7, new byte[0], new byte[0])]
    public void ScramblerUsesTheLowEightBits(int secret, byte[] input, byte[] expected)
    {
        var same = Crypto.SimpleCrypto(input, secret);
        // The scrambling is done in place, so the caller's array is changed and returned.
        Assert.Same(input, same);
        Assert.Equal(expected, same);
        // XOR twice restores the data. The clone keeps this from comparing one array with itself.
        Assert.Equal(input, Crypto.SimpleCrypto(Crypto.SimpleCrypto((byte[])input.Clone(), secret), secret));
    }

    [Fact]
    public void FileScramblerUsesTheKeySetting()
    {
        var path = Path.Combine(TestPaths.NewTempFolder(), "s.bytes");
        File.WriteAllBytes(path, [0x10, 0x20]);
        // The key is process-wide, so it is put back in the finally block.
        var old = Crypto.ScramblerKey;
        try
        {
            Crypto.ScramblerKey = 0x01;
            Assert.Equal(new byte[] { 0x11, 0x21 }, Crypto.SimpleCrypto(path));
            Crypto.ScramblerKey = Crypto.DefaultScramblerKey;
            // Starts again from 0x10 and 0x20, which shows that the earlier call did not write its
            // result to the file.
            Assert.Equal(new byte[] { 0x10 ^ Crypto.DefaultScramblerKey, 0x20 ^ Crypto.DefaultScramblerKey }, Crypto.SimpleCrypto(path));
        }
        finally
        {
            Crypto.ScramblerKey = old;
        }

        var missing = Assert.Throws<FileNotFoundException>(() => Crypto.SimpleCrypto(path + ".none"));
        Assert.Equal("File not exist.", missing.Message);
        Assert.Equal(path + ".none", missing.FileName);
    }

    [Fact]
    public void CipherRoundTripAndKeyDerivation()
    {
        var proxy = new Crypto.AesProxy();
        Crypto.Proxy = proxy;
        // The text is a key and an IV split by a bar, and the trailing line break is not part of
        // the IV.
        Crypto.SetKeyFromText("secret key|0123456789abcdef\n");
        var plain = Encoding.GetBytes("hello cipher");
        var cipher = Crypto.Encode(plain);
        // Twelve bytes are padded to one 16-byte block.
        Assert.Equal(16, cipher.Length);
        Assert.Equal(plain, Crypto.Decode(cipher));

        using var aes = Aes.Create();
        // The key is the MD5 of the key text, while the IV is its raw bytes.
        aes.Key = System.Security.Cryptography.MD5.HashData(Encoding.GetBytes("secret key"));
        Assert.Equal(aes.EncryptCbc(plain, Encoding.GetBytes("0123456789abcdef")), cipher);

        Assert.ThrowsAny<CryptographicException>(() => Crypto.Decode([1, 2, 3]));
        Assert.Throws<FormatException>(() => Crypto.SetKeyFromText("no separator"));
        // A short IV is accepted here and only fails once something is encoded.
        Crypto.SetKeyFromText("k|short");
        Assert.ThrowsAny<CryptographicException>(() => Crypto.Encode(plain));
    }

    [Fact]
    public void SampleKeyResourceKeysTheProxy()
    {
        EngineHost.Reset(new ManualTimeSource());
        TextResources.Loader = name => name == "crypto" ? File.ReadAllText(Path.Combine(TestPaths.SampleText, "crypto.txt")) : null;
        Crypto.Proxy = new Crypto.AesProxy();
        Crypto.SetKeyFromResource();
        Assert.Equal("x"u8.ToArray(), Crypto.Decode(Crypto.Encode("x"u8.ToArray())));
        // With no key resource to read, setting the key throws.
        TextResources.Loader = _ => null;
        Assert.Throws<InvalidOperationException>(Crypto.SetKeyFromResource);
    }
}
