/*
 * Packs the sample content into a working folder, opens the result through the bundle manager and
 * runs the ModelSample Lua script on it until the script logs its last step. Control goes from the
 * packer to the bundle manager, then to the Lua binder and a looper component that is attached
 * before the script's Start is called. The captured log is the evidence: script and engine lines
 * must appear in a set order. The font path and the frame rate and memory sources are static, so
 * finally blocks put them back.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Client.Tests.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Lua;
using Vexa.Pack;

namespace Vexa.Client.Tests.Models;

/// <summary>The packed sample models opened by the bundle manager and walked by the sample script.</summary>
public class ModelSampleTests
{
    private static string Pack(string root)
    {
        var font = Path.Combine(root, "font.ttf");
        File.WriteAllBytes(font, new byte[64]);
        var previous = ShaderFontStep.FontFile;
        // FontFile is static, so it must be restored even when the exit code assertion below
        // throws; hence the finally block.
        ShaderFontStep.FontFile = font;
        try
        {
            var content = Path.GetFullPath(Path.Combine(TestPaths.SampleText, ".."));
            var output = Path.Combine(root, "out");
            // The patch and script steps are filtered out by type. The test reads ModelSample.lua
            // straight from the content folder, not from the packed output.
            var steps = Packer.DefaultSteps().Where(s => s is not Vexa.Pack.PatchSteps.PatchStep && s is not ScriptSteps).ToList();
            Assert.Equal(0, Packer.Run(new PackOptions(content, output), steps));
            return Path.Combine(output, "packaged");
        }
        finally
        {
            ShaderFontStep.FontFile = previous;
        }
    }

    [Fact]
    public void TheSampleLoadsCrossFadesFiresTheEventAndReloadsAfterTheRecycle()
    {
        using var world = new BundleWorld();
        ModelsSetup.Attach();
        ShaderManager.ResetForTests();
        // Constant readings keep the balancer's decisions independent of the machine that runs the
        // test.
        BalancEntityLoader.FpsSource = () => 30;
        BalancEntityLoader.MemorySource = () => 200;
        try
        {
            AssetBundleManager.Loader = new ContainerBundleLoader();
            var packaged = Pack(world.Root);
            // Relative paths are kept, so packaged/a/b lands in DataFolder/a/b. The target's
            // folder is created first because File.Copy does not create folders.
            foreach (var file in Directory.GetFiles(packaged, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(world.DataFolder, Path.GetRelativePath(packaged, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }

            AppPaths.StreamingAssetsPath = packaged;
            var m = world.Manager;
            var done = false;
            m.AssetBundleInit(() => done = true);
            Assert.True(world.RunUntil(() => done));

            using var lua = new LuaState();
            LuaBinder.RegisterDelegates();
            LuaBinder.Bind(lua);
            lua.StartScriptSide();
            var modelTypes = new[] { "ACharacterEntity.", "SingleAssetEntity.", "CharacterNormalEntity.", "CharacterCommonEntity.", "MaterialCollect.",
                "ShaderManager.", "BalancEntityLoader.", "SwingBone.", "Animation.", "AnimationState.", "Material." };
            // A model member the binder skipped would otherwise surface only as a script failure.
            // The trailing dot in each prefix stops "Animation." from also matching members of
            // AnimationState.
            Assert.DoesNotContain(LuaBinder.Skipped, s => modelTypes.Any(t => s.StartsWith(t, StringComparison.Ordinal)));
            var looper = new SceneObject("GameManager").AddComponent<LuaLooper>();
            looper.Attach(lua);
            var content = Path.GetFullPath(Path.Combine(TestPaths.SampleText, ".."));
            lua.DoString(File.ReadAllText(Path.Combine(content, "lua", "Logic", "ModelSample.lua")), "@Logic/ModelSample.lua");
            lua.CallFunction("ModelSample.Start");
            // The script's last message ends the wait. If it does not come within the limit of
            // 900, the whole captured log becomes the failure text.
            Assert.True(world.RunUntil(() => world.Logged(LogLevel.Info, "ModelSample: reloaded after cache recycle"), 900),
                string.Join("\n", world.Lines.Select(l => l.Message)));

            var expected = new[]
            {
                "ModelSample: loaded RoleModels/Npcs/10001/10001 bucket=false",
                "ModelSample: loaded RoleModels/Monsters/20001/20001 bucket=false",
                "ModelSample: loaded RoleModels/Monsters/29999/29999 bucket=true",
                "ModelSample: crossfade walk -> run done",
                "animation event OnAttackHit in attack",
                "Property Shader key has same !",
                "Property shader manager Cant find ",
                "!!!! Character Cache Clear !!!",
                "ModelSample: reloaded after cache recycle",
            };
            // Matches the expected lines as an ordered subsequence: the index moves on only when a
            // line starts with the text now awaited, so unrelated lines in between are ignored,
            // but a line that comes too early is not counted.
            var at = 0;
            foreach (var line in world.Lines)
            {
                if (at < expected.Length && line.Message.StartsWith(expected[at], StringComparison.Ordinal))
                {
                    at++;
                }
            }

            Assert.True(at == expected.Length, $"stopped before \"{(at < expected.Length ? expected[at] : "")}\":\n" + string.Join("\n", world.Lines.Select(l => l.Message)));
        }
        finally
        {
            BalancEntityLoader.FpsSource = static () => AppSystem.FPS;
            BalancEntityLoader.MemorySource = static () => AppSystem.Memory;
        }
    }
}
