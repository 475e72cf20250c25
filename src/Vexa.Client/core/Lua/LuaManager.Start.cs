using System.Diagnostics;
using System.Globalization;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Core;

public partial class LuaManager
{
    /// <summary>Script folder of the development set-up, under the framework root.</summary>
    public const string DevScriptFolder = "/Lua";

    /// <summary>Makes the loader and the state, opens the native modules and registers the host bindings.</summary>
    internal void Init()
    {
        loader = new LuaLoader();
        lua = new LuaState();
        lua.Loader = loader.ReadFile;
        lua.OpenNativeModules();
        var watch = Stopwatch.StartNew();
        LuaBinder.Bind(lua);
        LuaBinder.RegisterDelegates();
        waits = LuaWaits.Register(lua, this);
        watch.Stop();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Register lua type cost time: {0}", watch.Elapsed.TotalSeconds));

        // From here the host's calls by name reach this state.
        Util.Scripts = this;
        Util.FullScriptCollection = LuaGC;
    }

    /// <summary>Bundle mode reads from the data folder's "lua"; development reads plain files under the framework root.</summary>
    private void InitLuaPath()
    {
        if (AppConst.LuaBundleMode)
        {
            loader!.AddSearchPath(Util.GetAssetPath("lua"));
        }
        else
        {
            loader!.AddSearchPath(AppConst.FrameworkRoot + DevScriptFolder);
            loader.AddSearchPath(AppConst.FrameworkRoot + "/ToLua/Lua");
        }
    }

    private void InitLuaBundle(Action onBundleLoaded)
    {
        if (AppConst.LuaBundleMode)
        {
            LoadBundleAndroid(onBundleLoaded);
        }
        else
        {
            onBundleLoaded();
        }
    }

    /// <summary>Lists every script bundle under "{data}lua/" and loads them one per frame step.</summary>
    private void LoadBundleAndroid(Action onBundleLoaded)
    {
        var folder = string.Format(CultureInfo.InvariantCulture, "{0}lua/", Util.DataPath);
        Directory.CreateDirectory(folder);
        var files = Directory.GetFiles(folder, "*" + AppConst.ExtName, SearchOption.AllDirectories);
        bundleProgress?.Invoke(0f);
        var dataPath = Util.DataPath.Replace('\\', '/');
        var list = new List<string>(files.Length);
        foreach (var file in files)
        {
            list.Add(file.Replace('\\', '/').Replace(dataPath, string.Empty, StringComparison.Ordinal));
        }

        StartRoutine(loader!.AddBundleListAsync(list, onBundleLoaded, p => bundleProgress?.Invoke(p), Fail));
    }

    /// <summary>Runs the runtime's base scripts and Main, then attaches the frame driver and calls the completion.</summary>
    private void OnBundleLoaded(Action? onInitComplete)
    {
        try
        {
            lua!.StartScriptSide();
            StartMain();
            StartLooper();
        }
        catch (Exception ex) when (ex is LuaScriptException or LuaBindingException or InvalidOperationException)
        {
            Fail("Lua start failed: " + ex.Message);
            return;
        }

        onInitComplete?.Invoke();
    }

    private void StartMain()
    {
        DoFile("Main.lua");
        var main = lua!.GetFunction("Main", logMiss: true)
            ?? throw new InvalidOperationException("Lua function Main not exists");
        main.Call();
    }

    private void StartLooper()
    {
        var driver = SceneObject.AddComponent<LuaLooper>();
        try
        {
            driver.Attach(lua!);
        }
        catch
        {
            EngineObject.DestroyImmediate(driver);
            throw;
        }

        loop = driver;
    }
}
