/*
 * Adapts the IPatchHost calls to the running game, so that GamePatch reaches settings, versions,
 * clock, network state and routines only through its host. Most members read static state at the
 * moment of the call and cache nothing. Routines run on the game manager given to the constructor,
 * which also takes the callback run by OnResourceInited.
 */
using System.Collections;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>The patcher's host in the running game: the game manager's routines, settings, folders and versions.</summary>
public sealed class GameManagerPatchHost : IPatchHost
{
    private readonly GameManager _gameManager;
    private readonly Action _onResourceInited;

    public GameManagerPatchHost(GameManager gameManager, Action onResourceInited)
    {
        _gameManager = gameManager;
        _onResourceInited = onResourceInited;
    }

    public string DataPath => Util.DataPath;

    /// <summary>
    /// Ends with a slash, unlike the bare path it is built from.
    /// </summary>
    public string PackagedPath => Util.AppAssetsPath + "/";

    public long PackVersion => GameManager.packVersion;

    public long LocalVersion
    {
        // Reads and writes the static field, so a new value is seen by whatever else uses
        // GameManager.localVersion.
        get => GameManager.localVersion;
        set => GameManager.localVersion = value;
    }

    public string WebUrl => User_Config.web_url;

    public bool UpdateMode => AppConst.UpdateMode;

    /// <summary>
    /// Availability is tested first, so a Wi-Fi flag does not count while there is no network; a
    /// network that is not Wi-Fi is taken as carrier data.
    /// </summary>
    public PatchNetwork Network => !Util.NetAvailable ? PatchNetwork.None : Util.IsWifi ? PatchNetwork.LocalNetwork : PatchNetwork.CarrierData;

    public double RealTime => EngineHost.Current.Clock.RealtimeSinceStartup;

    public void ResetSettings(string configText) => User_Config.ResetConfig(configText);

    public void ClearMemory() => Util.ClearMemory();

    public void ReportResourceReady()
    {
        Vexa.Client.Net.CenterServerManager.AddAnalyticsEvent("resource_ready");
        Log.Info("attribution event (desktop stand-in): resource ready, token \"" + User_Config.GetAttributionReadyToken(User_Config.platform) + "\"");
    }

    public void Quit() => EngineHost.Current.Quit();

    public object StartRoutine(IEnumerator routine) => _gameManager.StartRoutine(routine);

    /// <summary>
    /// A handle that is not a Routine is passed on as null, since the cast does not throw.
    /// </summary>
    public void StopRoutine(object handle) => _gameManager.StopRoutine(handle as Routine);

    public void OnResourceInited() => _onResourceInited();
}
