/*
 * Tests how audio clips are read from bytes and how sources play them, with fake backends in place
 * of a sound device. Clips are mostly silent WAV data encoded in memory and loaded back. A
 * playback test creates the engine, installs its backend, starts a source and then runs frames by
 * hand, so time moves only as far as the test says. It judges the outcome by the source's own
 * state, by the calls and settings the recording backend kept, or by the errors the engine logged.
 */
using System.Diagnostics;
using Vexa.Engine;

namespace Vexa.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>Counts what the engine asks of a backend.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Kept in call order, so a test can compare the whole life of a voice with one list.
        /// </summary>
        public List<string> Calls { get; } = new();

        /// <summary>
        /// The settings from the latest start or update, whichever came last; the default value
        /// until a voice starts.
        /// </summary>
        public VoiceSettings Last { get; private set; }

        public object? StartVoice(AudioClip clip, VoiceSettings settings, float startTime)
        {
            // The start time is written with two decimals, so a start at zero reads "start beep
            // 0.00".
            Calls.Add($"start {clip.Name} {startTime:0.00}");
            Last = settings;
            // A new object stands for each voice; the other methods ignore which one they are
            // given.
            return new object();
        }

        /// <summary>
        /// Adds nothing to Calls, so the expected lists do not depend on how many frames a test
        /// runs.
        /// </summary>
        public void UpdateVoice(object voice, VoiceSettings settings) => Last = settings;

        public void PauseVoice(object voice) => Calls.Add("pause");

        public void ResumeVoice(object voice) => Calls.Add("resume");

        public void StopVoice(object voice) => Calls.Add("stop");

        public void ReleaseClip(AudioClip clip) => Calls.Add("release " + clip.Name);

        public void Update()
        {
        }
    }

    /// <summary>
    /// Encodes silence and loads it again. The cast comes before the multiplication by channels, so
    /// the array always holds whole frames: 0.5 s at 22050 Hz in stereo is 11025 frames and 22050
    /// floats.
    /// </summary>
    private static AudioClip Clip(float seconds = 1f, int rate = 8000, int channels = 1) =>
        AudioClip.Load("beep", AudioClip.EncodeWav(new float[(int)(seconds * rate) * channels], channels, rate))!;

    [Theory]
    [InlineData(1f, 8000, 1)]
    [InlineData(0.5f, 22050, 2)]
    [InlineData(2f, 44100, 1)]
    public void A_wav_clip_reports_its_format_and_length(float seconds, int rate, int channels)
    {
        using var engine = new TestEngine();
        var clip = Clip(seconds, rate, channels);
        Assert.Equal(AudioClipFormat.Wav, clip.Format);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(".wav", clip.Extension);
    }

    /// <summary>
    /// Each entry fails at a different depth: no bytes, no known magic, a magic with no usable data
    /// after it, a WAV cut at 20 bytes, and a complete WAV whose chunk size lies.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenClips => new()
    {
        { "empty", [] },
        { "text", "hello world, not audio"u8.ToArray() },
        { "ogg magic only", "OggS\0\0\0\0\0\0\0\0\0\0"u8.ToArray() },
        { "wav header only", AudioClip.EncodeWav([0.5f], 1, 8000)[..20] },
        { "wav chunk too long", WavWithBadChunk() },
    };

    /// <summary>
    /// In the plain 44-byte WAV header, bytes 40 to 43 hold the data size with the low byte first.
    /// Setting the lower three to 0xFF claims at least 16,777,215 bytes, far more than 100 samples
    /// take up.
    /// </summary>
    private static byte[] WavWithBadChunk()
    {
        var wav = AudioClip.EncodeWav(new float[100], 1, 8000);
        wav[40] = 0xFF;
        wav[41] = 0xFF;
        wav[42] = 0xFF;
        return wav;
    }

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void Unreadable_clip_bytes_log_an_error_and_give_null(string what, byte[] bytes)
    {
        using var engine = new TestEngine();
        Assert.Null(AudioClip.Load(what, bytes));
        // The message has to name the clip, so the prefix is built from the name given to Load.
        Assert.Contains(engine.Errors, e => e.StartsWith("Cannot read audio clip '" + what + "'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_ogg_clip_made_by_the_system_encoder_is_read()
    {
        var oggenc = "/usr/bin/oggenc";
        // Returning here counts as a pass, so on a machine without the encoder this test checks
        // nothing.
        if (!File.Exists(oggenc))
        {
            // vorbis-tools is in the setup packages; without it there is nothing to compare against.
            return;
        }

        using var engine = new TestEngine();
        // A fresh folder name for each run keeps parallel runs apart; the finally block removes it
        // even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "vexa-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // 22050 samples at 22050 Hz make exactly one second, which is the length expected of
            // the encoded clip.
            var samples = Enumerable.Range(0, 22050).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray();
            File.WriteAllBytes(Path.Combine(dir, "a.wav"), AudioClip.EncodeWav(samples, 1, 22050));
            // -Q silences the encoder and -s 1 fixes the stream's serial number, which would
            // otherwise be random.
            using (var p = Process.Start(new ProcessStartInfo(oggenc, $"-Q -s 1 -o {dir}/a.ogg {dir}/a.wav") { RedirectStandardError = true })!)
            {
                p.WaitForExit();
            }

            var clip = AudioClip.Load("a", File.ReadAllBytes(Path.Combine(dir, "a.ogg")))!;
            Assert.Equal(AudioClipFormat.Ogg, clip.Format);
            Assert.Equal(22050, clip.Frequency);
            Assert.Equal(1f, clip.Length, 2);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_source_plays_until_its_clip_ends_in_real_time()
    {
        using var engine = new TestEngine();
        var backend = new RecordingBackend();
        AudioEngine.Current.Backend = backend;
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.clip = Clip(1f);
        // With game time stopped, the source can advance only on real time, which is what this
        // test is about.
        Time.TimeScale = 0f;

        source.Play();
        Assert.True(source.isPlaying);
        // 20 frames of 0.04 s reach 0.8 s of a 1 s clip; the six further frames below reach 1.04
        // s, just past its end.
        engine.Host.RunFrames(20, 0.04f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.8f, source.time, 3);
        engine.Host.RunFrames(6, 0.04f);
        Assert.False(source.isPlaying);
        // The engine must stop the voice by itself when the clip runs out, as the test never calls
        // Stop.
        Assert.Equal(["start beep 0.00", "stop"], backend.Calls);
        // The time scale is static, so it is put back instead of being left at zero.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_looping_source_wraps_and_a_delayed_one_waits()
    {
        using var engine = new TestEngine();
        var backend = new RecordingBackend();
        AudioEngine.Current.Backend = backend;
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.clip = Clip(0.5f);
        source.loop = true;

        // A delayed source already counts as playing, but the backend must hear nothing until the
        // 0.2 s are over; three frames of 0.1 s get past that.
        source.PlayDelayed(0.2f);
        Assert.True(source.isPlaying);
        Assert.Empty(backend.Calls);
        engine.Host.RunFrames(3, 0.1f);
        Assert.Single(backend.Calls);
        // Another full second is twice the clip's length, so a time still within 0 to 0.5 s shows
        // that it wrapped.
        engine.Host.RunFrames(10, 0.1f);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0f, 0.5f);
    }

    [Fact]
    public void Pausing_holds_the_time_and_disabling_stops()
    {
        using var engine = new TestEngine();
        var backend = new RecordingBackend();
        AudioEngine.Current.Backend = backend;
        var obj = new SceneObject("s");
        var source = obj.AddComponent<AudioSource>();
        source.clip = Clip(2f);
        source.Play();
        engine.Host.RunFrames(5, 0.1f);
        source.Pause();
        // Read after the pause and compared exactly, so even a tiny advance in the five paused
        // frames fails.
        var at = source.time;
        engine.Host.RunFrames(5, 0.1f);
        Assert.Equal(at, source.time);
        Assert.False(source.isPlaying);
        source.UnPause();
        Assert.True(source.isPlaying);

        // Deactivating the object ends the voice instead of pausing it, hence the "stop" that
        // closes the list.
        obj.SetActive(false);
        Assert.False(source.isPlaying);
        Assert.Equal(["start beep 0.00", "pause", "resume", "stop"], backend.Calls);
    }

    /// <summary>
    /// The expected value is 0.8 * (1 - spatial + spatial * falloff), with falloff going linearly
    /// from 1 at distance 0 to 0 at 100 and staying there. At spatial 1 and distance 50 that is 0.8
    /// * 0.5 = 0.4; at spatial 0.5 and distance 200 it is 0.8 * (0.5 + 0) = 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.8f)]
    [InlineData(1f, 0f, 0.8f)]
    [InlineData(1f, 50f, 0.4f)]
    [InlineData(1f, 200f, 0f)]
    [InlineData(0.5f, 200f, 0.4f)]
    public void Volume_follows_the_master_volume_and_linear_distance(float spatial, float distance, float expected)
    {
        using var engine = new TestEngine();
        var backend = new RecordingBackend();
        AudioEngine.Current.Backend = backend;
        // The listener is never moved, so the source's x position serves as the distance between
        // them.
        new SceneObject("ears").AddComponent<AudioListener>();
        var obj = new SceneObject("s");
        obj.Transform.Position = new System.Numerics.Vector3(distance, 0f, 0f);
        var source = obj.AddComponent<AudioSource>();
        source.clip = Clip(5f);
        source.volume = 0.8f;
        source.spatialBlend = spatial;
        source.rolloffMode = AudioRolloffMode.Linear;
        source.minDistance = 0f;
        source.maxDistance = 100f;
        source.Play();
        engine.Host.RunFrames(1);
        Assert.Equal(expected, backend.Last.Volume, 3);
    }

    /// <summary>
    /// The exception from the backend must not escape Play: it ends up as a logged error, and the
    /// source goes on as if it were heard.
    /// </summary>
    [Fact]
    public void A_backend_that_fails_to_start_a_voice_leaves_the_source_timing_silently()
    {
        using var engine = new TestEngine();
        AudioEngine.Current.Backend = new ThrowingBackend();
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.clip = Clip(1f);
        source.Play();
        Assert.True(source.isPlaying);
        Assert.Contains(engine.Errors, e => e.Contains("Audio backend could not start beep", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fails only when a voice starts; the other calls do nothing.
    /// </summary>
    private sealed class ThrowingBackend : IAudioBackend
    {
        public object? StartVoice(AudioClip clip, VoiceSettings settings, float startTime) => throw new InvalidOperationException("no device");

        public void UpdateVoice(object voice, VoiceSettings settings)
        {
        }

        public void PauseVoice(object voice)
        {
        }

        public void ResumeVoice(object voice)
        {
        }

        public void StopVoice(object voice)
        {
        }

        public void ReleaseClip(AudioClip clip)
        {
        }

        public void Update()
        {
        }
    }
}
