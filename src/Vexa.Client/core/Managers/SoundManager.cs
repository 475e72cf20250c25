using System.Numerics;
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// Plays the background music and the typed sound effects. A bit mask of active types and the user's sound
/// settings decide what may play; each effect file is one sound object kept in a bounded cache and replayed
/// from there. Clips come from bundles through the resource manager.
/// </summary>
public partial class SoundManager : Manager
{
    public const float SoundScaleValue = 0.6f;
    public const string SoundParentName = "_SoundParent";

    /// <summary>The effect sounds by full path.</summary>
    public readonly LFUCache<string, AudioData> sounds = new(15);

    /// <summary>The background music.</summary>
    public AudioData? bgm;

    private readonly Dictionary<string, SoundManager.AudioCompatible> audioCompDic = new(StringComparer.Ordinal);

    // Sounds whose clip is on its way, by full path; a second play of the path joins the first.
    private readonly Dictionary<string, PendingSound> _loading = new(StringComparer.Ordinal);
    private bool _closeSound;
    private int soundLayer = -1;
    private SceneObject? _soundParent;

    /// <summary>The kinds of sound effect; the mask of active kinds is the sound layer.</summary>
    [Flags]
    public enum SoundType
    {
        None = 0,
        BGM = 1,
        SKILL = 2,
        TALK = 4,
        UI = 8,
        EFFECT = 16,
        Story = 32,
        Evenything = -1,
    }

    private const int AllKinds = 63;

    public int SoundLayer => soundLayer;

    /// <summary>Whether every sound is muted.</summary>
    public bool IsClosed => _closeSound;

    /// <summary>Sounds still waiting for their clip.</summary>
    public int LoadingCount => _loading.Count;

    protected override void Awake() => sounds.SetDestroyStrategy(new AudioDestroy());

    /// <summary>Whether any kind of <paramref name="type"/> is active in the sound layer.</summary>
    public bool IsActiveLayer(SoundType type) => ((int)type & soundLayer & AllKinds) != 0;

    /// <summary>Switches kinds on or off; a type of 0 or less replaces the whole mask.</summary>
    public void SetActiveLayer(SoundType type, bool active) => SetActiveLayer((int)type, active);

    public void SetActiveLayer(int type, bool active)
    {
        if (type > 0)
        {
            soundLayer = active ? soundLayer | type : soundLayer & ~type;
        }
        else
        {
            soundLayer = type;
        }
    }

    public bool CanPlayBackSound() => User_Config.isMusic == 1;

    public bool CanPlaySoundEffect(SoundType type) =>
        IsActiveLayer(type) && User_Config.isSound == 1 && User_Config.SoundVolumn >= 0.1f;

    /// <summary>The folder of a sound type ("bgm", "skill"…); empty for any other value.</summary>
    public static string FolderOf(SoundType type) => type switch
    {
        SoundType.BGM => "bgm",
        SoundType.SKILL => "skill",
        SoundType.TALK => "talk",
        SoundType.UI => "ui",
        SoundType.EFFECT => "effect",
        SoundType.Story => "story",
        _ => string.Empty,
    };

    /// <summary>"Sound/{folder}/{name}".</summary>
    public static string PathOf(SoundType type, string name) => string.Format("Sound/{0}/{1}", FolderOf(type), name);

    /// <summary>The parent of every sound object, kept across scene loads and first among the roots.</summary>
    internal Transform SoundParent
    {
        get
        {
            if (_soundParent is null || !_soundParent.IsAlive())
            {
                _soundParent = new SceneObject(SoundParentName);
                SceneObject.MakePersistent(_soundParent);
                _soundParent.Transform.SetAsFirstSibling();
            }

            _soundParent.Transform.LocalPosition = Vector3.Zero;
            _soundParent.Transform.LocalScale = Vector3.One;
            return _soundParent.Transform;
        }
    }

    /// <summary>The own volume factor of an effect from the scripts ("Game.GetSoundEffectVol"); 1 without scripts.</summary>
    internal static float EffectVolumeOf(string name)
    {
        try
        {
            var result = Util.CallMethod("Game", "GetSoundEffectVol", new object?[] { name });
            if (result is { Length: > 0 } && result[0] is { } v)
            {
                return Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex, "Game.GetSoundEffectVol " + name);
        }

        return 1f;
    }

    public void AddAudioCompatible(string audioName, int weight, string[] mutexs)
    {
        if (!audioCompDic.ContainsKey(audioName))
        {
            audioCompDic[audioName] = new AudioCompatible(audioName, weight, mutexs);
        }
    }

    public void ChangeMusicVolume(float volume) => bgm?.ChangeVolume(volume);

    public void ChangeSoundVolume(float volume)
    {
        foreach (var (_, data) in sounds)
        {
            data.ChangeVolume(volume);
        }
    }

    /// <summary>Mutes (volumes held at 0) or restores every sound; nothing stops playing.</summary>
    public void CloseSound(bool close)
    {
        _closeSound = close;
        if (close)
        {
            foreach (var (_, data) in sounds)
            {
                data.SetVolume(0f);
            }

            bgm?.SetVolume(0f);
        }
        else
        {
            ChangeSoundVolume(User_Config.SoundVolumn);
            bgm?.ChangeVolume(User_Config.MusicVolumn);
        }
    }

    public void StopBGM()
    {
        if (bgm is not null)
        {
            bgm.Stop();
            bgm.Destory();
            bgm = null;
        }
    }

    public void PauseMusic() => bgm?.audio?.Pause();

    public void ReplayMusic()
    {
        if (bgm?.audio is { } source)
        {
            source.UnPause();
            if (!source.isPlaying)
            {
                source.Play();
            }
        }
    }

    public void Clear()
    {
        StopBGM();
        StopEffectSound();
    }
}
