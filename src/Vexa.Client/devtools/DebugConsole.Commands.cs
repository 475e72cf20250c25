/*
 * Supplies the console's built-in commands: RegisterBuiltinCommands binds each typed name to a
 * handler and a help text. The handlers ignore their arguments and return the text of their
 * answer, while their real work is done on the console's flags, its log or static switches.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.DevTools;

public sealed partial class DebugConsole
{
    private void RegisterBuiltinCommands()
    {
        RegisterCommandCallback("close", CMDClose, "关闭调试窗口");
        RegisterCommandCallback("clear", CMDClear, "清除调试信息");
        RegisterCommandCallback("sys", CMDSystemInfo, "显示系统信息");
        RegisterCommandCallback("/?", CMDHelp, "显示可用命令");
        RegisterCommandCallback("openlog", CMDOpenLog, "打来Log显示");
        RegisterCommandCallback("closelog", CMDCloseLog, "关闭Log显示");
    }

    private object CMDClose(string[] args)
    {
        // OnGUI tests _isOpen itself and skips the window while it is false; Enabled is cleared
        // too, to switch off the component as a whole.
        _isOpen = false;
        Enabled = false;
        return "closed";
    }

    private object CMDClear(string[] args)
    {
        ClearLog();
        return "clear";
    }

    private object CMDHelp(string[] args)
    {
        var output = new StringBuilder();
        output.Append("可用命令列表: \n");
        output.Append("--------------------------\n");
        // Follows _cmdOrder rather than the dictionary, whose order is not guaranteed. A name
        // without a description is listed with a blank one.
        foreach (var name in _cmdOrder)
        {
            output.Append(name).Append("  ").Append(_cmdTableDiscribes.GetValueOrDefault(name, string.Empty)).Append('\n');
        }

        output.Append("--------------------------");
        return output.ToString();
    }

    private static object CMDOpenLog(string[] args)
    {
        // Script diagnostics are switched together with the log flag. Both are static, so the
        // change reaches beyond this console.
        OpenLog = true;
        LuaState.Diagnostics = true;
        return "Debug.Log() - Open";
    }

    private static object CMDCloseLog(string[] args)
    {
        OpenLog = false;
        LuaState.Diagnostics = false;
        return "Debug.Log() - Close";
    }

    private static object CMDSystemInfo(string[] args)
    {
        var info = new StringBuilder();
        var scene = SceneManager.ActiveScene;
        // Stays -1 when the active scene is not among the loaded ones, or when there is none; the
        // level line then ends in "[-1]".
        var index = -1;
        for (var i = 0; i < SceneManager.LoadedScenes.Count; i++)
        {
            if (SceneManager.LoadedScenes[i] == scene)
            {
                index = i;
            }
        }

        var inv = CultureInfo.InvariantCulture;
        info.Append("Vexa engine ").Append(typeof(EngineHost).Assembly.GetName().Version).Append('\n');
        info.Append("Platform: ").Append(RuntimeInformation.OSDescription).Append('\n');
        info.Append("Language: ").Append(CultureInfo.CurrentUICulture.EnglishName).Append('\n');
        info.Append(string.Format(inv, "Level: {0} [{1}]", scene?.Name ?? string.Empty, index)).Append('\n');
        info.Append("Data Path: ").Append(AppPaths.StreamingAssetsPath).Append('\n');
        info.Append("Persistent Path: ").Append(AppPaths.PersistentDataPath).Append('\n');
        // Bytes to whole megabytes: 8589934592 gives 8192. The figure is the memory available to
        // the garbage collector.
        info.Append("SystemMemorySize: ").Append(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)).Append('\n');
        info.Append("DeviceModel: ").Append(RuntimeInformation.OSDescription).Append('\n');
        // This line, the graphics lines and the profiler line are fixed text, not measurements.
        info.Append("DeviceType: Desktop\n");
        info.Append("GraphicsDeviceName: \n");
        info.Append("GraphicsMemorySize: 0\n");
        info.Append("GraphicsShaderLevel: 0\n");
        info.Append("MaxTextureSize: 0\n");
        info.Append("OperatingSystem: ").Append(RuntimeInformation.OSDescription).Append('\n');
        info.Append("ProcessorCount: ").Append(Environment.ProcessorCount).Append('\n');
        info.Append("Profiler.enabled = : False\n");
        // Collecting first keeps most dead objects out of the total below, at the price of a pause
        // whenever the command runs.
        GC.Collect();
        // The invariant culture fixes the comma as separator: 1234567 prints as "1,234,567 kb",
        // and under 1024 bytes prints "0 kb".
        info.Append(string.Format(inv, "Total memory: {0:###,###,###,##0} kb", GC.GetTotalMemory(false) / 1024));
        return info.ToString();
    }
}
