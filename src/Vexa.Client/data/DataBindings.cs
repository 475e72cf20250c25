/*
 * Publishes C# types to a LuaState under the string names scripts use for them. Register does
 * everything in one pass: delegate signatures first, then classes with their member lists, then
 * one enum. Class and member names are plain strings, so the compiler does not catch a C# rename
 * that leaves a string here behind.
 */
using Vexa.Client.Core;
using Vexa.Lua;

namespace Vexa.Client.Data;

/// <summary>The classes of bundles, load operations, pools and sound as the scripts see them, under their script names.</summary>
public static class DataBindings
{
    /// <summary>
    /// Classes and the enum go to the given state, so another LuaState needs its own call; the
    /// delegate registrations do not take the state.
    /// </summary>
    public static void Register(LuaState lua)
    {
        LuaDelegates.Register<Action<ALoadOperation>>();
        LuaDelegates.Register<Action<Vexa.Engine.SceneObject>>();
        LuaDelegates.Register<GamePatch.DownloadPackProgressChanged>();
        LuaDelegates.Register<GamePatch.OnOnePackFileDownloaded>();

        // The type is passed with typeof, a form that also accepts a static class, which C#
        // forbids as a type argument.
        lua.RegisterClass(typeof(ResourceManager), "Norvanta.Resources.ResourceManager").Members(
            "LoadBundleAsync", "LoadCacheBundleAsync", "LoadResource", "LoadTextAssets", "LoadSpriteAssets",
            "LoadGameObjectAssets", "LoadPrefabBundle", "LoadCachePrefabBundle", "LoadBytesBundle", "LoadTextureBundle",
            "LoadTexture2DBundle", "LoadSpriteFromAtlasBundle", "LoadAudioClipBundleAsync");
        lua.RegisterClass<ALoadOperation>("Norvanta.Resources.ALoadOperation").Members(
            "MoveNext", "Reset", "OnLoad", "IsDone", "Finish", "OnFinish", "Progress", "assetPath", "Current");
        lua.RegisterClass<LoadDelayAsync>("Norvanta.Resources.LoadDelayAsync").Constructors().Members("OnLoad", "IsDone");
        lua.RegisterClass<LoadStageAsync>("Norvanta.Resources.LoadStageAsync").Constructors().Members(
            "AddLoader", "AddRangeLoader", "Sort", "MoveNext", "OnActiveImmediate", "IsSceneDone", "IsDone", "Reset",
            "Weight", "Progress", "SceneLoader", "Current");

        // The script name is a contract of its own: its prefix differs from the C# namespace, and
        // changing it breaks scripts that use it.
        lua.RegisterClass<CachePoolAsync>("Norvanta.PoolCache.CachePoolAsync").Constructors().Members(
            "MainPool", "DebugLog", "GetCachePrefab", "GetPrefabPool", "SpawnPrefabPool", "Spawn", "Despawn",
            "IsSpawned", "Recycle", "Destroy");
        lua.RegisterClass<CacheControl>("Norvanta.PoolCache.CacheControl").Constructors().Members("OnInit", "Recycle", "Destroy");
        lua.RegisterClass<CacheManager>("Norvanta.PoolCache.CacheManager").Members(
            "GetInstance", "AddCache", "RemoveCache", "RecycleAll");
        lua.RegisterClass<LuaCachePool>("LuaCachePool").Members("cache", "luaPool", "LoadPrefabDynamical", "DestroyFromLua");
        lua.RegisterClass<AutoDestroy>("AutoDestroy").Members("lifetime", "onDestroyCallback", "cachePool", "InvokeAutoDestroy");

        // This script name follows LuaBinder.FrameworkModule, so changing that constant renames
        // the class for scripts.
        lua.RegisterClass<SoundManager>(LuaBinder.FrameworkModule + ".SoundManager").Members(
            "SoundLayer", "IsActiveLayer", "SetActiveLayer", "CanPlayBackSound", "CanPlaySoundEffect", "PlayBGM",
            "PlaySkillSound", "PlaySound", "PlayEffectSound", "PlayTalkSound", "PlayUISound", "PlayButtonDownSound",
            "AddAudioCompatible", "ChangeMusicVolume", "ChangeSoundVolume", "CloseSound", "StopBGM", "PauseMusic",
            "ReplayMusic", "StopEffectSound", "StopSound", "IsPlaying", "Clear");
        // No script name is passed here, unlike for the classes above.
        lua.RegisterEnum<SoundManager.SoundType>();
    }
}
