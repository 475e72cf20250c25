namespace Vexa.Engine;

/// <summary>
/// The host's sound service: advances every playing source once per frame in real time, ends clips that
/// ran out, and keeps the backend's voices in step with their sources.
/// </summary>
public sealed class AudioEngine : IFrameHandler
{
    private readonly List<AudioSource> _active = new();

    private AudioEngine(EngineHost host)
    {
        Backend = DefaultBackend?.Invoke() ?? new NullAudioBackend();
        host.AddPhaseHandler(FramePhase.EndOfFrame, this);
    }

    /// <summary>Makes the backend of each new host; the desktop sets the Raylib one, headless runs keep the null one.</summary>
    public static Func<IAudioBackend>? DefaultBackend { get; set; }

    /// <summary>The current host's engine, made on first use.</summary>
    public static AudioEngine Current => EngineHost.Current.GetService(h => new AudioEngine(h));

    public IAudioBackend Backend { get; set; }

    /// <summary>The listener that 3D sounds are heard from; null when none is enabled.</summary>
    public AudioListener? Listener { get; internal set; }

    /// <summary>Sources playing, paused or waiting for a delayed start.</summary>
    public int ActiveSourceCount => _active.Count;

    internal void Begin(AudioSource source)
    {
        if (!_active.Contains(source))
        {
            _active.Add(source);
        }

        if (source.PlaybackState == AudioSource.PlayState.Playing)
        {
            StartVoice(source);
        }
    }

    internal void Stop(AudioSource source)
    {
        if (source.Voice is { } voice)
        {
            Backend.StopVoice(voice);
        }

        source.Voice = null;
        source.PlaybackState = AudioSource.PlayState.Stopped;
        _active.Remove(source);
    }

    internal void Pause(AudioSource source)
    {
        if (source.Voice is { } voice)
        {
            Backend.PauseVoice(voice);
        }

        source.PlaybackState = AudioSource.PlayState.Paused;
    }

    internal void Resume(AudioSource source)
    {
        if (source.Voice is { } voice)
        {
            Backend.ResumeVoice(voice);
        }

        source.PlaybackState = AudioSource.PlayState.Playing;
    }

    public void RunPhase(FramePhase phase)
    {
        var dt = EngineHost.Current.Clock.UnscaledDeltaTime;
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            if (s.IsDestroyed || s.clip is null)
            {
                Stop(s);
                continue;
            }

            switch (s.PlaybackState)
            {
                case AudioSource.PlayState.Delayed:
                    s.DelayLeft -= dt;
                    if (s.DelayLeft <= 0f)
                    {
                        s.PlaybackState = AudioSource.PlayState.Playing;
                        StartVoice(s);
                    }

                    break;
                case AudioSource.PlayState.Playing when !AudioListener.pause:
                    Advance(s, dt);
                    break;
            }
        }

        Backend.Update();
    }

    private void Advance(AudioSource s, float dt)
    {
        var length = s.clip!.Length;
        s.time += dt * Math.Max(0f, s.pitch);
        if (s.time >= length)
        {
            if (s.loop && length > 0f)
            {
                s.time %= length;
            }
            else
            {
                Stop(s);
                s.time = 0f;
                return;
            }
        }

        if (s.Voice is { } voice)
        {
            Backend.UpdateVoice(voice, SettingsOf(s));
        }
    }

    private void StartVoice(AudioSource s)
    {
        try
        {
            s.Voice = Backend.StartVoice(s.clip!, SettingsOf(s), s.time);
        }
        catch (Exception ex)
        {
            // A broken device must not take the game with it; the source keeps its timing silently.
            Log.Error(ex, "Audio backend could not start " + s.clip!.Name);
            s.Voice = null;
        }
    }

    private VoiceSettings SettingsOf(AudioSource s)
    {
        var gain = s.mute ? 0f : s.volume * AudioListener.volume;
        var pan = 0.5f;
        if (s.spatialBlend > 0f && Listener is { } listener && listener.IsAlive())
        {
            var distance = (s.Transform.Position - listener.Transform.Position).Length();
            var fade = s.rolloffMode == AudioRolloffMode.Linear
                ? Math.Clamp(1f - ((distance - s.minDistance) / Math.Max(0.001f, s.maxDistance - s.minDistance)), 0f, 1f)
                : Math.Clamp(s.minDistance / Math.Max(s.minDistance, distance), 0f, 1f);
            gain *= 1f - s.spatialBlend + (s.spatialBlend * fade);
        }

        return new VoiceSettings(gain, s.pitch, pan, s.loop);
    }
}
