/*
 * Checks how SoundManager chooses, loads, mixes and drops sounds, by playing generated clips from
 * a fake bundle. A test builds a SoundWorld, which fixes the static user settings and attaches the
 * manager to a scene object. Clip registers an asset and its manifest entry, a play call starts
 * the load, and Settle runs the frames in which it finishes. The result is then read back from the
 * manager's sounds dictionary, keyed by full path, or from its bgm. Disposing the world puts the
 * static settings back, so one test's values don't reach the next.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;
using static Vexa.Client.Core.SoundManager;

namespace Vexa.Client.Tests.Data;

public class SoundManagerTests
{
    private sealed class SoundWorld : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so these three fields hold the
        /// settings as they were before the constructor overwrites them.
        /// </summary>
        private readonly int _isSound = User_Config.isSound;
        private readonly int _isMusic = User_Config.isMusic;
        private readonly float _soundVolume = User_Config.SoundVolumn;

        public SoundWorld()
        {
            World = new BundleWorld();
            Bundle = World.AddBundle("sound.ab");
            World.UseManifest();
            // Sound on at full volume is the starting point, so a test that expects silence has to
            // cause it itself.
            User_Config.isSound = 1;
            User_Config.isMusic = 1;
            User_Config.SoundVolumn = 1f;
            Sound = new SceneObject("sound").AddComponent<SoundManager>();
        }

        public BundleWorld World { get; }

        public FakeBundle Bundle { get; }

        public SoundManager Sound { get; }

        /// <summary>Adds a clip under "Sound/{folder}/{name}.{ext}".</summary>
        public void Clip(string folder, string name, string ext = "ogg", int seconds = 1)
        {
            // The manifest key is lower case and has no extension, while play calls use
            // "Sound/effect/hit.ogg"; for that path the key is "sound/effect/hit" and the asset is
            // "assets/res/sound/effect/hit.ogg".
            var key = $"sound/{folder}/{name}";
            // The clip is silence, with 8000 samples per second of length. The bytes are WAV
            // whatever ext says, since ext goes into the asset name alone.
            var wav = AudioClip.EncodeWav(new float[8000 * seconds], 1, 8000);
            Bundle.With($"assets/res/{key}.{ext}", AudioClip.Load(name, wav)!);
            World.Map($"{key}|sound.ab|0");
        }

        /// <summary>
        /// Throws with the path in the message, so a sound missing from the cache fails the test by
        /// name and not as a null further on.
        /// </summary>
        public AudioData Cached(string path) => Sound.sounds.TryGetValue(path, out var d) ? d : throw new KeyNotFoundException(path);

        /// <summary>
        /// Loads finish over frames, so playing state and volume are asserted after this and not
        /// straight after a play call.
        /// </summary>
        public void Settle() => World.RunFrames(3);

        public void Dispose()
        {
            User_Config.isSound = _isSound;
            User_Config.isMusic = _isMusic;
            User_Config.SoundVolumn = _soundVolume;
            World.Dispose();
        }
    }

    [Theory]
    [InlineData(-1, SoundType.SKILL, true)]
    [InlineData(-1, SoundType.UI, true)]
    [InlineData(-1, SoundType.Evenything, true)]
    [InlineData(0, SoundType.Evenything, false)]
    [InlineData(0, SoundType.UI, false)]
    [InlineData(8, SoundType.UI, true)]
    [InlineData(8, SoundType.SKILL, false)]
    [InlineData(10, SoundType.Evenything, true)]
    public void The_layer_decides_which_kinds_may_play(int layer, SoundType type, bool active)
    {
        using var w = new SoundWorld();
        // Empties the mask first, so the outcome depends on the second call alone. With the
        // starting bits left in, layer 8 could still let SKILL through.
        w.Sound.SetActiveLayer(0, true);
        w.Sound.SetActiveLayer(layer, true);
        // Layer 8 holds UI's bit but not SKILL's. Evenything passes as soon as the mask has a bit
        // in common with it, as 10 does, and fails on 0.
        Assert.Equal(active, w.Sound.IsActiveLayer(type));
        Assert.Equal(active, w.Sound.CanPlaySoundEffect(type));
    }

    /// <summary>
    /// Clearing SKILL, whose bit is 2, gives -1 &amp; ~2 = -3, so the other bits are set from the
    /// start. None and Evenything replace the whole mask with 0 and -1, and Evenything does so even
    /// when active is false.
    /// </summary>
    [Theory]
    [InlineData(SoundType.SKILL, false, -1 & ~2)]
    [InlineData(SoundType.SKILL, true, -1)]
    [InlineData(SoundType.None, true, 0)]
    [InlineData(SoundType.Evenything, false, -1)]
    public void Set_active_layer_sets_clears_or_replaces_the_mask(SoundType type, bool active, int expected)
    {
        using var w = new SoundWorld();
        w.Sound.SetActiveLayer(type, active);
        Assert.Equal(expected, w.Sound.SoundLayer);
    }

    /// <summary>
    /// The volume limit is inclusive: 0.1 passes and 0.09 does not. With isSound at 0 the effect is
    /// refused even at full volume.
    /// </summary>
    [Theory]
    [InlineData(1, 0.09f, false)]
    [InlineData(1, 0.1f, true)]
    [InlineData(0, 1f, false)]
    public void Sound_settings_gate_the_effects(int isSound, float volume, bool allowed)
    {
        using var w = new SoundWorld();
        User_Config.isSound = isSound;
        User_Config.SoundVolumn = volume;
        Assert.Equal(allowed, w.Sound.CanPlaySoundEffect(SoundType.UI));
    }

    public static TheoryData<string, float, float, int, float> VolumeCases => new()
    {
        // operation, sound volume setting, expected volume, priority, max distance
        { "skill", 0.5f, 0.3f, 100, 25f },
        { "sound", 0.5f, 0.3f, 128, 25f },
        { "effect", 0.5f, 0.5f, 128, 25f },
        { "talk", 0.5f, 0.25f, 123, 15f },
        { "ui", 0.5f, 0.5f, 128, 25f },
    };

    [Theory]
    [MemberData(nameof(VolumeCases))]
    public void Each_operation_plays_with_its_volume_priority_and_distance(string op, float setting, float volume, int priority, float distance)
    {
        using var w = new SoundWorld();
        User_Config.SoundVolumn = setting;
        // The "sound" and "effect" operations both read from the effect folder; they differ in the
        // method called and so in the resulting volume.
        var folder = op switch { "skill" => "skill", "talk" => "talk", "ui" => "ui", _ => "effect" };
        w.Clip(folder, "hit");
        switch (op)
        {
            case "skill":
                w.Sound.PlaySkillSound("hit", 1f, 0f, Vector3.Zero, 100, false, 1f, 1f, "ogg");
                break;
            case "sound":
                w.Sound.PlaySound("Sound/effect/hit.ogg", 0f, false);
                break;
            case "effect":
                w.Sound.PlayEffectSound("hit", Vector3.Zero, false);
                break;
            case "talk":
                w.Sound.PlayTalkSound("hit", 0.5f, 0f, Vector3.Zero);
                break;
            case "ui":
                w.Sound.PlayUISound("hit");
                break;
        }

        w.Settle();
        var data = w.Cached($"Sound/{folder}/hit.ogg");
        Assert.Equal(volume, data.audio!.volume, 4);
        Assert.Equal(priority, data.audio.priority);
        Assert.Equal(distance, data.audio.maxDistance);
        Assert.True(data.IsPlaying);
        // The scene object's name joins the sound's type and its full path, which is what lets
        // other tests find or miss it by name.
        Assert.Equal($"Audio_{data.type}_Sound/{folder}/hit.ogg", data.go!.Name);
    }

    [Fact]
    public void Changing_the_sound_volume_scales_skill_sounds_only()
    {
        using var w = new SoundWorld();
        User_Config.SoundVolumn = 0.5f;
        w.Clip("skill", "slash");
        w.Clip("effect", "boom");
        w.Sound.PlaySkillSound("slash", 1f, 0f, Vector3.Zero, 128, false, 1f, 1f, "ogg");
        w.Sound.PlaySound("Sound/effect/boom.ogg", 0f, false);
        w.Settle();

        // The skill sound starts at 0.3, as in the volume table, and is multiplied by 0.5 to give
        // 0.15. The effect sound takes the new 0.5 as it is.
        w.Sound.ChangeSoundVolume(0.5f);
        Assert.Equal(0.15f, w.Cached("Sound/skill/slash.ogg").audio!.volume, 4);
        Assert.Equal(0.5f, w.Cached("Sound/effect/boom.ogg").audio!.volume, 4);

        // Closing mutes without stopping: the volume drops to 0 while the source keeps playing.
        w.Sound.CloseSound(true);
        Assert.Equal(0f, w.Cached("Sound/effect/boom.ogg").audio!.volume);
        Assert.True(w.Cached("Sound/effect/boom.ogg").IsPlaying);
    }

    [Fact]
    public void A_disabled_kind_plays_nothing_and_loads_nothing()
    {
        using var w = new SoundWorld();
        w.Clip("skill", "slash");
        w.Sound.SetActiveLayer(SoundType.SKILL, false);
        w.Sound.PlaySkillSound("slash", 1f, 0f, Vector3.Zero, 128, false, 1f, 1f, "ogg");
        w.Settle();
        // The layer check comes before any loading, so there is no cache entry and the bundle is
        // not even opened.
        Assert.Empty(w.Sound.sounds);
        Assert.Equal(0, w.World.Loader.OpenCount("sound.ab"));
    }

    [Fact]
    public void A_sound_whose_clip_fails_is_destroyed_and_logged()
    {
        using var w = new SoundWorld();
        // Maps the path without adding an asset, so the lookup succeeds and the failure comes from
        // loading the clip itself.
        w.World.Map("sound/effect/none|sound.ab|0");
        w.Sound.PlaySound("Sound/effect/none.ogg", 0f, false);
        w.Settle();

        Assert.True(w.World.Logged(LogLevel.Error, "Cant Load AudioClip! Path :Sound/effect/none.ogg"));
        Assert.Empty(w.Sound.sounds);
        // A failed load has to leave nothing behind: no cache entry, no pending count and no scene
        // object.
        Assert.Equal(0, w.Sound.LoadingCount);
        Assert.Null(SceneObject.Find("Audio_EFFECT_Sound/effect/none.ogg"));
    }

    [Fact]
    public void Two_plays_of_one_path_while_loading_share_one_object()
    {
        using var w = new SoundWorld();
        w.Clip("effect", "boom");
        w.Sound.PlaySound("Sound/effect/boom.ogg", 0f, false);
        // No frame has run since the first call, so its clip is still loading. The second call has
        // to join that load, or the parent would end up with two children.
        w.Sound.PlaySound("Sound/effect/boom.ogg", 0f, false);
        w.Settle();

        var parent = SceneObject.Find(SoundParentName)!;
        Assert.Single(parent.Transform.Children);
        Assert.True(w.Cached("Sound/effect/boom.ogg").IsPlaying);
    }

    [Fact]
    public void A_ui_sound_stops_a_lower_weight_mutex_and_yields_to_one_without_a_rule()
    {
        using var w = new SoundWorld();
        w.Clip("ui", "open");
        w.Clip("ui", "close");
        w.Clip("ui", "alert");
        w.Sound.AddAudioCompatible("open", 5, ["close", "alert"]);
        w.Sound.AddAudioCompatible("close", 1, ["open"]);
        // A second rule for the same name is ignored. If 9 replaced 1, "close" would outweigh
        // "open" at 5 and would not be stopped below.
        w.Sound.AddAudioCompatible("close", 9, ["open"]);

        w.Sound.PlayUISound("close");
        w.Settle();
        w.Sound.PlayUISound("open");
        w.Settle();
        Assert.False(w.Sound.IsPlaying("close", SoundType.UI, "ogg"));
        Assert.True(w.Sound.IsPlaying("open", SoundType.UI, "ogg"));

        // Clears "open" away so that "alert" plays alone. "alert" has no rule of its own, so
        // "open" gives way to it although it lists it as a rival.
        w.Sound.StopSound("open", SoundType.UI);
        w.Sound.PlayUISound("alert");
        w.Settle();
        w.Sound.PlayUISound("open");
        w.Settle();
        Assert.True(w.Sound.IsPlaying("alert", SoundType.UI, "ogg"));
        Assert.False(w.Sound.IsPlaying("open", SoundType.UI, "ogg"));
    }

    [Fact]
    public void Music_of_the_playing_track_only_changes_its_volume_and_another_track_replaces_it()
    {
        using var w = new SoundWorld();
        w.Clip("bgm", "town");
        w.Clip("bgm", "field");
        w.Sound.PlayBGM("town", 0.8f);
        w.Settle();
        var town = w.Sound.bgm!;
        Assert.True(town.IsPlaying);
        Assert.True(town.audio!.loop);

        w.Sound.PlayBGM("town", 0.3f);
        // Checked without running a frame, because repeating the current track keeps the same
        // object and changes its volume at once.
        Assert.Same(town, w.Sound.bgm);
        Assert.Equal(0.3f, town.audio.volume, 4);

        w.Sound.PlayBGM("field", 0.5f);
        w.Settle();
        Assert.NotSame(town, w.Sound.bgm);
        // Replacing the track destroys the old scene object as well as changing the bgm reference.
        Assert.False(town.go!.IsAlive());
        Assert.True(w.Sound.bgm!.IsPlaying);

        w.Sound.StopBGM();
        Assert.Null(w.Sound.bgm);
    }

    [Fact]
    public void The_sixteenth_sound_evicts_one_but_spares_a_playing_talk_sound()
    {
        using var w = new SoundWorld();
        // Thirty seconds keeps the talk sound playing through all the frames below; the protection
        // applies to a talk sound that is still playing.
        w.Clip("talk", "hello", seconds: 30);
        w.Sound.PlayTalkSound("hello", 1f, 0f, Vector3.Zero);
        w.Settle();
        for (var i = 0; i < 15; i++)
        {
            w.Clip("effect", "e" + i);
            w.Sound.PlaySound($"Sound/effect/e{i}.ogg", 0f, false);
            w.Settle();
        }

        // One talk sound and fifteen effects make sixteen, and one is evicted. The talk sound is
        // the oldest but is spared, so e0, the next oldest, goes.
        Assert.Equal(15, w.Sound.sounds.Count);
        Assert.True(w.Sound.sounds.ContainsKey("Sound/talk/hello.ogg"));
        Assert.False(w.Sound.sounds.ContainsKey("Sound/effect/e0.ogg"));
    }

    [Theory]
    [InlineData("boom", "Sound/effect/boom.ogg")]
    [InlineData("boom.wav", "Sound/effect/boom.wav")]
    public void Stop_effect_sound_adds_ogg_only_to_a_name_without_a_dot(string name, string path)
    {
        using var w = new SoundWorld();
        // GetExtension returns ".ogg" or ".wav", and the dot is trimmed because Clip adds its own.
        w.Clip("effect", "boom", Path.GetExtension(path).TrimStart('.'));
        w.Sound.PlaySound(path, 0f, true);
        w.Settle();
        Assert.True(w.Cached(path).IsPlaying);
        w.Sound.StopEffectSound(name, SoundType.EFFECT);
        // Stopping leaves the entry in the cache, so Cached still finds it; Clear is what empties
        // the dictionary.
        Assert.False(w.Cached(path).IsPlaying);

        w.Sound.Clear();
        Assert.Empty(w.Sound.sounds);
    }
}
