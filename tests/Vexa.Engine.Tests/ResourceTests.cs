/*
 * Checks how built-in resources are found by path and type, and where the app's folders lie. The
 * constructor fills a temporary folder and adds it to the static BuiltinResources; Dispose clears
 * the registry and deletes the folder. xUnit makes a new instance for each case, so assets and
 * loaders registered by one test do not reach the next. Paths are given without an extension, and
 * the requested type decides which file or form is returned.
 */
using Vexa.Engine;

namespace Vexa.Engine.Tests;

public sealed class ResourceTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("vexa-builtin-");

    public ResourceTests()
    {
        Log.ConsoleMuted = true;
        BuiltinResources.Clear();
        Write("Texts/hello.txt", "hi");
        // Shares the start of its name with hello.txt, so a lookup by bare prefix could pick the
        // wrong file.
        Write("Texts/hello.old.txt", "stale");
        Write("Templates/Box.json", """{ "objects": [ { "name": "Box" } ] }""");
        Write("Templates/Broken.json", "{ nope");
        // Written as UTF-8, the first character takes two bytes, so the file is 5 bytes long and
        // not 4.
        Write("Textures/dot.png", "\u0089PNG");
        BuiltinResources.AddFolder(_folder.FullName);
    }

    public void Dispose()
    {
        BuiltinResources.Clear();
        _folder.Delete(true);
    }

    [Theory]
    [InlineData("Texts/hello", typeof(TextAsset), true)]
    [InlineData("Texts\\hello", typeof(TextAsset), true)]
    [InlineData("/Texts/hello", typeof(TextAsset), true)]
    [InlineData("Templates/Box", typeof(ObjectTemplate), true)]
    [InlineData("Templates/Box", typeof(TextAsset), true)]
    [InlineData("Templates/Broken", typeof(ObjectTemplate), false)]
    [InlineData("Textures/dot", typeof(BinaryAsset), true)]
    [InlineData("Textures/dot", typeof(ObjectTemplate), false)]
    [InlineData("Texts/missing", typeof(TextAsset), false)]
    [InlineData("../outside", typeof(TextAsset), false)]
    [InlineData("Texts/../../outside", typeof(TextAsset), false)]
    public void LoadFindsTheRightKind(string path, Type type, bool found)
    {
        // Backslashes and a leading slash are accepted. A file that does not parse or does not
        // suit the type gives null instead of an exception, as does a path that climbs out with
        // "..".
        var asset = BuiltinResources.Load(path, type);
        Assert.Equal(found, asset is not null);
        if (asset is not null)
        {
            Assert.IsAssignableFrom(type, asset);
        }
    }

    [Fact]
    public void TextSkipsOtherFilesWithTheSamePrefix()
    {
        Assert.Equal("hi", BuiltinResources.Load<TextAsset>("Texts/hello")!.Text);
    }

    [Fact]
    public void RegisteredAssetsAndLoadersComeFirst()
    {
        // The code's asset takes the same path as hello.txt and is returned in place of the file.
        BuiltinResources.Register("Texts/hello", new TextAsset("hello", "from code"));
        Assert.Equal("from code", BuiltinResources.Load<TextAsset>("Texts/hello")!.Text);

        BuiltinResources.RegisterLoader(".png", (name, bytes) => new DecodedPicture(name, bytes.Length));
        // The loader receives the raw bytes, so its size must match the file on disk.
        Assert.Equal(new FileInfo(Path.Combine(_folder.FullName, "Textures", "dot.png")).Length, BuiltinResources.Load<DecodedPicture>("Textures/dot")!.Size);
        // The loader's result is no BinaryAsset, so a request for that type still gets the plain
        // file.
        Assert.NotNull(BuiltinResources.Load<BinaryAsset>("Textures/dot"));
    }

    [Fact]
    public void TemplateAssetFieldsResolveFromBuiltinResources()
    {
        using var engine = new TestEngine();
        // Makes the type name in the template's JSON known, so the component can be created from
        // it.
        ComponentRegistry.Register<TextHolder>();
        BuiltinResources.Register("Templates/Note", ObjectTemplate.FromJson("Note", """
            { "objects": [ { "components": [ { "type": "TextHolder", "fields": { "text": { "asset": "Texts/hello" } } } ] } ] }
            """));
        var note = EngineObject.Instantiate(BuiltinResources.Load<ObjectTemplate>("Templates/Note")!);
        Assert.Equal("hi", note.GetComponent<TextHolder>()!.Text!.Text);
    }

    [Theory]
    [InlineData("/tmp/xdg", "/tmp/xdg/vexa")]
    [InlineData("relative/xdg", null)]
    [InlineData("", null)]
    public void PersistentFolderFollowsXdg(string xdg, string? expected)
    {
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            // The paths are kept between reads, so a changed variable shows only after a reset.
            AppPaths.Reset();
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // An absolute XDG folder is used as given; a relative or empty one falls back to
            // .local/share under the home folder.
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "vexa"), AppPaths.PersistentDataPath);

            AppPaths.PersistentDataPath = "/tmp/override";
            Assert.Equal("/tmp/override", AppPaths.PersistentDataPath);
            AppPaths.StreamingAssetsPath = "/tmp/packaged";
            // The resources folder is derived from the streaming assets path, so overriding that
            // one moves both.
            Assert.Equal("/tmp/packaged/Resources", AppPaths.ResourcesPath);
        }
        finally
        {
            // The variable is put back before the reset, so later reads start from the real
            // environment and without the overrides.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            AppPaths.Reset();
        }
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_folder.FullName, relative);
        // Creates the parents as needed and does nothing when they already exist.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public sealed class TextHolder : Behaviour
    {
        public TextAsset? Text;
    }

    private sealed class DecodedPicture(string name, int size) : Asset(name)
    {
        public int Size { get; } = size;
    }
}
