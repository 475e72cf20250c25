using System.Text.Json;
using Vexa.Client.Core;
using Vexa.Client.Utilities;
using Vexa.Engine.Bundles;

namespace Vexa.Client.Tests.Lua;

/// <summary>Writes scrambled script bundles and the name list into a data folder, as the packer does.</summary>
internal static class ScriptBundles
{
    /// <summary>Writes a bundle of (asset name, script) pairs to "lua/{stored}" and returns the stored name.</summary>
    public static void Write(string dataFolder, string stored, params (string Asset, string Text)[] scripts) =>
        Write(dataFolder, stored, scrambled: true, scripts);

    public static void Write(string dataFolder, string stored, bool scrambled, params (string Asset, string Text)[] scripts)
    {
        var writer = new BundleWriter();
        foreach (var (asset, text) in scripts)
        {
            writer.Add(asset, BundleEntryType.Text, text);
        }

        var path = Path.Combine(dataFolder, "lua", stored);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, scrambled ? Crypto.SimpleCrypto(writer.ToArray(), Crypto.ScramblerKey) : writer.ToArray());
    }

    /// <summary>Writes the scrambled name list of (stored name below "lua/", logical name) pairs.</summary>
    public static void NameList(string dataFolder, params (string Md5, string Name)[] items)
    {
        var json = JsonSerializer.Serialize(new { items = items.Select(i => new { md5 = i.Md5, name = i.Name }) });
        RawNameList(dataFolder, json);
    }

    public static void RawNameList(string dataFolder, string text)
    {
        var path = Path.Combine(dataFolder, "lua", "md5.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Crypto.SimpleCrypto(System.Text.Encoding.UTF8.GetBytes(text), LuaLoader.NameListKey));
    }

    /// <summary>The usual three bundles: the entry script, a Logic script and a Common script.</summary>
    public static void Standard(string dataFolder)
    {
        Write(dataFolder, "aa11.vexa3d", ("Main.lua.bytes", "function Main() MainRan = true end"));
        Write(dataFolder, "sub/bb22.vexa3d", ("Game.lua.bytes", "Game = { fromBundle = true }"));
        Write(dataFolder, "cc33.vexa3d", ("define.lua.bytes", "Define = { n = 3 }"));
        NameList(dataFolder, ("aa11.vexa3d", "lua.vexa3d"), ("sub/bb22.vexa3d", "lua_logic.vexa3d"), ("cc33.vexa3d", "lua_common.vexa3d"));
    }
}
