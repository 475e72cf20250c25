using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.World;

/// <summary>
/// Switches game stages under script control. A stage is a script table naming its scene ("stageName"), its
/// transit scene ("transitScene") and its "onEnter", "onExit" and "onShow" functions. One switch runs at a
/// time: a switch asked while another runs is refused with a log line.
/// </summary>
public partial class SceneStageManager : Manager
{
    private LuaTable? _curStage;
    private LoadStageAsync? _stageLoader;
    private string _nextSceneName = string.Empty;
    private string? _running;
    private Routine? _runner;
    private bool _screenAttached;

    /// <summary>A value only the scripts read and write; the entity registry's clear sets it back to 1.</summary>
    public static int loadingType { get; set; } = 1;

    /// <summary>The stage table of the current (or incoming) stage.</summary>
    public LuaTable? curStage => _curStage;

    /// <summary>The staged loader of the switch under way; null outside a switch.</summary>
    public LoadStageAsync? stageLoader => _stageLoader;

    /// <summary>The stage name of the latest transit switch; kept after the switch.</summary>
    public string NextSceneName => _nextSceneName;

    /// <summary>The script host component the direct and local switches run their routines on.</summary>
    public LuaManager? luaMgr { get; private set; }

    /// <summary>True from the start of a switch until its "onShow" is called or the switch fails.</summary>
    public bool IsSwitching => _running is not null;

    /// <summary>Raised when a switch ends in failure (missing scene, bundle or loading screen, or a script error).</summary>
    public event Action<string>? SwitchFailed;

    private static readonly HostLocal<Action<string>> ShowErrorForHost = new(static () => text => MessageBox.Show(text, null, MessageBoxButtons.OK));

    /// <summary>Tells the player that a switch failed; a message box with an OK button.</summary>
    public static Action<string> ShowError
    {
        get => ShowErrorForHost.Value;
        set => ShowErrorForHost.Value = value;
    }

    protected override void Awake()
    {
        luaMgr = facade.GetManager<LuaManager>();
    }

    /// <summary>
    /// Calls <c>luaTab[func](luaTab, args...)</c> in a protected call; nothing happens when the table or the
    /// function is absent. A script error comes back as an exception.
    /// </summary>
    public static void CallFunction(LuaTable? luaTab, string func, params object?[] args)
    {
        Call(luaTab, func, args);
    }

    // Scripts pass their arguments one by one: the binding does not gather a params array.
    public static void CallFunction(LuaTable? luaTab, string func) => Call(luaTab, func, []);

    public static void CallFunction(LuaTable? luaTab, string func, object? a1) => Call(luaTab, func, [a1]);

    public static void CallFunction(LuaTable? luaTab, string func, object? a1, object? a2) => Call(luaTab, func, [a1, a2]);

    public static void CallFunction(LuaTable? luaTab, string func, object? a1, object? a2, object? a3) => Call(luaTab, func, [a1, a2, a3]);

    private static void Call(LuaTable? luaTab, string func, object?[] args)
    {
        if (luaTab is null || !luaTab.IsAlive)
        {
            return;
        }

        luaTab.CallMethod(func, args);
    }

    /// <summary>Resets the current stage loader (every step with it) and drops it.</summary>
    public void OnCompleted()
    {
        _stageLoader?.Reset();
        _stageLoader = null;
    }

    /// <summary>Shown progress one frame on: eased toward the loader's value with factor (frame time × 10).</summary>
    public static float SmoothProgress(float shown, float target, float deltaTime) =>
        shown + ((target - shown) * Math.Clamp(deltaTime * 10f, 0f, 1f));

    private Behaviour RoutineHost => EngineObject.IsAlive(luaMgr) ? luaMgr! : this;

    private static string ReadString(LuaTable stage, string key) => stage.Get(key) as string ?? string.Empty;

    /// <summary>Claims the manager for a switch to <paramref name="stageName"/>, or refuses while another runs.</summary>
    private bool BeginSwitch(string how, string stageName)
    {
        if (_running is { } running && _runner is { IsDone: true })
        {
            // The routine that carried it was stopped or its object went: that switch will never finish.
            Log.Warning($"The switch to \"{running}\" was cut off before it finished.");
            EndSwitch();
        }

        if (_running is { } still)
        {
            Log.Warning($"SceneStageManager.{how} to \"{stageName}\" refused: the switch to \"{still}\" is still running.");
            return false;
        }

        _running = stageName;
        return true;
    }

    /// <summary>Makes <paramref name="stage"/> current and returns the table it replaces.</summary>
    private LuaTable? TakeStage(LuaTable stage)
    {
        var previous = _curStage;
        _curStage = stage;
        return previous;
    }

    /// <summary>The switch is over; a new one may start (also from inside "onShow").</summary>
    internal void EndSwitch()
    {
        _running = null;
        _runner = null;
    }

    /// <summary>Notes the routine that carries the running switch, so a cut-off one does not block the next.</summary>
    internal void TrackRunner(Routine routine)
    {
        if (_running is not null)
        {
            _runner = routine;
        }
    }

    /// <summary>Ends the running switch with a logged error and, unless it was a script's own error, a message box.</summary>
    internal void FailSwitch(string error, bool showBox = true)
    {
        Log.Error("Stage switch failed: " + error);
        OnCompleted();
        EndSwitch();
        if (showBox)
        {
            ShowError(error);
        }

        SwitchFailed?.Invoke(error);
    }

    /// <summary>Runs a stage function of the running switch; a script error ends the switch and is logged.</summary>
    internal bool TryCallStage(LuaTable? stage, string func, params object?[] args)
    {
        try
        {
            CallFunction(stage, func, args);
            return true;
        }
        catch (LuaScriptException ex)
        {
            FailSwitch($"\"{func}\" of stage \"{_running}\" raised an error: {ex.Message}", showBox: false);
            return false;
        }
    }

    /// <summary>As <see cref="TryCallStage"/> inside the script's own call: the error also goes back to the script.</summary>
    private void CallStageOrThrow(LuaTable? stage, string func, params object?[] args)
    {
        try
        {
            CallFunction(stage, func, args);
        }
        catch (LuaScriptException ex)
        {
            Log.Error($"\"{func}\" of the stage raised an error; the switch to \"{_running}\" ends: {ex.Message}");
            OnCompleted();
            EndSwitch();
            throw;
        }
    }

    /// <summary>A loading screen of the transit scene has woken for the running switch.</summary>
    internal void NotifyScreenAttached() => _screenAttached = true;

    /// <summary>Runs "onShow" on the stage: the switch is over just before, so "onShow" may start the next one.</summary>
    internal void ShowStage(LuaTable? stage)
    {
        EndSwitch();
        CallFunction(stage, "onShow");
    }
}
