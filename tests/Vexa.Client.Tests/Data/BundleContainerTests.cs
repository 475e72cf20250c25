/*
 * Loads prefabs, raw bytes and audio clips out of bundle files that BundleWriter has just
 * produced. Each test gets a BundleWorld from World(), writes bytes into its data folder, maps
 * keys to that file and then asks the manager. World() must run before the first load, because the
 * loader it installs is a static of AssetBundleManager. Damaged files and damaged contents are
 * expected to end in an error line and an empty or rejected result, not in an exception.
 */
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Bundles;

namespace Vexa.Client.Tests.Data;

/// <summary>The bundle manager over real bundle files: good ones load, unreadable ones log and give nothing.</summary>
public class BundleContainerTests
{
    /// <summary>
    /// The child "Lid" lets a test see that the hierarchy survives the trip through the bundle, not
    /// just the root object.
    /// </summary>
    private const string Crate = """{"name":"Crate","objects":[{"name":"Crate","children":[{"name":"Lid"}]}]}""";

    /// <summary>
    /// The loader is assigned after the world is constructed, so the container loader is the one in
    /// force when the test starts loading.
    /// </summary>
    private static BundleWorld World()
    {
        var world = new BundleWorld();
        AssetBundleManager.Loader = new ContainerBundleLoader();
        return world;
    }

    /// <summary>
    /// Entries sit under "assets/res/" with lower-case paths and an extension, while map keys leave
    /// both out: "props/crate" stands for "assets/res/props/crate.prefab". The click is 800 mono
    /// samples at 8000 Hz, so 0.1 s, and holds WAV data although its entry name ends in .ogg.
    /// </summary>
    private static byte[] CrateBundle(string template = Crate)
    {
        var w = new BundleWriter();
        w.Add("assets/res/props/crate.prefab", BundleEntryType.Template, template);
        w.Add("assets/res/sound/ui/click.ogg", BundleEntryType.Binary, AudioClip.EncodeWav(new float[800], 1, 8000));
        w.Add("assets/res/text/hello.bytes", BundleEntryType.Binary, "hi"u8.ToArray());
        return w.ToArray();
    }

    private static void Write(BundleWorld world, string name, byte[] bytes) =>
        File.WriteAllBytes(Path.Combine(world.DataFolder, name), bytes);

    [Fact]
    public void A_good_bundle_gives_templates_clips_and_bytes()
    {
        using var world = World();
        Write(world, "props.ab", CrateBundle());
        world.Map("props/crate|props.ab|0", "sound/ui/click|props.ab|0", "text/hello|props.ab|0");

        var template = world.Manager.LoadPrefab("props/crate")!;
        // The expected name is "crate", as in the entry path, not the "Crate" written in the
        // template text.
        Assert.Equal("crate", template.Name);
        // A template must stay inactive, since it is only a source for Instantiate.
        Assert.False(template.ActiveInHierarchy);
        var copy = EngineObject.Instantiate(template);
        Assert.Equal("Lid", copy.Transform.Children[0].Name);
        Assert.Equal("hi"u8.ToArray(), world.Manager.LoadBytes("text/hello"));

        // The capital S is deliberate: the map holds "sound/ui/click", so the request must be
        // matched without regard to case. The load is asynchronous, hence the frames run until the
        // promise leaves Pending.
        var clip = world.Manager.LoadAudioClipBundleAsync(null, "Sound/ui/click", "ogg");
        Assert.True(world.RunUntil(() => clip.State != PromiseState.Pending));
        Assert.Equal(0.1f, clip.Value!.Length, 3);
    }

    private const string Bell = """{"name":"Bell","objects":[{"name":"Bell","components":[{"type":"AudioSource","fields":{"playOnAwake":false,"clip":{"asset":"Sound/story/bell.ogg"}}}]}]}""";

