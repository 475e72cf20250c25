using Vexa.Client.Core;
using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Client.Platform;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The registry of everything that stands in the current scene: one map from server id to entity, one list
/// per kind, add and remove events, the scripts' door to the spawner, and a few scene-wide services.
/// </summary>
public partial class RoleManager : Singleton<RoleManager>
{
    public const string BUCKET_PATH = ACharacterEntity.BUCKET_PATH;

    private static SceneObject? _audioListenerObject;

    static RoleManager()
    {
        ResetScene();

        // A fresh engine host is a fresh world: nothing of the old one's scene is registered in it.
        EngineHost.Created += _ => ResetScene();
    }

    public static ObservableDictionary<string, EntityBase> sceneEntities { get; private set; } = null!;

    public static List<EntityBase> monsters { get; } = new();

    public static List<EntityBase> roles { get; } = new();

    public static List<EntityBase> pets { get; set; } = new();

    public static List<EntityBase> npcs { get; set; } = new();

    public static List<ItemBase> Items { get; set; } = new();

    public static List<object?> msgArgs { get; set; } = new();

    public static List<ACharacterEntity> otherModelList { get; set; } = new();

    public static List<JumpGate> jumpGates { get; set; } = new();

    public static int showRoleCount { get; set; }

    public EntityBase? mainRole { get; set; }

    public EntityCreate? entityCreate { get; set; }

    public int curSceneNo { get; set; }

    public int curSceneId { get; set; }

    public bool CanRotateCamera { get; set; } = true;

    public bool CanInputKey { get; set; } = true;

    public AudioSource? audioSource { get; set; }

    public AudioListener? audioListener => EngineObject.IsAlive(_audioListenerObject) ? _audioListenerObject!.GetComponent<AudioListener>() : null;

    public static RoleManager? GetInstance() => Instance;

    private static void ResetScene()
    {
        sceneEntities = new ObservableDictionary<string, EntityBase>();
        sceneEntities.ItemAdd += (_, e) => OnEntityAdded(e.Data.Key, e.Data.Value);
        sceneEntities.ItemRemove += (_, e) => OnEntityRemoved(e.Data.Key, e.Data.Value);
        monsters.Clear();
        roles.Clear();
        pets.Clear();
        npcs.Clear();
        Items.Clear();
        otherModelList.Clear();
        jumpGates.Clear();
        showRoleCount = 0;
        entityAddEventListeners.Clear();
        entityRemoveEventListeners.Clear();
        EntityCache.Forget();
        HeadInfoCachePool.Forget();
        PlateTemplates.Forget();
        Vexa.Client.Cameras.ParticlePrefabLoader.Forget();
        QualityManager.Forget();
    }

    /// <summary>The creation step: the factory on this object, the input switches and the quality callback.</summary>
    protected override void Init()
    {
        entityCreate = SceneObject.AddComponent<EntityCreate>();
        CanRotateCamera = true;
        CanInputKey = true;
        QualityManager.Instance.AddQualityChangeDelegate(OnQualityChanged);
    }

    private static void OnQualityChanged(int level)
    {
        foreach (var role in roles.ToArray())
        {
            if (role is not null && role.IsAlive())
            {
                role.AddFastShadow(true);
            }
        }
    }

    /// <summary>The persistent object "AudioListener" with its listener, made once at the scene root.</summary>
    public static SceneObject CreateAudioListener()
    {
        if (!EngineObject.IsAlive(_audioListenerObject))
        {
            _audioListenerObject = new SceneObject("AudioListener");
            _audioListenerObject.AddComponent<AudioListener>();
            SceneObject.MakePersistent(_audioListenerObject);
        }

        return _audioListenerObject!;
    }
}
