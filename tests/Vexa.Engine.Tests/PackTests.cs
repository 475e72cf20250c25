/*
 * Runs the content packer end to end: sample content packed twice must match byte for byte, the
 * packed output must load in the engine, and malformed content must make the run return 1.
 * Packer.Run reports success as 0. Output goes to temporary folders that are deleted in finally
 * blocks, and the loading test also clears the resource folders it registered.
 */
using Vexa.Engine;
using Vexa.Engine.Bundles;
using Vexa.Pack;

namespace Vexa.Engine.Tests;

public sealed class PackTests
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holds Vexa.slnx. Parent is null above
    /// the drive root, which ends the loop and leads to the exception.
    /// </summary>
    private static string SampleContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vexa.slnx")))
            {
                return Path.Combine(dir.FullName, "content", "sample");
            }
        }

        throw new DirectoryNotFoundException("content/sample not found above the test folder");
    }

    /// <summary>
    /// Keys are paths relative to the root, so snapshots of two different output folders can be
    /// compared name by name.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    [Fact]
    public void SampleContentPacksTheSameBytesEveryTime()
    {
        var outA = Directory.CreateTempSubdirectory("vexa-pack-a-");
        var outB = Directory.CreateTempSubdirectory("vexa-pack-b-");
        try
        {
            Assert.Equal(0, Packer.Run(new PackOptions(SampleContent(), outA.FullName), Packer.DefaultSteps()));
            Assert.Equal(0, Packer.Run(new PackOptions(SampleContent(), outB.FullName), Packer.DefaultSteps()));
            var a = Snapshot(outA.FullName);
            var b = Snapshot(outB.FullName);
            // Names are sorted first because the order in which the file system lists them is not
            // guaranteed. Equal name lists also make the lookup b[name] below succeed.
            Assert.Equal(a.Keys.Order(), b.Keys.Order());
            foreach (var (name, bytes) in a)
            {
                // ECDSA signatures are randomised: the list signatures are the one output that differs.
                if (!name.EndsWith(".sig", StringComparison.Ordinal))
                {
                    Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name + " differs");
                }
            }

            // Two empty outputs would match as well, so one bundle and one packaged scene are
            // required by name.
            Assert.Contains(Path.Combine("server", "scenes.ab"), a.Keys);
            Assert.Contains(Path.Combine("packaged", "Resources", "Scenes", "StartScene.json"), a.Keys);
        }
        finally
        {
            outA.Delete(true);
            outB.Delete(true);
        }
    }

    [Fact]
    public void PackedOutputLoadsInTheEngine()
    {
        using var engine = new TestEngine();
        var output = Directory.CreateTempSubdirectory("vexa-pack-");
        try
        {
            Assert.Equal(0, Packer.Run(new PackOptions(SampleContent(), output.FullName), Packer.DefaultSteps()));
            // Scene and resource names below are looked up in this folder, so it has to be added
            // before LoadScene.
            BuiltinResources.AddFolder(Path.Combine(output.FullName, "packaged", "Resources"));
            Assert.NotNull(SceneManager.LoadScene("StartScene"));
            engine.Host.RunFrames(1);
            Assert.NotNull(SceneObject.FindWithTag("MainCamera"));
            var crate = BuiltinResources.Load<ObjectTemplate>("Templates/Crate");
            Assert.NotNull(crate);
            Assert.Equal("png", BuiltinResources.Load<BinaryAsset>("Textures/checker")!.Kind);

            using var server = Bundle.Open(Path.Combine(output.FullName, "server", "templates.ab"));
            // The templates bundle must list the pictures bundle, and nothing else, as a
            // dependency.
            Assert.Equal(new[] { PicturesStep.BundleName }, server.Dependencies);
            // The template is asked for as "crate" in lower case, while the instance carries the
            // template's own name with "(Clone)" added.
            Assert.Equal("Crate(Clone)", EngineObject.Instantiate(server.LoadAsset<ObjectTemplate>("crate")!).Name);
        }
        finally
        {
            // Registered folders outlive this test's locals, so they are dropped before the folder
            // itself is deleted.
            BuiltinResources.Clear();
            output.Delete(true);
        }
    }

    /// <summary>
    /// The cases are text that does not parse, a template with two objects, a colour with only two
    /// hex digits and a picture 100000 wide. Each must end as return code 1, not as an exception
    /// out of Run.
    /// </summary>
    [Theory]
    [InlineData("scenes", "Broken.json", "{ not json")]
    [InlineData("templates", "Two.json", """{ "objects": [ {}, {} ] }""")]
    [InlineData("pictures", "Bad.json", """{ "kind": "checker", "colors": ["#12"] }""")]
    [InlineData("pictures", "Huge.json", """{ "width": 100000, "colors": ["#000000"] }""")]
    public void BadContentFailsThePack(string folder, string file, string text)
    {
        var content = Directory.CreateTempSubdirectory("vexa-content-");
        var output = Directory.CreateTempSubdirectory("vexa-out-");
        try
        {
            Directory.CreateDirectory(Path.Combine(content.FullName, folder));
            File.WriteAllText(Path.Combine(content.FullName, folder, file), text);
            Assert.Equal(1, Packer.Run(new PackOptions(content.FullName, output.FullName), Packer.DefaultSteps()));
        }
        finally
        {
            content.Delete(true);
            output.Delete(true);
        }
    }
}
