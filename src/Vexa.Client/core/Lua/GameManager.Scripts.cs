using System.Collections;
using Vexa.Client.Net;
using Vexa.Client.UI;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Core;

// The script half of the game manager: the script start and its completion, the protocol handlers,
// the restart and the unload.
public partial class GameManager
{
    /// <summary>Language key of the box shown when the scripts cannot start.</summary>
    public const string ScriptStartFailedKey = "LUA_START_FAILED";

    /// <summary>The box text when the language table has no <see cref="ScriptStartFailedKey"/>.</summary>
    public const string ScriptStartFailedText = "The game scripts could not start. The application will close.";

    /// <summary>The script list that names the protocol handler scripts, below the data folder.</summary>
    public const string HandlerListFile = "lua/protocol/handlers.txt";

    private LuaManager? _scriptHost;

    /// <summary>Raised once the script start has run its completion (core scripts, Game.OnInitOK, handlers).</summary>
    public event Action? ScriptsStarted;

    /// <summary>Whether a script start failed and its box is up.</summary>
    public bool ScriptStartFailed { get; private set; }

    /// <summary>Starts the Lua host with the loading-bar progress and the completion below.</summary>
    public void StartScripts()
    {
        var host = LuaManager;
        if (host is null)
        {
            OnScriptStartFailed("no Lua manager registered");
            return;
        }

        if (!ReferenceEquals(_scriptHost, host))
        {
            if (_scriptHost is not null)
            {
                _scriptHost.StartFailed -= OnScriptStartFailed;
            }

            host.StartFailed += OnScriptStartFailed;
            _scriptHost = host;
        }

        ScriptStartFailed = false;
        host.bundleProgress = LuaBundleProgress;
        host.InitStart(OnLuaInitComplete);
    }

    /// <summary>The loading bar during the script-bundle load.</summary>
    public void LuaBundleProgress(float percent)
    {
        var bar = ProgressBarManager.Show(false, !Util.isIOS);
        bar.SetMessage(LanguageTips.GetValue("LOADING_GAME_ING"), true);
        bar.UpdateProgress(LuaBundleShownProgress(percent));
    }

    /// <summary>Loads every protocol handler script named in the handler list, in file order.</summary>
    public void RegisterHandlers()
    {
        var file = AppConst.LuaBundleMode
            ? Util.DataPath + HandlerListFile
            : AppConst.FrameworkRoot + "/Lua/protocol/handlers.txt";
        var text = File.ReadAllText(file);
        using (zstring.Block())
        {
            foreach (var part in text.Split(';'))
            {
                // One name a line leaves line ends around the names; they are never part of a file name.
                var name = part.Trim('\r', '\n');
                if (name.Length == 0)
                {
                    continue;
                }

                LuaManager!.DoFile(zstring.Format("protocol/handler/{0}", name)!);
            }
        }
    }

    /// <summary>Restarts the scripts and the link in a new script state.</summary>
    public void Restart()
    {
        StopAllRoutines();
        OnPatchRestart();
        NetworkManager.inGame = false;
        StartRoutine(RestartRoutine());
    }

    /// <summary>Closes the link (calling Network.Unload) and the script state; the Lua manager stays registered.</summary>
    public void Unload()
    {
        facade.GetManager<NetworkManager>()?.Unload();
        facade.GetManager<LuaManager>()?.Close();
    }

    private IEnumerator RestartRoutine()
    {
        Log.Info("LUA RESTART");
        Util.ClearMemory();
        yield return Yielders.GetWaitForSeconds(0.2f);
        Unload();
        facade.RemoveManager<NetworkManager>();
        yield return Yielders.GetWaitForSeconds(0.2f);
        facade.AddManager<NetworkManager>();
        LuaStart();
        Util.ClearMemory();
    }

    private void OnLuaInitComplete()
    {
        if (ProgressBarManager.Current is { } bar)
        {
            bar.UpdateProgress(1f);
            bar.Hide();
        }

        if (User_Config.internal_sdk == 1 && !Vexa.Client.Platform.SDKInterface.sdkInit)
        {
            Vexa.Client.Platform.SDKInterface.Instance.Init();
        }

        try
        {
            var host = LuaManager!;
            if (Util.IsAndroid64bit())
            {
                host.mainLua?.DoString("if jit then jit.off(); jit.flush() end");
            }

            host.DoFile("Logic/Network");
            host.DoFile("Common/define");
            host.DoFile("Logic/Game");
            NetManager?.OnInit();
            Util.CallMethod("Game", "OnInitOK");
            RegisterHandlers();
        }
        catch (Exception ex) when (ex is LuaScriptException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            OnScriptStartFailed("core scripts failed: " + ex.Message);
            return;
        }

        ScriptsStarted?.Invoke();
    }

    // The start cannot go on by itself: say so and let OK quit, instead of a loading bar that waits for ever.
    private void OnScriptStartFailed(string reason)
    {
        Log.Error("script start failed: " + reason);
        ScriptStartFailed = true;
        var text = LanguageTips.GetValue(ScriptStartFailedKey);
        MessageBox.Show(text.Length > 0 ? text : ScriptStartFailedText, _ => EngineHost.Current.Quit(1), MessageBoxButtons.OK);
    }
}
