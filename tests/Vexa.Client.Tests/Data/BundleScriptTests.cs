/*
 * Runs Lua scripts against bundles held in memory and checks that a template is spawned and
 * despawned through the script pool and that sounds end up playing. Each test builds a
 * BundleWorld, fills its bundles, maps resource names to them and hands over the manifest before
 * it creates the sound manager and the Lua state. The scripts run synchronously and their results
 * are read back as Lua values, while the sounds are awaited by running frames. One test registers
 * the few classes it needs by hand; the other uses the client's own binder and a sample script
 * read from disk.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Tests.Data;

/// <summary>A script loads a template from a bundle, spawns and despawns it through the script pool, and plays sounds.</summary>
public class BundleScriptTests
{
    [Fact]
    public void A_script_spawns_a_bundled_template_and_plays_music_and_an_interface_sound()
    {
        using var world = new BundleWorld();
        // Taken as one channel at 8000 samples a second, the 16000 zero samples make two seconds
        // of silence.
        var wav = AudioClip.EncodeWav(new float[16000], 1, 8000);
        world.AddBundle("props.ab")
            .With("assets/res/props/crate.prefab", TemplateStore.Adopt(new SceneObject("crate")))
            .With("assets/res/sound/bgm/town.ogg", AudioClip.Load("town", wav)!)
            .With("assets/res/sound/ui/button-down.ogg", AudioClip.Load("button-down", wav)!);
        // Each line ties a resource name to a bundle. The name lacks the "assets/res/" prefix and
        // the extension that the asset's key inside the bundle carries.
        world.Map("props/crate|props.ab|0", "sound/bgm/town|props.ab|0", "sound/ui/button-down|props.ab|0");
        world.UseManifest();
        var sound = new SceneObject("sound").AddComponent<SoundManager>();

        using var lua = new LuaState();
        lua.RegisterClass<Component>("Component");
        lua.RegisterClass<Transform>("Transform");
        lua.RegisterClass<SceneObject>("SceneObject").Members("Name", "ActiveSelf");
        DataBindings.Register(lua);
        lua.SetGlobal("sound", sound);
        lua.DoString("""
            local pool = LuaCachePool.cache
            crate = LuaCachePool.LoadPrefabDynamical("props/crate", nil)
            spawned = pool.luaPool:IsSpawned(crate)
            pool:DestroyFromLua(crate)
            despawned = not pool.luaPool:IsSpawned(crate)
            sound:PlayBGM("town", 0.5)
            sound:PlayUISound("button-down")
            """);

        Assert.Equal(true, lua.GetGlobal("spawned"));
        Assert.Equal(true, lua.GetGlobal("despawned"));
        // Bundle opens and asset loads complete through the dispatcher, so neither sound can be
        // expected right after DoString; frames must run first.
        Assert.True(world.RunUntil(() => sound.bgm!.IsPlaying && sound.IsPlaying("button-down", SoundManager.SoundType.UI, "ogg")));
    }
    [Fact]
    public void The_sample_bundle_script_respawns_the_crate_in_front_of_the_camera_and_starts_the_sounds()
    {
        using var world = new BundleWorld();
        var wav = AudioClip.EncodeWav(new float[16000], 1, 8000);
        world.AddBundle("templates.ab").With("assets/res/templates/crate.prefab", TemplateStore.Adopt(new SceneObject("Crate")));
        world.AddBundle("sound.ab")
            .With("assets/res/sound/bgm/town.ogg", AudioClip.Load("town", wav)!)
            .With("assets/res/sound/ui/button-down.ogg", AudioClip.Load("button-down", wav)!);
        world.Map("templates/crate|templates.ab|1", "sound/bgm/town|sound.ab|0", "sound/ui/button-down|sound.ab|0");
        world.UseManifest();
        // No sound global is set for this script, so the manager is added to the facade before the
        // script starts.
        var sound = AppFacade.Instance.AddManager<SoundManager>();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Vexa.Engine.Rendering.Camera>();
        // The crate is expected at z -4, which is eight units along z from this camera at -12, and
        // at height 0.5 whatever the camera's height of 6.
        camera.Transform.Position = new System.Numerics.Vector3(0, 6, -12);

        using var lua = new LuaState();
        LuaBinder.RegisterDelegates();
        LuaBinder.Bind(lua);
        // By Lua convention, a chunk name that starts with @ is shown as a file name in error
        // messages.
        lua.DoString(File.ReadAllText(Path.Combine(Path.GetDirectoryName(TestPaths.SampleText)!, "lua", "Logic", "BundleSample.lua")), "@Logic/BundleSample.lua");
        lua.DoString("BundleSample.Start() BundleSample.OnWorldShown()");

        Assert.Equal(true, lua.DoString("return BundleSample.respawned")[0]);
        Assert.Equal(true, lua.DoString("return BundleSample.placed")[0]);
        var crate = Assert.IsType<SceneObject>(lua.DoString("return BundleSample.crate")[0]);
        Assert.Equal(new System.Numerics.Vector3(0, 0.5f, -4), crate.Transform.Position);
        // The pattern is simply false while bgm is null, so polling can start before the music
        // source exists.
        Assert.True(world.RunUntil(() => sound.bgm is { IsPlaying: true } && sound.IsPlaying("button-down", SoundManager.SoundType.UI, "ogg")));
    }
}
