namespace Vexa.Engine;

/// <summary>What a playing voice is asked to sound like this frame.</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, float Pan, bool Loop);

/// <summary>
/// Turns playing sources into sound. The engine keeps the play state and timing itself; a backend only
/// renders it, so a machine without a sound device behaves the same, silently.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice for the clip from <paramref name="startTime"/> seconds; null when it cannot sound.</summary>
    object? StartVoice(AudioClip clip, VoiceSettings settings, float startTime);

    /// <summary>Applies new settings to a voice once per frame.</summary>
    void UpdateVoice(object voice, VoiceSettings settings);

    void PauseVoice(object voice);

    void ResumeVoice(object voice);

    void StopVoice(object voice);

    /// <summary>Frees what the backend made for a clip.</summary>
    void ReleaseClip(AudioClip clip);

    /// <summary>Once per frame after every voice was updated.</summary>
    void Update();
}

/// <summary>The silent backend for tests and headless runs.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public int StartedVoices { get; private set; }

    public object? StartVoice(AudioClip clip, VoiceSettings settings, float startTime)
    {
        StartedVoices++;
        return null;
    }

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
