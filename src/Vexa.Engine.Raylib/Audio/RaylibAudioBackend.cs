using Raylib_cs;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Plays sources through Raylib's audio device: one decoded sound per clip, one alias per playing voice.
/// The device opens on first use; without one every voice is silent and that is logged once.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly List<Voice> _voices = new();
    private bool _tried;
    private bool _ready;

    /// <summary>Whether the sound device is open (false until the first voice, and on a machine without one).</summary>
    public bool DeviceReady => _ready;

    public object? StartVoice(AudioClip clip, VoiceSettings settings, float startTime)
    {
        if (!EnsureDevice() || !TryGetSound(clip, out var sound))
        {
            return null;
        }

        var alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
        var voice = new Voice(alias, settings.Loop) { Clip = clip };
        Apply(voice, settings);
        Raylib_cs.Raylib.PlaySound(alias);
        _voices.Add(voice);
        return voice;
    }

    public void UpdateVoice(object voice, VoiceSettings settings)
    {
        if (voice is Voice v)
        {
            v.Loop = settings.Loop;
            Apply(v, settings);
        }
    }

    public void PauseVoice(object voice)
    {
        if (voice is Voice v)
        {
            v.Paused = true;
            Raylib_cs.Raylib.PauseSound(v.Sound);
        }
    }

    public void ResumeVoice(object voice)
    {
        if (voice is Voice v)
        {
            v.Paused = false;
            Raylib_cs.Raylib.ResumeSound(v.Sound);
        }
    }

    public void StopVoice(object voice)
    {
        if (voice is Voice v && _voices.Remove(v))
        {
            Raylib_cs.Raylib.StopSound(v.Sound);
            Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void ReleaseClip(AudioClip clip)
    {
        if (_sounds.Remove(clip, out var sound))
        {
            // Aliases share the clip's buffer, so they must go first.
            foreach (var v in _voices.ToList())
            {
                if (v.Clip == clip)
                {
                    StopVoice(v);
                }
            }

            Raylib_cs.Raylib.UnloadSound(sound);
        }
    }

    public void Update()
    {
        // Raylib sounds do not loop by themselves; the engine keeps the position, the device restarts the voice.
        foreach (var v in _voices)
        {
            if (v.Loop && !v.Paused && !Raylib_cs.Raylib.IsSoundPlaying(v.Sound))
            {
                Raylib_cs.Raylib.PlaySound(v.Sound);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.ToList())
        {
            StopVoice(v);
        }

        foreach (var s in _sounds.Values)
        {
            Raylib_cs.Raylib.UnloadSound(s);
        }

        _sounds.Clear();
        if (_ready)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            _ready = false;
        }
    }

    private bool EnsureDevice()
    {
        if (_tried)
        {
            return _ready;
        }

        _tried = true;

        // Opening the device without a card makes the sound library print a page of its own errors first.
        _ready = HasPlaybackDevice();
        if (_ready)
        {
            Raylib_cs.Raylib.InitAudioDevice();
            _ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        }

        if (!_ready)
        {
            Log.Warning("No sound device could be opened; the game plays silently.");
        }

        return _ready;
    }

    /// <summary>A playback card under /dev/snd, or a sound server's socket to play through.</summary>
    internal static bool HasPlaybackDevice()
    {
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*D*p").Any())
            {
                return true;
            }

            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            {
                return true;
            }

            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return !string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound))
        {
            return true;
        }

        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(clip.Extension, clip.Data);
        if (wave.SampleCount == 0)
        {
            Log.Error("Raylib could not decode the clip " + clip.Name);
            Raylib_cs.Raylib.UnloadWave(wave);
            return false;
        }

        sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        Raylib_cs.Raylib.UnloadWave(wave);
        _sounds[clip] = sound;
        return true;
    }

    private static void Apply(Voice v, VoiceSettings s)
    {
        Raylib_cs.Raylib.SetSoundVolume(v.Sound, s.Volume);
        Raylib_cs.Raylib.SetSoundPitch(v.Sound, s.Pitch <= 0f ? 0.01f : s.Pitch);
        Raylib_cs.Raylib.SetSoundPan(v.Sound, s.Pan);
    }

    private sealed class Voice(Sound sound, bool loop)
    {
        public Sound Sound { get; } = sound;

        public AudioClip? Clip { get; init; }

        public bool Loop { get; set; } = loop;

        public bool Paused { get; set; }
    }
}
