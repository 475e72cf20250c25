/*
 * Turns recording, transfer and playback requests into results delivered later as events. A
 * finished operation puts a closure on one concurrent queue, and Poll runs the queued closures on
 * its caller's thread, so without regular Poll calls no result arrives. Uploads and downloads work
 * on the thread pool and hand their outcome back only through that queue. A recording runs from
 * StartRecording through optional pauses to StopRecording, which writes the file, or to
 * CancelRecording, which drops it. The end of playback is worked out from the clip's length and
 * noticed by Poll.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Platform;

/// <summary>
/// The desktop's voice SDK: records 16 kHz mono from the default microphone (PortAudio) into WAV files
/// named ".silk", or, without a microphone, writes a tone of the recorded length; uploads to and downloads
/// from the dev server's "/voice" calls and plays through the engine's audio.
/// </summary>
public sealed class DesktopVoiceSdk : IVoiceSdk
{
    public const int SampleRate = 16000;

    /// <summary>Largest recording uploaded.</summary>
    public const int MaxUploadBytes = 1024 * 1024;

    private static readonly HttpClient Http = Core.ClientHttp.NewClient(TimeSpan.FromSeconds(15));
    /// <summary>
    /// Static, so the missing microphone is logged once per process rather than once per instance
    /// or recording.
    /// </summary>
    private static bool _toneNoted;

    private readonly ConcurrentQueue<Action> _completions = new();
    private readonly string _folder;
    /// <summary>
    /// Non-null exactly while a recording is open, paused or not; pause, resume and stop do nothing
    /// when it is null.
    /// </summary>
    private string? _recordPath;
    /// <summary>
    /// Clock time at which the current unpaused stretch began; it means nothing while paused.
    /// </summary>
    private double _recordStart;
    /// <summary>
    /// Sum of the stretches already closed by a pause; the running stretch is added only when the
    /// recording stops.
    /// </summary>
    private double _recordedSeconds;
    private bool _recordPaused;
    private MicrophoneCapture? _mic;
    private AudioSource? _player;
    private string? _playing;
    /// <summary>
    /// Clock time at which the current clip should be over, compared only while _playing is set.
    /// </summary>
    private double _playEnds;

    public DesktopVoiceSdk(string folder)
    {
        _folder = folder;
    }

    public event Action<int, string>? RecordCompleted;

    public event Action<int, string, string>? UploadCompleted;

    public event Action<int, string, string>? DownloadCompleted;

    public event Action<int, string>? PlayCompleted;

    public int MaxMessageMs { get; set; } = 58000;

    public int MicLevel => _mic?.Level ?? 0;

    public int MicVolume { get; set; } = 100;

    /// <summary>
    /// Not measured from the sound: a fixed half level while a clip counts as playing, otherwise
    /// zero.
    /// </summary>
    public float SpeakerLevel => _playing is null ? 0f : 0.5f;

    public int SpeakerVolume { get; private set; } = 100;

    private static double Now => EngineHost.Current.Clock.UnscaledTime;

    public int Init(string appId, string openId) => 0;

    public void ApplyAuth(int appId, string openId, string key)
    {
    }

    public void SetMicrophone(bool on)
    {
    }

    public void SetSpeaker(bool on)
    {
    }

    public void StartRecording(string filePath)
    {
        _recordPath = filePath;
        _recordStart = Now;
        _recordedSeconds = 0;
        _recordPaused = false;
        _mic = MicrophoneCapture.TryOpen(SampleRate);
        if (_mic is null && !_toneNoted)
        {
            _toneNoted = true;
            Log.Info("voice: no microphone; recordings are a tone of their length");
        }
    }

    public void PauseRecording()
    {
        if (_recordPath is not null && !_recordPaused)
        {
            _recordedSeconds += Now - _recordStart;
            _recordPaused = true;
            _mic?.Pause(true);
        }
    }

    public void ResumeRecording()
    {
        if (_recordPath is not null && _recordPaused)
        {
            _recordStart = Now;
            _recordPaused = false;
            _mic?.Pause(false);
        }
    }

    /// <summary>
    /// Without an open recording this returns at once and raises no event. Otherwise it queues one
    /// RecordCompleted, with code 0 when the file was written and 1 when writing failed.
    /// </summary>
    public void StopRecording()
    {
        if (_recordPath is not { } path)
        {
            return;
        }

        // Closed stretches plus the running one, capped at MaxMessageMs. For example, 20 s, a
        // pause, then 45 s gives 65 s, cut to 58 s by the default limit. The result sets only the
        // length of the tone; microphone samples are used as Stop returns them.
        var seconds = Math.Min(_recordedSeconds + (_recordPaused ? 0 : Now - _recordStart), MaxMessageMs / 1000.0);
        var samples = _mic?.Stop() ?? Tone(seconds);
        // State is cleared before the write, so a failed write still leaves the recorder ready for
        // a new start.
        _mic = null;
        _recordPath = null;
        var code = 0;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written whole; a write that fails leaves neither half a file nor its temporary copy.
            Vexa.Engine.IO.AtomicFile.WriteAllBytes(path, Wav(samples));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("voice: recording not written: " + ex.Message);
            code = 1;
        }

        _completions.Enqueue(() => RecordCompleted?.Invoke(code, path));
    }

    /// <summary>
    /// Stops the capture and discards its samples: no file is written and no RecordCompleted is
    /// queued.
    /// </summary>
    public void CancelRecording()
    {
        _mic?.Stop();
        _mic = null;
        _recordPath = null;
    }

    public void Upload(string filePath)
    {
        var root = DesktopPlatformSdk.BaseUrl();
        _ = Task.Run(async () =>
        {
            // Starts as failure and becomes 0 only after a successful reply with a valid file id,
            // so every other path through the code below reports 1 with an empty id.
            var code = 1;
            var fileId = string.Empty;
            try
            {
                var bytes = await File.ReadAllBytesAsync(filePath).ConfigureAwait(false);
                if (root is null || bytes.Length > MaxUploadBytes)
                {
                    throw new InvalidOperationException(root is null ? "no voice server" : "recording is larger than 1 MiB");
                }

                using var content = new ByteArrayContent(bytes);
                using var reply = await Http.PostAsync(root + "/voice/upload", content).ConfigureAwait(false);
                var text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
                var id = Payload.TextOf(Payload.Object(text)?["fileId"]);
                if (reply.IsSuccessStatusCode && ChatVoiceService.IsValidFileId(id))
                {
                    fileId = id!;
                    code = 0;
                }
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException or TaskCanceledException or InvalidOperationException or UnauthorizedAccessException)
            {
                Log.Warning("voice upload failed: " + SDKInterfacePublisher.CutQueries(ex.Message));
            }

            _completions.Enqueue(() => UploadCompleted?.Invoke(code, filePath, fileId));
        });
    }

    public void Download(string fileId, string filePath)
    {
        var root = DesktopPlatformSdk.BaseUrl();
        _ = Task.Run(async () =>
        {
            var code = 1;
            try
            {
                if (root is null || !ChatVoiceService.IsValidFileId(fileId))
                {
                    throw new InvalidOperationException("no voice server or a bad file id");
                }

                using var reply = await Http.GetAsync(root + "/voice/" + fileId).ConfigureAwait(false);
                // A reply without a Content-Length passes this test, which is why the real size of
                // the body is checked again below. An oversized or unsuccessful reply leaves the
                // code at 1 without a log line.
                if (reply.IsSuccessStatusCode && reply.Content.Headers.ContentLength is null or <= MaxUploadBytes)
                {
                    var bytes = await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    if (bytes.Length <= MaxUploadBytes)
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                        Vexa.Engine.IO.AtomicFile.WriteAllBytes(filePath, bytes);
                        code = 0;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException or TaskCanceledException or InvalidOperationException or UnauthorizedAccessException)
            {
                Log.Warning("voice download failed: " + ex.Message);
            }

            _completions.Enqueue(() => DownloadCompleted?.Invoke(code, filePath, fileId));
        });
    }

    public void Play(string filePath)
    {
        // Clears _playing as well, so a clip interrupted by a new one does not get a PlayCompleted
        // from Poll.
        StopPlaying();
        AudioClip? clip = null;
        try
        {
            clip = AudioClip.Load(Path.GetFileName(filePath), File.ReadAllBytes(filePath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("voice: file not played: " + ex.Message);
        }

        if (clip is null)
        {
            _completions.Enqueue(() => PlayCompleted?.Invoke(1, filePath));
            return;
        }

        _player ??= new SceneObject("(voice player)").AddComponent<AudioSource>();
        SceneObject.MakePersistent(_player.SceneObject);
        _player.clip = clip;
        // Maps volume 100 to 0.5 and 200 or more to 1. It is read only here, so SetSpeakerVolume
        // during playback takes effect with the next Play.
        _player.volume = Math.Clamp(SpeakerVolume / 200f, 0f, 1f);
        _player.Play();
        _playing = filePath;
        _playEnds = Now + clip.Length;
    }

    public void StopPlaying()
    {
        if (_player is { } p && p.IsAlive())
        {
            p.Stop();
        }

        _playing = null;
    }

    public int Duration(string filePath)
    {
        try
        {
            return DurationOf(File.ReadAllBytes(filePath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Milliseconds of a 16-bit mono WAV: its data bytes over the rate; 0 for anything else.</summary>
    public static int DurationOf(byte[] wav)
    {
        // The 44-byte minimum keeps the fixed-offset reads below in range; those offsets match the
        // header that Wav writes.
        if (wav.Length < 44 || !wav.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !wav.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return 0;
        }

        var rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24));
        var bytesPerSample = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32));
        var data = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        // Whole samples first, then milliseconds in 64-bit arithmetic so the product cannot
        // overflow. With 32000 data bytes, 2 bytes per sample and a rate of 16000, that is 16000
        // samples and 1000 ms.
        return rate <= 0 || bytesPerSample <= 0 ? 0 : (int)(data / bytesPerSample * 1000L / rate);
    }

    public int SetSpeakerVolume(int volume)
    {
        SpeakerVolume = volume;
        return 0;
    }

    public void Poll()
    {
        // Checked before the queue is drained, so a clip that has just ended is reported in this
        // same call.
        if (_playing is not null && Now >= _playEnds)
        {
            FinishPlaying();
        }

        // Handlers run inside this loop, and anything they queue meanwhile is run before Poll
        // returns.
        while (_completions.TryDequeue(out var completion))
        {
            completion();
        }
    }

    // Apart from Poll, so the captured path is allocated only when a message ends.
    private void FinishPlaying()
    {
        var path = _playing!;
        // Cleared before the event is raised, so a handler may start the next clip without having
        // its state wiped.
        _playing = null;
        _completions.Enqueue(() => PlayCompleted?.Invoke(0, path));
    }

    /// <summary>A soft 440 Hz tone of the given length, 16-bit samples.</summary>
    public static short[] Tone(double seconds)
    {
        // Negative lengths give an empty array; 1.5 s gives 24000 samples.
        var n = (int)Math.Round(Math.Max(0, seconds) * SampleRate);
        var samples = new short[n];
        for (var i = 0; i < n; i++)
        {
            samples[i] = (short)(Math.Sin(2 * Math.PI * 440 * i / SampleRate) * 3000);
        }

        return samples;
    }

    /// <summary>16 kHz mono 16-bit PCM in a WAV container.</summary>
    public static byte[] Wav(short[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: one second has 32000 data bytes, a
        // 32044-byte file and 32036 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        // The format chunk is 16 bytes long: PCM, one channel, the sample rate, 32000 bytes per
        // second, 2 bytes per sample frame and 16 bits per sample. Changing the sample width or
        // channel count means changing these fields together.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], samples[i]);
        }

        return bytes;
    }
}
