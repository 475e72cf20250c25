using System.Security.Cryptography;
using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>
/// The process-wide cipher proxy (AES-128, CBC, PKCS#7) keyed from the packaged "crypto" text, and the
/// one-byte XOR scrambler of the script bundles.
/// </summary>
public static class Crypto
{
    /// <summary>Default of the scrambler key for whole files; the packing tool must use the same value.</summary>
    public const int DefaultScramblerKey = 0x5A;

    /// <summary>Name of the packaged text resource holding "key text|iv text".</summary>
    public const string KeyResourceName = "crypto";

    static Crypto()
    {
        Proxy = new AesProxy();
        try
        {
            SetKeyFromResource();
        }
        catch (Exception ex)
        {
            // The start-up controller sets the key again and reports it there.
            Log.Warning("cipher key not set: " + ex.Message);
        }
    }

    /// <summary>The cipher behind <see cref="Encode"/> and <see cref="Decode"/>.</summary>
    public static IProxy Proxy { get; set; }

    /// <summary>XOR key used by <see cref="SimpleCrypto(string)"/>; a setting whose default is <see cref="DefaultScramblerKey"/>.</summary>
    public static int ScramblerKey { get; set; } = DefaultScramblerKey;

    /// <summary>Loads the "crypto" text resource and keys the proxy with it; throws when it is missing or malformed.</summary>
    public static void SetKeyFromResource()
    {
        var text = TextResources.Load(KeyResourceName)
            ?? throw new InvalidOperationException("The cipher key text resource '" + KeyResourceName + "' is missing.");
        SetKeyFromText(text);
    }

    /// <summary>Keys the proxy from "key text|iv text": key = MD5 of the key text, iv = UTF-8 of the second text.</summary>
    public static void SetKeyFromText(string text)
    {
        // A resource file's final line break is not part of the initialisation vector.
        var parts = text.TrimEnd('\r', '\n').Split('|');
        if (parts.Length < 2)
        {
            throw new FormatException("The cipher key text has no '|'.");
        }

        Proxy.SetKey(MD5.ComputeHash(Encoding.GetBytes(parts[0])), Encoding.GetBytes(parts[1]));
    }

    public static byte[] Encode(byte[] buf) => Proxy.Encode(buf);

    public static byte[] Decode(byte[] buf) => Proxy.Decode(buf);

    /// <summary>XORs every byte in place with the low 8 bits of <paramref name="secret"/> and returns the same array.</summary>
    public static byte[] SimpleCrypto(byte[] buf, int secret)
    {
        var k = (byte)(secret & 0xFF);
        if (k == 0)
        {
            return buf;
        }

        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] ^= k;
        }

        return buf;
    }

    /// <summary>Reads a whole file and unscrambles it with <see cref="ScramblerKey"/>.</summary>
    public static byte[] SimpleCrypto(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("File not exist.", path);
        }

        return SimpleCrypto(File.ReadAllBytes(path), ScramblerKey);
    }

    /// <summary>A cipher keyed once and used for whole buffers.</summary>
    public interface IProxy
    {
        void SetKey(byte[] key, byte[] iv);

        byte[] Encode(byte[] buf);

        byte[] Decode(byte[] buf);
    }

    /// <summary>AES with a 128-bit key in CBC mode with PKCS#7 padding.</summary>
    public sealed class AesProxy : IProxy
    {
        private byte[]? _key;
        private byte[]? _iv;

        public void SetKey(byte[] key, byte[] iv)
        {
            _key = (byte[])key.Clone();
            _iv = (byte[])iv.Clone();
        }

        public byte[] Encode(byte[] buf)
        {
            using var aes = Make();
            return aes.EncryptCbc(buf, _iv!, PaddingMode.PKCS7);
        }

        public byte[] Decode(byte[] buf)
        {
            using var aes = Make();
            return aes.DecryptCbc(buf, _iv!, PaddingMode.PKCS7);
        }

        private Aes Make()
        {
            if (_key is null || _iv is null)
            {
                throw new CryptographicException("The cipher has no key.");
            }

            if (_iv.Length != 16)
            {
                throw new CryptographicException("The initialisation vector must be 16 bytes, not " + _iv.Length + ".");
            }

            var aes = Aes.Create();
            aes.KeySize = 128;
            aes.Key = _key;
            return aes;
        }
    }
}
