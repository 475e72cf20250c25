using Vexa.Client.Core;
using Vexa.Lua;

namespace Vexa.Client.Cutscene;

/// <summary>What the cutscene manager asks of and tells the scripts.</summary>
public interface ICutsceneScripts
{
    /// <summary>"CutsceneTriggerCtrl.inst":isTrigger(id, type); false without the controller.</summary>
    bool IsTrigger(int id, TriggerType type);

    /// <summary>"CutsceneCtrl.inst":hasChangeScene(id).</summary>
    bool HasChangeScene(int id);

    /// <summary>"CutsceneCtrl.inst":finishCutscene(id).</summary>
    void FinishCutscene(int id);

    /// <summary>The global "Game.isLoadingScene".</summary>
    bool IsLoadingScene();

    /// <summary>Calls "CutsceneHandler.SendTrigger"(id) when it exists.</summary>
    void SendTrigger(int id);

    /// <summary>"EventManager.SendEvent"(name, id).</summary>
    void SendEvent(string name, int id);

    /// <summary>"module.function"(args) through the host's script calls.</summary>
    void CallMethod(string module, string function, params object?[] args);

    /// <summary>Calls the function at a dotted path (a panel's "show", "addItem"...); false when it does not exist.</summary>
    bool CallFunction(string path, params object?[] args);
}

/// <summary>The scripts of the running script host; every call does nothing without one.</summary>
public sealed class LuaCutsceneScripts : ICutsceneScripts
{
    private static LuaState? State => (Util.Scripts as LuaManager)?.mainLua;

    public bool IsTrigger(int id, TriggerType type) => Truthy(CallTable("CutsceneTriggerCtrl.inst", "isTrigger", id, (int)type));

    public bool HasChangeScene(int id) => Truthy(CallTable("CutsceneCtrl.inst", "hasChangeScene", id));

    public void FinishCutscene(int id) => CallTable("CutsceneCtrl.inst", "finishCutscene", id);

    public bool IsLoadingScene()
    {
        using var game = State?.GetTable("Game");
        return game?["isLoadingScene"] is true;
    }

    public void SendTrigger(int id) => State?.GetFunction("CutsceneHandler.SendTrigger")?.Call((object?)id);

    public void SendEvent(string name, int id) => State?.CallFunction("EventManager.SendEvent", name, id);

    public void CallMethod(string module, string function, params object?[] args) => Util.CallMethod(module, function, args);

    public bool CallFunction(string path, params object?[] args)
    {
        if (State?.GetFunction(path) is not { } fn)
        {
            return false;
        }

        fn.Call((object?[]?)args);
        return true;
    }

    private static object?[]? CallTable(string table, string function, params object?[] args)
    {
        using var t = State?.GetTable(table);
        if (t?.GetFunction(function) is not { } fn)
        {
            return null;
        }

        var all = new object?[args.Length + 1];
        all[0] = t;
        args.CopyTo(all, 1);
        return fn.Call((object?[]?)all);
    }

    private static bool Truthy(object?[]? results) => results is { Length: > 0 } && results[0] is true;
}
