using System.Text.Json;
using Vexa.Client.Core;
using Vexa.Client.Utilities;
using Vexa.Engine.Bundles;
using Vexa.Engine.IO;

namespace Vexa.Pack;

/// <summary>
/// Packs content/lua/ into the packaged folder's "lua/" (unpacked into the data folder on first run): one
/// scrambled bundle per script folder (file names that say nothing of content), the scrambled name list
/// "lua/md5.txt", the plain handler list and the protocol descriptor set "lua/proto/game.pb". Runs before
/// the patch step, which archives what the packaged folder holds.
/// </summary>
public sealed class ScriptSteps : IPackStep
{
    public string Name => "scripts";

    /// <summary>Key of the bundles' one-byte scrambler; the client's setting has the same default.</summary>
    public int BundleKey { get; init; } = Crypto.DefaultScramblerKey;

    /// <summary>Key of the name list's one-byte scrambler.</summary>
    public int NameListKey { get; init; } = LuaLoader.DefaultNameListKey;

    /// <summary>The descriptor set written as "lua/proto/game.pb"; null writes none.</summary>
    public Func<byte[]>? Descriptors { get; init; } = Vexa.DevServer.SampleProtocol.BuildDescriptorSet;

    public void Run(PackContext context)
    {
        var root = Path.Combine(context.ContentRoot, "lua");
        if (!Directory.Exists(root))
        {
            return;
        }

        var luaOut = Path.Combine(context.PackagedRoot, "lua");
        var bundles = new SortedDictionary<string, BundleWriter>(StringComparer.Ordinal);
        foreach (var file in context.ContentFiles("lua", "*.lua"))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            var (bundleName, assetName) = LuaLoader.BundleOf(relative);
            if (!bundles.TryGetValue(bundleName, out var writer))
            {
                bundles[bundleName] = writer = new BundleWriter();
            }

            writer.Add(assetName, BundleEntryType.Text, File.ReadAllBytes(file));
        }

        var items = new List<object>();
        foreach (var (bundleName, writer) in bundles)
        {
            var stored = StoredName(bundleName);
            Write(luaOut, stored, Scramble(writer.ToArray(), BundleKey));
            items.Add(new { md5 = stored, name = bundleName + AppConst.ExtName });
        }

        var list = JsonSerializer.SerializeToUtf8Bytes(new { items });
        Write(luaOut, "md5.txt", Scramble(list, NameListKey));
        var handlers = Path.Combine(root, "protocol", "handlers.txt");
        if (File.Exists(handlers))
        {
            Write(luaOut, "protocol/handlers.txt", File.ReadAllBytes(handlers));
        }

        if (Descriptors is { } descriptors)
        {
            Write(luaOut, "proto/game.pb", descriptors());
        }
    }

    /// <summary>The stored file name of a bundle: a digest of its logical name, lower case, with the extension.</summary>
    public static string StoredName(string bundleName) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(bundleName))) + AppConst.ExtName;

    // The client's one-byte scrambler (XOR with the key's low byte); kept here so packing needs no client start-up.
    internal static byte[] Scramble(byte[] bytes, int key)
    {
        var k = (byte)(key & 0xFF);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= k;
        }

        return bytes;
    }

    private static void Write(string folder, string relative, byte[] bytes)
    {
        var path = SafePath.Combine(folder, relative);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        AtomicFile.WriteAllBytes(path, bytes);
    }
}
