using Vexa.Client.Cutscene;
using Vexa.Client.Data;
using Vexa.Lua;

namespace Vexa.Client.World;

/// <summary>The world-scene and stage-loading classes the scripts see, and the names they see them under.</summary>
public static class WorldBindings
{
    /// <summary>
    /// Registers the stage manager and the cutscene services in the framework module, the loading screens under
    /// "Norvanta.{framework}.Controller.Transition" (their kinds as globals) and the picture reader.
    /// </summary>
    public static void Register(LuaState lua, string frameworkModule)
    {
        ArgumentNullException.ThrowIfNull(lua);
        var fw = frameworkModule;
        RegisterStageSteps(lua);
        RegisterStreaming(lua);
        lua.RegisterClass<SceneStageManager>(fw + ".SceneStageManager").Members(
            "LoadScene", "LoadLocalScene", "LoadSceneViaPreloading", "LoadChunkScene", "CallFunction", "OnCompleted",
            "curStage", "stageLoader", "NextSceneName", "loadingType", "IsSwitching");

        Vexa.Client.Core.LuaBinder.Bind(lua, typeof(SkyBoxMove));

        var transition = "Norvanta." + fw + ".Controller.Transition.";
        lua.RegisterClass<ASceneLoadingTransition>(transition + "ASceneLoadingTransition")
            .Members("OnLoading", "OnChunkBaseLoading", "ProcessAction");
        lua.RegisterClass<PictureLoadingScreen>(transition + "PictureLoadingScreen")
            .Members("loadingCanvas", "canvas", "backImage", "logo18Image", "processAction", "progressBar");
        lua.RegisterClass<PreLoadingScene>()
            .Members("inPreloading", "prealoadingTips", "loadingPanel", "DestroySelf");
        lua.RegisterClass<PreLoadingChunkScene>()
            .Members("inPreloading", "prealoadingTips", "loadingPanel", "DestroySelf");
        lua.RegisterClass<KF3v3LoadingScene>().Members(
            "itemParent", "isKF3v3Loading", "prealoadingTips", "loadingPanel", "loadingCanvas", "backImage", "canvas", "DestroySelf");
        lua.RegisterClass<KWuLinLoadingScene>().Members("loadingPanel", "loadingCanvas", "DestroySelf");
        // The singleton's accessor is its own small class, registered first so the reader's table sees Instance.
        lua.RegisterClass<ExternalTextureReader>()
            .Members("GetInstance", "Clear", "SetStartBg", "bgTexture", "logoSprite", "LoadLoadingTexture");
    }

    /// <summary>The streamed world map under "Norvanta.Scene", with its chunks and chunk records.</summary>
    private static void RegisterStreaming(LuaState lua)
    {
        Vexa.Client.Core.LuaBinder.Bind(lua, typeof(SuperScene), "Norvanta.Scene.SuperScene");
        lua.RegisterEnum<SuperScene.ESceneType>("Norvanta.Scene.ESceneType");
        lua.RegisterClass<SceneChunk>("Norvanta.Scene.SceneChunk").Members(
            "ChunkData", "ChunkState", "IsActive", "MainRoot", "ItemRoot", "SuperScene", "LoadedWidgetCount");
        lua.RegisterEnum<SceneChunk.EChunkStatus>("Norvanta.Scene.EChunkStatus");
        lua.RegisterClass<SceneChunkAsset>("Norvanta.Scene.SceneChunkAsset").Members("SceneName");
        lua.RegisterClass(typeof(SuperSceneChunks), "Norvanta.Scene.SuperSceneChunks").Members("Count", "Get", "ActiveCount");
    }

    /// <summary>The loader types "onEnter" adds steps with; registering again only returns the existing class.</summary>
    private static void RegisterStageSteps(LuaState lua)
    {
        lua.RegisterClass<ALoadOperation>("Norvanta.Resources.ALoadOperation").Members("Progress", "IsDone");
        lua.RegisterClass<LoadDelayAsync>("Norvanta.Resources.LoadDelayAsync").Constructors();
        lua.RegisterClass<LoadStageAsync>("Norvanta.Resources.LoadStageAsync").Members(
            "AddLoader", "AddRangeLoader", "IsSceneDone", "IsDone", "Weight", "Progress", "SceneLoader");
    }
}
