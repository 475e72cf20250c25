using Vexa.Engine;

namespace Vexa.Client.Entities;

/// <summary>The scene registry of entities; the start scene only needs the audio listener from it.</summary>
public partial class RoleManager
{
    private static SceneObject? _audioListener;

    /// <summary>The persistent object "AudioListener" with the scene's audio listener, made once without a parent.</summary>
    public static SceneObject CreateAudioListener()
    {
        if (!EngineObject.IsAlive(_audioListener))
        {
            _audioListener = new SceneObject("AudioListener");
            _audioListener.AddComponent<AudioListener>();
            SceneObject.MakePersistent(_audioListener);
        }

        return _audioListener!;
    }
}
