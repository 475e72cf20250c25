using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.Lua;

/// <summary>
/// A fresh engine host on a manual clock, a temporary data folder and script root, and a Lua manager on
/// the manager object; the mode flags and hooks it touches are put back afterwards.
/// </summary>
internal sealed class ScriptWorld : IDisposable
{
    private readonly bool _bundleMode = AppConst.LuaBundleMode;
    private readonly bool _byteMode = AppConst.LuaByteMode;
    private readonly bool _assetBundleMode = AppConst.AssetBundleMode;
    private readonly string _frameworkRoot = AppConst.FrameworkRoot;

    public ScriptWorld(bool bundleMode = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ScriptRoot);
        Log.ConsoleMuted = true;
        EngineHost.Reset(Clock);
        AppPaths.PersistentDataPath = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(DataFolder);
        AppConst.FrameworkRoot = Path.Combine(Root, "fw");
        AppConst.LuaBundleMode = bundleMode;
        AppConst.LuaByteMode = false;
        AppConst.AssetBundleMode = false;
        LuaBehaviour.isQuit = false;
        LuaBehaviour.ClearExtendEvent();
        Logs = new LogCapture();
        Host = new SceneObject("GameManager");
        Lua = AppFacade.Instance.AddManager<LuaManager>();
    }

    public string Root { get; }

    public ManualTimeSource Clock { get; } = new();

    /// <summary>The development script root ("{framework}/Lua").</summary>
    public string ScriptRoot => Path.Combine(Root, "fw", "Lua");

    /// <summary>The data folder ("{persistent}/qel").</summary>
    public string DataFolder => Path.Combine(Root, "persistent", "qel");

    public LogCapture Logs { get; }

    public SceneObject Host { get; }

    public LuaManager Lua { get; }

    /// <summary>Writes a plain development script below the script root.</summary>
    public void Script(string relative, string text)
    {
        var path = Path.Combine(ScriptRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The minimal entry script: Main sets a flag.</summary>
    public void MainScript(string body = "") => Script("Main.lua", "function Main() MainRan = true " + body + " end\n");

    /// <summary>Starts the host and runs frames until the completion has run; true when it did.</summary>
    public bool Start(int maxFrames = 200)
    {
        var done = false;
        Lua.InitStart(() => done = true);
        return RunUntil(() => done, maxFrames);
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            EngineHost.Current.RunFrames(1);
            if (i % 10 == 9)
            {
                Thread.Sleep(1);
            }
        }

        return condition();
    }

    public object? Global(string expression) => Lua.mainLua!.DoString("return " + expression)[0];

    public void Dispose()
    {
        foreach (var box in MessageBox.Open.ToList())
        {
            EngineObject.DestroyImmediate(box.SceneObject);
        }

        Lua.Close();
        EngineObject.DestroyImmediate(Host);
        Logs.Dispose();
        AppConst.LuaBundleMode = _bundleMode;
        AppConst.LuaByteMode = _byteMode;
        AppConst.AssetBundleMode = _assetBundleMode;
        AppConst.FrameworkRoot = _frameworkRoot;
        LuaBehaviour.isQuit = false;
        LuaBehaviour.ClearExtendEvent();
        Vexa.Client.Core.Util.Scripts = null;
        AppPaths.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
