/*
 * Runs the script packing steps on the sample content and checks the lua folder they produce: the
 * scrambled name list, the bundles, the handler list and the protocol descriptors. Pack writes
 * below one temporary root, so a test can pack twice side by side, and Snapshot turns a packed
 * folder into paths and bytes that can be compared.
 */
using System.Text.Json;
using Vexa.Client.Core;
using Vexa.Client.Utilities;
using Vexa.Engine.Bundles;
using Vexa.Pack;

namespace Vexa.Client.Tests.Lua;

public sealed class ScriptPackTests : IDisposable
{
    /// <summary>
    /// The random part keeps test instances, and runs at the same time, out of each other's
    /// folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexa-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A root that was never created or a file still in use raises an IOException, which must
        // not fail the test.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Scripts_pack_into_scrambled_bundles_named_by_the_name_list()
    {
        var lua = Pack();
        // The call that scrambles also unscrambles. The name list has its own key, and the bundles
        // below use another.
        var list = JsonDocument.Parse(Crypto.SimpleCrypto(File.ReadAllBytes(Path.Combine(lua, "md5.txt")), LuaLoader.NameListKey));
        // ToDictionary throws on a repeated key, so this also proves the logical names unique.
        var items = list.RootElement.GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("name").GetString()!, i => i.GetProperty("md5").GetString()!);

        Assert.Equal(
            new[] { "lua.vexa3d", "lua_common.vexa3d", "lua_data.vexa3d", "lua_logic.vexa3d", "lua_plotjump.vexa3d", "lua_protocol_handler.vexa3d", "lua_stages.vexa3d", "lua_ui.vexa3d", "lua_view.vexa3d" },
            items.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, stored) in items)
        {
            // Stored names must not give away the logical ones, which all start with "lua".
            Assert.DoesNotContain("lua", stored, StringComparison.Ordinal);
            var bytes = Crypto.SimpleCrypto(File.ReadAllBytes(Path.Combine(lua, stored)), Crypto.DefaultScramblerKey);
            using var bundle = Bundle.FromBytes(bytes, stored);
            Assert.NotEmpty(bundle.Entries);
        }

        using var main = Bundle.FromBytes(Crypto.SimpleCrypto(File.ReadAllBytes(Path.Combine(lua, items["lua.vexa3d"])), Crypto.DefaultScramblerKey), "lua");
        Assert.Contains("function Main()", main.ReadText("Main.lua.bytes"), StringComparison.Ordinal);
        Assert.Equal("LoginHandler;NoticeHandler;ChatHandler;\n", File.ReadAllText(Path.Combine(lua, "protocol", "handlers.txt")));
        Assert.True(new FileInfo(Path.Combine(lua, "proto", "game.pb")).Length > 0);
    }

    [Fact]
    public void Packing_twice_gives_the_same_bytes()
    {
        var first = Snapshot(Pack("a"));
        var second = Snapshot(Pack("b"));
        Assert.Equal(first.Keys, second.Keys);
        foreach (var key in first.Keys)
        {
            Assert.Equal(first[key], second[key]);
        }
    }

    private string Pack(string name = "out")
    {
        var context = new PackContext(new PackOptions(Vexa.Client.Tests.Boot.BootWorld.SampleContent(), Path.Combine(_root, name)));
        new ScriptSteps().Run(context);
        return Path.Combine(context.PackagedRoot, "lua");
    }

    /// <summary>
    /// Relative paths in ordinal order let folders "a" and "b" compare key by key, whatever order
    /// the directory lists.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);
}
