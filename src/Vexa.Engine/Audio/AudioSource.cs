namespace Vexa.Engine;

/// <summary>
/// Plays one clip at a time from its object. Play state and time are kept by the engine each frame (scaled by
/// pitch); the audio backend only renders them. A source stops playing when disabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private AudioClip? _clip;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                Stop();
                _clip = value;
                time = 0f;
            }
        }
    }

    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    public bool mute { get; set; }

    /// <summary>0 is the most important, 256 the least; the backend may drop low-priority voices.</summary>
    public int priority { get; set; } = 128;

    /// <summary>Starts the clip when the source is first enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    public bool bypassEffects { get; set; }

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public float dopplerLevel { get; set; } = 1f;

    public float minDistance { get; set; } = 1f;

    public float maxDistance { get; set; } = 500f;

    /// <summary>0 plays the sound flat (2D), 1 places it fully in the scene (3D).</summary>
    public float spatialBlend { get; set; }

    /// <summary>Playback position in seconds.</summary>
    public float time { get; set; }

    /// <summary>True from Play until the clip ends, Stop, or the source is disabled; also while a delayed start waits.</summary>
    public bool isPlaying => PlaybackState is PlayState.Playing or PlayState.Delayed;

    internal PlayState PlaybackState { get; set; }

    internal float DelayLeft { get; set; }

    internal object? Voice { get; set; }

    private bool _awoken;

    /// <summary>Plays from the current time now.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays after <paramref name="delay"/> seconds.</summary>
    public void PlayDelayed(float delay)
    {
        if (_clip is null || IsDestroyed)
        {
            return;
        }

        AudioEngine.Current.Stop(this);
        if (time >= _clip.Length)
        {
            time = 0f;
        }

        DelayLeft = Math.Max(0f, delay);
        PlaybackState = DelayLeft > 0f ? PlayState.Delayed : PlayState.Playing;
        AudioEngine.Current.Begin(this);
    }

    public void Stop()
    {
        if (PlaybackState == PlayState.Stopped)
        {
            return;
        }

        AudioEngine.Current.Stop(this);
        time = 0f;
    }

    public void Pause()
    {
        if (PlaybackState == PlayState.Playing)
        {
            AudioEngine.Current.Pause(this);
        }
    }

    public void UnPause()
    {
        if (PlaybackState == PlayState.Paused)
        {
            AudioEngine.Current.Resume(this);
        }
    }

    protected internal override void OnEnable()
    {
        if (!_awoken)
        {
            _awoken = true;
            if (playOnAwake && _clip is not null)
            {
                Play();
            }
        }
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Plays a clip once at a point in the world from an object of its own, which goes when the clip ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, System.Numerics.Vector3 position, float volume = 1f)
    {
        if (clip is null)
        {
            return null;
        }

        var holder = new SceneObject("One shot audio");
        holder.Transform.Position = position;
        var source = holder.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.Play();
        Destroy(holder, clip.Length + 0.1f);
        return source;
    }

    internal enum PlayState
    {
        Stopped,
        Delayed,
        Playing,
        Paused,
    }
}
