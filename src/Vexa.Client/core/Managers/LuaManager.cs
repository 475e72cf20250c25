using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Core;

/// <summary>
/// The script host: owns the one Lua state, its file loader and its frame driver, starts them
/// (bindings, script bundles, "Main.lua" and <c>Main</c>) and closes them on a restart.
/// </summary>
public partial class LuaManager : Manager, ITypedScriptCaller
{
    private LuaState? lua;
    private LuaLoader? loader;
    private LuaLooper? loop;
    private LuaWaits? waits;
    private int _startId;

    /// <summary>Progress of the script-bundle load, 0 to 1.</summary>
    public delegate void OnBundleProgressChanged(float percent);

    /// <summary>Set by the game manager before each start; kept across <see cref="Close"/>.</summary>
    public OnBundleProgressChanged? bundleProgress { get; set; }

    /// <summary>Raised when a start cannot reach its completion (a bundle, the name list or Main failed), with the reason.</summary>
    public event Action<string>? StartFailed;

    /// <summary>The current script state, or null before the first start and after <see cref="Close"/>.</summary>
    public LuaState? mainLua => lua;

    /// <summary>The loader of the current state, or null.</summary>
    public LuaLoader? Loader => loader;

    /// <summary>The script-side waiting service of the current state; its routines run on this component.</summary>
    public LuaWaits? Waits => waits;

    /// <summary>The frame driver, attached once <c>Main</c> has run.</summary>
    public LuaLooper? Looper => loop;

    /// <summary>The script profiler module while one is attached.</summary>
    public LuaTable? profiler { get; private set; }

    /// <summary>Starts the host; <paramref name="onInitComplete"/> runs once, after Main has run and the beats are attached.</summary>
    public void InitStart(Action? onInitComplete)
    {
        if (lua is not null)
        {
            Close();
        }

        var id = ++_startId;
        try
        {
            Init();
            InitLuaPath();
            InitLuaBundle(() =>
            {
                if (id == _startId && lua is not null)
                {
                    OnBundleLoaded(onInitComplete);
                }
            });
        }
        catch (Exception ex) when (ex is LuaScriptException or LuaBindingException or InvalidOperationException or ArgumentException
            or DllNotFoundException or IOException or UnauthorizedAccessException)
        {
            Close();
            Fail("Lua state could not start: " + ex.Message);
        }
    }

    /// <summary>Runs one script through the loader; a missing script or a script error throws.</summary>
    public void DoFile(string filename)
    {
        var state = lua ?? throw new InvalidOperationException("no Lua state");
        state.DoFile(filename);
    }

    /// <summary>Runs one script and returns its first value converted to <typeparamref name="T"/> (data files that return a table).</summary>
    public T? DoFile<T>(string filename)
    {
        var state = lua ?? throw new InvalidOperationException("no Lua state");
        return state.DoFile<T>(filename);
    }

    /// <summary>Protected call by dotted name; nothing happens when there is no state or no such function.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args) =>
        lua is { IsDisposed: false } state ? state.CallFunction(funcName, args) : null;

    /// <summary>One full collection cycle of the script state.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>Removes the frame driver and disposes the state with every handle and bundle; a second call does nothing.</summary>
    public void Close()
    {
        _startId++;

        // A bundle load still running belongs to the state that goes now.
        StopAllRoutines();
        waits?.Dispose();
        waits = null;
        if (loop is not null)
        {
            EngineObject.DestroyImmediate(loop);
            loop = null;
        }

        profiler?.Dispose();
        profiler = null;
        loader?.Clear();
        loader = null;
        if (lua is not null)
        {
            lua.Dispose();
            lua = null;
        }
    }

    /// <summary>Loads the runtime's profiler module and starts it.</summary>
    public void AttachProfiler()
    {
        if (lua is null || profiler is not null)
        {
            return;
        }

        profiler = lua.Require("profiler") as LuaTable;
        using var start = profiler?.GetFunction("start");
        start?.Call();
    }

    public void DetachProfiler()
    {
        using (var stop = profiler?.GetFunction("stop"))
        {
            stop?.Call();
        }

        profiler?.Dispose();
        profiler = null;
    }

    object?[]? IScriptCaller.CallMethod(string module, string function, object?[] args) =>
        lua is { IsDisposed: false } state ? state.CallMethod(module, function, args) : null;

    protected override void OnDestroy()
    {
        Close();
        if (ReferenceEquals(Util.Scripts, this))
        {
            Util.Scripts = null;
        }
    }

    private void Fail(string reason)
    {
        Log.Error(reason);
        StartFailed?.Invoke(reason);
    }
}
