/*
 * Packs the sample content with the real Packer and runs a bundle-mode start on the result. Packed
 * files are copied into the data folder, shaders and font are loaded first, and AssetBundleInit
 * then reads the map and manifest and loads the preload bundles. Afterwards the test uses a
 * prefab, a texture and sounds from those bundles, and checks that Clear keeps the preload ones.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Pack;

namespace Vexa.Client.Tests.Data;

/// <summary>The packed sample content, opened by the bundle manager the way a bundle-mode start does.</summary>
public class BundlePackTests
{
    /// <summary>
    /// Returns the "packaged" folder below the output. ShaderFontStep.FontFile is static, so the
    /// earlier value is put back in the finally block even when packing fails; otherwise other
    /// tests would see a path in this test's folder.
    /// </summary>
    private static string Pack(string root)
    {
        var font = Path.Combine(root, "font.ttf");
        File.WriteAllBytes(font, new byte[64]);
        var previous = ShaderFontStep.FontFile;
        ShaderFontStep.FontFile = font;
        try
        {
            var content = Path.GetFullPath(Path.Combine(TestPaths.SampleText, ".."));
            var output = Path.Combine(root, "out");
            // The bundles as the data folder holds them once extracted, without the patch step's archives.
            var steps = Packer.DefaultSteps().Where(s => s is not Vexa.Pack.PatchSteps.PatchStep).ToList();
            Assert.Equal(0, Packer.Run(new PackOptions(content, output), steps));
            return Path.Combine(output, "packaged");
        }
        finally
        {
            ShaderFontStep.FontFile = previous;
        }
    }

    /// <summary>
    /// Subfolders are recreated because bundle names can contain them, as "scenes/StartScene.ab"
    /// does.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void A_bundle_mode_start_preloads_shaders_and_font_then_the_map_manifest_and_preload_bundles()
    {
        using var world = new BundleWorld();
        AssetBundleManager.Loader = new ContainerBundleLoader();

        // The sample crate carries a scene primitive; the client allows the world's component types at start.
        Vexa.Client.World.WorldComponents.Register();
        var packaged = Pack(world.Root);
        CopyTree(packaged, world.DataFolder);
        AppPaths.StreamingAssetsPath = packaged;
        var m = world.Manager;

        m.StartRoutine(m.PreloadShaderAndFont());
        Assert.True(world.RunUntil(() => m.IsBundleLoaded(AssetBundleManager.FontBundle)));
        Assert.NotNull(m.font);
        Assert.NotNull(m.GetShader("Unlit"));
        // Shader names are matched with case, unlike the prefab key "Templates/Crate" used below.
        Assert.Null(m.GetShader("unlit"));

        var reports = new List<float>();
        m.onProgressChange += reports.Add;
        var done = false;
        m.AssetBundleInit(() => done = true);
        Assert.True(world.RunUntil(() => done));

        Assert.True(m.IsBundleLoaded("templates.ab"));
        Assert.True(m.IsBundleLoaded("textures.ab"));
        // The start must not load everything: sound.ab stays closed until something asks for it.
        Assert.False(m.IsBundleLoaded("sound.ab"));
        Assert.NotEmpty(reports);
        // The comparison includes the order of the dependencies, not just which ones there are.
        Assert.Equal(["textures.ab", "templates.ab"], m.GetAllDependencies("scenes/StartScene.ab"));

        var crate = m.LoadPrefab("Templates/Crate")!;
        Assert.Equal("Lid", EngineObject.Instantiate(crate).Transform.Children[0].Name);

        var owner = new SceneObject("owner");
        var checker = Assert.IsType<Vexa.Engine.Rendering.Texture2D>(m.LoadTexture(owner, "Textures/checker.png"));
        Assert.True(checker.Width > 1);
        Assert.IsType<Vexa.Engine.UI.Font>(m.font);

        var sound = new SceneObject("sound").AddComponent<SoundManager>();
        sound.PlayUISound("button-down");
        sound.PlayBGM("town", 0.5f);
        // Both clips load over several frames, so the test waits until each is really playing
        // before it reads the length.
        Assert.True(world.RunUntil(() => sound.bgm!.IsPlaying && sound.IsPlaying("button-down", SoundManager.SoundType.UI, "ogg")));
        Assert.InRange(sound.bgm!.audio!.clip!.Length, 5f, 7f);

        // Preload bundles survive a stage switch even when nothing counts them.
        m.UnloadAsset("templates.ab");
        m.Clear();
        Assert.True(m.IsBundleLoaded("templates.ab"));
        Assert.True(m.IsBundleLoaded("textures.ab"));
    }
}
