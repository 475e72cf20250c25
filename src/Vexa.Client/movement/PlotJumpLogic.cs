/*
 * Runs a gate jump as a chain of steps read from a script table. The first StartPlotJump call
 * loads the table through InitJumpData, enables PlotJump in place of the other jump component and
 * starts step 0; each step's callback raises curIndex and calls StartPlotJump again, until the
 * index reaches the number of points and Finish ends the jump. Abort ends it early from a trigger
 * touch. The lists are parallel, with entry i of each describing step i, and both endings report
 * through SendPlotJumpOver before the component is destroyed.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Reads a gate's jump steps from its script data file and chains them; removed when the jump ends.</summary>
public sealed class PlotJumpLogic : Behaviour
{
    private EntityBase? _self;
    /// <summary>
    /// Set once the end has been reported, because Finish, Abort and PlotJump.FinishAll can each
    /// reach SendPlotJumpOver.
    /// </summary>
    private bool _over;

    /// <summary>A step's burst effect and its rotation in degrees.</summary>
    public readonly record struct Airburst(string effectName, Vector3 direction);

    /// <summary>
    /// Without a facade or a LuaManager the default yields null, which InitJumpData logs as a
    /// missing table.
    /// </summary>
    private static readonly HostLocal<Func<string, LuaTable?>> LoadTableForHost = new(static () =>
        static name =>
        AppFacade.Instance?.GetManager<LuaManager>() is { } lua ? lua.DoFile<LuaTable>(name) : null);

    /// <summary>Reads a step table; tests and tools may replace it. The default runs the data file through the script host.</summary>
    internal static Func<string, LuaTable?> LoadTable
    {
        get => LoadTableForHost.Value;
        set => LoadTableForHost.Value = value;
    }

    public List<Vector3> targetPosition { get; } = new();

    public List<float> timeList { get; } = new();

    public List<float> horizAccSpeed { get; } = new();

    public List<float> vertAccSpeed { get; } = new();

    public List<List<string>> actionNames { get; } = new();

    public List<Airburst> airbursts { get; } = new();

    public int curIndex { get; set; }

    public PlotJump? plotJumpSystem { get; private set; }

    public JumpBase? normalJumpSystem { get; private set; }

    public int gateNo { get; private set; }

    public int endMapId { get; private set; }

    /// <summary>
    /// The last landing point, or zero while no points are loaded.
    /// </summary>
    public Vector3 finalPosition => targetPosition.Count > 0 ? targetPosition[^1] : Vector3.Zero;

    protected override void Awake() => _self = SceneObject.GetComponent<EntityBase>();

    private bool IsMainRole => _self is not null && _self == RoleManager.Instance?.mainRole;

    /// <summary>
    /// Runs once to begin and once after each step. With three points, the calls at index 0, 1 and
    /// 2 fly a step and the call at index 3 finishes.
    /// </summary>
    public void StartPlotJump(int doorNo, int endMap, Action? onJumpFinished, bool isMainRole)
    {
        if (curIndex == 0)
        {
            gateNo = doorNo;
            endMapId = endMap;
            // Loading comes before the jump components are switched, so a rejected table leaves
            // them as they were.
            if (!InitJumpData(doorNo))
            {
                // A table that cannot fly leaves no flag, no report and no sequencer behind.
                EngineObject.Destroy(this);
                return;
            }

            foreach (var jump in SceneObject.GetComponents<JumpBase>())
            {
                if (jump is PlotJump plot)
                {
                    plotJumpSystem = plot;
                    plot.Enabled = true;
                }
                else
                {
                    normalJumpSystem = jump;
                    jump.Enabled = false;
                }
            }
        }
        else if (curIndex >= targetPosition.Count)
        {
            Finish(onJumpFinished);
            return;
        }

        // This is passed again on every step, so the state check keeps the flag from being added
        // twice.
        if (isMainRole && RoleManager.Instance?.mainRole?.roleState is { } state && !state.IsInState(RoleStateTransition.Jumping))
        {
            state.AddState(RoleStateTransition.Jumping);
        }

        if (plotJumpSystem is not { } system)
        {
            return;
        }

        // Stops path walking before the jump starts setting the position itself.
        _self?.move?.StopPath();
        var i = curIndex;
        // The callback runs inside StepFinished, after the old step is cleared, so the nested call
        // can fill PlotJump with the next step's values.
        system.StartPlotJump(targetPosition[i], timeList[i], horizAccSpeed[i], vertAccSpeed[i], airbursts[i], actionNames[i], () =>
        {
            curIndex++;
            StartPlotJump(doorNo, endMap, onJumpFinished, isMainRole);
        });
    }

    private void Finish(Action? onJumpFinished)
    {
        if (plotJumpSystem is { } system)
        {
            system.PlotJumpClear();
            system.Enabled = false;
        }

        // This is the caller's callback for the whole jump, not the step callback that
        // PlotJumpClear has just dropped. It runs before the end is reported.
        onJumpFinished?.Invoke();
        SendPlotJumpOver();
        EngineObject.Destroy(this);
    }

    /// <summary>Ends the jump at once at its last point (a "JumpProtect" touch).</summary>
    public void Abort()
    {
        if (plotJumpSystem is { } system)
        {
            system.UpdateSelfPosition(finalPosition);
            // Drops the pending step callback, so the chain cannot go on after the abort.
            system.PlotJumpClear();
            system.Enabled = false;
        }

        SendPlotJumpOver();
        EngineObject.Destroy(this);
    }

    /// <summary>Reads "PlotJump/{map}_{door}"; false (with an error naming the file) when the table cannot fly.</summary>
    public bool InitJumpData(int doorNo)
    {
        // Emptying the lists first lets a repeated call replace the old steps instead of appending
        // to them.
        targetPosition.Clear();
        timeList.Clear();
        horizAccSpeed.Clear();
        vertAccSpeed.Clear();
        actionNames.Clear();
        airbursts.Clear();
        // Scene 12 and door 3 give "PlotJump/12_3"; without a role manager the scene number is 0.
        var file = string.Format(CultureInfo.InvariantCulture, "PlotJump/{0}_{1}", RoleManager.Instance?.curSceneNo ?? 0, doorNo);
        LuaTable? table;
        // Only script errors and invalid operations turn into a false result; other exceptions
        // reach the caller.
        try
        {
            table = LoadTable(file);
        }
        catch (Exception ex) when (ex is LuaScriptException or InvalidOperationException)
        {
            Log.Error($"{file}: {ex.Message}");
            return false;
        }

        if (table is null)
        {
            Log.Error($"{file}: no jump table");
            return false;
        }

        // Values are copied into the lists, and the script tables are disposed as soon as they
        // have been read.
        using (table)
        {
            if (table["targetPosition"] is LuaTable points)
            {
                using (points)
                {
                    foreach (var entry in points.ToArray())
                    {
                        if (entry is LuaTable p && p.Length == 3)
                        {
                            targetPosition.Add(new Vector3(Num(p.Get(1)), Num(p.Get(2)), Num(p.Get(3))));
                        }
                        else
                        {
                            Log.Error("剧情跳lua表格坐标填写错误");
                        }

                        (entry as IDisposable)?.Dispose();
                    }
                }
            }

            Floats(table, "time", timeList);
            Floats(table, "horizAccSpeed", horizAccSpeed);
            Floats(table, "vertAccSpeed", vertAccSpeed);
            if (table["action"] is LuaTable actions)
            {
                using (actions)
                {
                    foreach (var entry in actions.ToArray())
                    {
                        // An entry that is not a table still adds an empty list, which keeps later
                        // entries on their own step.
                        var names = new List<string>();
                        if (entry is LuaTable list)
                        {
                            names.AddRange(list.ToArray().Select(n => n?.ToString() ?? string.Empty));
                            list.Dispose();
                        }

                        actionNames.Add(names);
                    }
                }
            }

            if (table["showAirburst"] is LuaTable bursts)
            {
                using (bursts)
                {
                    foreach (var entry in bursts.ToArray())
                    {
                        // A step without a burst still adds an entry, with an empty name that
                        // ShowAirburst skips.
                        var name = string.Empty;
                        var dir = Vector3.Zero;
                        if (entry is LuaTable b)
                        {
                            name = b.Get(1)?.ToString() ?? string.Empty;
                            // The rotation is one string of three numbers: "0, 90, 0" becomes (0,
                            // 90, 0). Any other number of parts leaves it zero.
                            var parts = (b.Get(2)?.ToString() ?? string.Empty).Split(',');
                            if (parts.Length == 3)
                            {
                                dir = new Vector3(Parse(parts[0]), Parse(parts[1]), Parse(parts[2]));
                            }

                            b.Dispose();
                        }

                        airbursts.Add(new Airburst(name, dir));
                    }
                }
            }
        }

        var n = targetPosition.Count;
        // StartPlotJump indexes every list by the point's index, so none may be shorter than the
        // points. Three points with two times fail; three with four pass, and the extra time is
        // unused.
        if (n == 0 || timeList.Count < n || horizAccSpeed.Count < n || vertAccSpeed.Count < n || actionNames.Count < n || airbursts.Count < n)
        {
            Log.Error($"{file}: the jump table needs at least one step and every list as long as the end points");
            return false;
        }

        return true;
    }

    /// <summary>Idle again; for the main role the route goes on, the Jumping flag goes and the end is reported (once).</summary>
    public void SendPlotJumpOver()
    {
        // The idle action applies to any entity and on every call; only what follows is limited to
        // the main role and to one run.
        _self?.roleAction?.SetActionIdle();
        if (!IsMainRole || _over)
        {
            return;
        }

        // Set before the calls below, so a call that leads back here cannot report a second time.
        _over = true;
        WorldPathfinding.Instance.AgainWorldPathfinding();
        if (RoleManager.Instance?.mainRole?.roleState is { } state && state.IsInState(RoleStateTransition.Jumping))
        {
            state.RemoveState(RoleStateTransition.Jumping);
        }

        Util.CallMethod("Network", "SendPlotJump", gateNo, endMapId, 2);
    }

    private static void Floats(LuaTable table, string key, List<float> into)
    {
        // A missing or non-table key leaves the list empty, and the length check in InitJumpData
        // then rejects the table.
        if (table[key] is LuaTable list)
        {
            using (list)
            {
                into.AddRange(list.ToArray().Select(Num));
            }
        }
    }

    /// <summary>
    /// Accepts the number types handled below as well as numeric strings. Null or any other type
    /// counts as 0 instead of being dropped, so list positions do not shift.
    /// </summary>
    private static float Num(object? v) => v switch
    {
        double d => (float)d,
        long l => l,
        int i => i,
        float f => f,
        string s => Parse(s),
        _ => 0,
    };

    /// <summary>
    /// The invariant culture reads "1.5" the same under every system locale; text that is not a
    /// number gives 0.
    /// </summary>
    private static float Parse(string s) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
}