    /// <summary>
    /// "own" puts the sound in the same bundle as the template, "loaded" puts it in sound.ab and
    /// opens that first, and "unloaded" leaves sound.ab closed. In the last case the field stays
    /// null even though the map names the right bundle.
    /// </summary>
    [Theory]
    [InlineData("own", true)]
    [InlineData("loaded", true)]
    [InlineData("unloaded", false)]
    public void A_template_sound_field_takes_its_clip_from_its_bundle_or_one_already_loaded(string where, bool found)
    {
        using var world = World();
        // A template may only name registered component types; without this the bell would fail as
        // an unknown component.
        ComponentRegistry.Register<AudioSource>();
        var bell = AudioClip.EncodeWav(new float[1600], 1, 8000);
        var props = new BundleWriter();
        props.Add("assets/res/props/bell.prefab", BundleEntryType.Template, Bell);
        if (where == "own")
        {
            props.Add("assets/res/sound/story/bell.ogg", BundleEntryType.Binary, bell);
        }

        var sounds = new BundleWriter();
        sounds.Add("assets/res/sound/story/bell.ogg", BundleEntryType.Binary, bell);
        Write(world, "props.ab", props.ToArray());
        Write(world, "sound.ab", sounds.ToArray());
        world.Map("props/bell|props.ab|0", where == "own" ? "sound/story/bell|props.ab|0" : "sound/story/bell|sound.ab|0");
        if (where == "loaded")
        {
            // Opening the bundle takes one direct reference, which is the 1 expected at the end.
            Assert.NotNull(world.Manager.TryGetBundle("sound.ab"));
        }

        var template = world.Manager.LoadPrefab("props/bell")!;
        var clip = EngineObject.Instantiate(template).GetComponent<AudioSource>()!.clip;

        Assert.Equal(found, clip is not null);
        // 1600 samples at 8000 Hz give 0.2 s, which proves the field got the real clip and not an
        // empty one.
        Assert.Equal(found ? 0.2f : 0f, clip?.Length ?? 0f, 3);
        // GetRefCount gives -1 for a bundle that isn't loaded, so -1 shows that filling the field
        // didn't open sound.ab. In the "loaded" case the count stays at 1, so the field took no
        // extra reference.
        Assert.Equal(where == "loaded" ? 1 : -1, world.Manager.GetRefCount("sound.ab"));
    }

    [Fact]
    public void A_server_copy_in_one_zstd_frame_is_read_too()
    {
        using var world = World();
        Write(world, "props.ab", BundleCompression.Compress(CrateBundle()));
        world.Map("props/crate|props.ab|0");
        Assert.NotNull(world.Manager.LoadPrefab("props/crate"));
    }

    /// <summary>
    /// Each case turns the bytes of a good bundle into bad ones. The wrong-version case changes
    /// only the byte at offset 4, on a copy, and leaves the rest intact.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "header only", b => b[..6] },
        { "wrong version", b => { var c = (byte[])b.Clone(); c[4] = 99; return c; } },
        { "not a bundle", _ => "hello, world"u8.ToArray() },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void An_unreadable_bundle_logs_an_error_and_gives_nothing(string what, Func<byte[], byte[]> corrupt)
    {
        using var world = World();
        Write(world, "props.ab", corrupt(CrateBundle()));
        world.Map("props/crate|props.ab|0");

        Assert.Null(world.Manager.LoadPrefab("props/crate"));
        Assert.True(world.Lines.Exists(l => l.Level == LogLevel.Error && l.Message.Contains("props.ab", StringComparison.Ordinal)), what);

        // A second, asynchronous request after the failure must still finish: it is rejected,
        // where the synchronous call returned null. A promise left Pending would make RunUntil
        // fail.
        var later = world.Manager.LoadPrefabAsync("props/crate");
        Assert.True(world.RunUntil(() => later.State != PromiseState.Pending));
        Assert.Equal(PromiseState.Rejected, later.State);
    }

    /// <summary>
    /// The container itself is sound here; only the component type in the template text is not
    /// registered, and the error must name it.
    /// </summary>
    [Fact]
    public void A_template_naming_an_unknown_component_logs_and_gives_nothing()
    {
        using var world = World();
        Write(world, "props.ab", CrateBundle("""{"name":"Crate","objects":[{"name":"Crate","components":[{"type":"System.IO.File"}]}]}"""));
        world.Map("props/crate|props.ab|0");

        Assert.Null(world.Manager.LoadPrefab("props/crate"));
        Assert.True(world.Logged(LogLevel.Error, "unknown component type 'System.IO.File'"));
    }

    /// <summary>
    /// Again a readable container, but the entry isn't valid JSON, so the failure comes from
    /// reading the template and not from opening the bundle.
    /// </summary>
    [Fact]
    public void A_broken_template_logs_and_gives_nothing()
    {
        using var world = World();
        Write(world, "props.ab", CrateBundle("{ not json"));
        world.Map("props/crate|props.ab|0");

        Assert.Null(world.Manager.LoadPrefab("props/crate"));
        Assert.True(world.Logged(LogLevel.Error, "could not be read"));
    }

    [Fact]
    public void A_broken_clip_resolves_with_nothing()
    {
        using var world = World();
        var w = new BundleWriter();
        // The bytes start like an Ogg stream but hold no audio, so the bundle opens and only the
        // clip decoding fails.
        w.Add("assets/res/sound/ui/click.ogg", BundleEntryType.Binary, "OggS but not really"u8.ToArray());
        Write(world, "s.ab", w.ToArray());
        world.Map("sound/ui/click|s.ab|0");

        var clip = world.Manager.LoadAudioClipBundleAsync(null, "sound/ui/click", "ogg");
        Assert.True(world.RunUntil(() => clip.State != PromiseState.Pending));
        Assert.Null(clip.Value);
        Assert.True(world.Logged(LogLevel.Error, "Cannot read audio clip 'click'"));
    }
}
