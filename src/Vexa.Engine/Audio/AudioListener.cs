namespace Vexa.Engine;

/// <summary>The ears of the scene: 3D sounds are heard from the newest enabled listener's position.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of every source, 0 to 1.</summary>
    public static float volume { get; set; } = 1f;

    /// <summary>Pauses every source while set.</summary>
    public static bool pause { get; set; }

    protected internal override void OnEnable() => AudioEngine.Current.Listener = this;

    protected internal override void OnDisable()
    {
        if (AudioEngine.Current.Listener == this)
        {
            AudioEngine.Current.Listener = null;
        }
    }
}
