/*
 * Draws two buttons for trying scene changes: one calls a script function with a stage id, the
 * other sends the agent to a random point of the streamed world. RandomPosition needs a map, an
 * agent and a live point; it halts the agent, starts the load and chains Arrive onto the load's
 * finish callback. Arrive frees the agent, drops it at the point and hands its transform to the
 * map. Script calls go through the replaceable CallScript delegate.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Gui;

namespace Vexa.Client.DevTools;

/// <summary>
/// Two buttons: one asks the scripts for the main stage, the other teleports the preview's agent to one of
/// the random points and streams the world around it once the area there has loaded.
/// </summary>
public sealed class TestSceneChange : Behaviour
{
    public const string StageFunction = "Game.LoadSceneTemp";
    public const int StageId = 1038;
    public const float DropHeight = 5f;

    public Transform[] RandomPosGroup = Array.Empty<Transform>();

    private readonly Random _random;
    private SuperScene? _map;
    private bool _noScriptsLogged;
    private bool _noMapLogged;
    private bool _noAgentLogged;
    private bool _noPointsLogged;

    public TestSceneChange()
        : this(new Random())
    {
    }

    /// <summary>
    /// Takes the random source from the caller, so a seeded one makes the choice of points
    /// repeatable.
    /// </summary>
    internal TestSceneChange(Random random) => _random = random;

    private static readonly HostLocal<Func<string, object?[], bool>> CallScriptForHost = new(static () => DefaultCall);

    /// <summary>Calls a script function by dotted name; false when no script host runs.</summary>
    public static Func<string, object?[], bool> CallScript
    {
        get => CallScriptForHost.Value;
        set => CallScriptForHost.Value = value;
    }

    /// <summary>The point of the teleport under way, or null.</summary>
    public Vector3? Going { get; private set; }

    /// <summary>The "Change Main Stage" button.</summary>
    public void ChangeMainStage()
    {
        if (CallScript(StageFunction, [StageId]))
        {
            Log.Info($"TestSceneChange: {StageFunction}({StageId}) called");
        }
        else if (!_noScriptsLogged)
        {
            _noScriptsLogged = true;
            Log.Warning($"TestSceneChange: no script host runs; {StageFunction} is not called");
        }
    }

    /// <summary>The "Random" button.</summary>
    public void RandomPosition()
    {
        // Keeps the cached scene while it lives and searches again otherwise, so the button also
        // works with a world that appeared after Start.
        _map = EngineObject.IsAlive(_map) ? _map : SuperScene.FindActive();
        if (_map is not { } map)
        {
            Once(ref _noMapLogged, "TestSceneChange: no streamed world scene; Random does nothing");
            return;
        }

        var agent = SceneObject.GetComponent<SuperSceneView>()?.ai;
        if (!EngineObject.IsAlive(agent))
        {
            Once(ref _noAgentLogged, "TestSceneChange: no scene view with an agent here; Random does nothing");
            return;
        }

        // Dead entries are dropped before the draw: with five entries of which two are dead,
        // Next(3) gives 0 to 2, each a live point.
        var points = RandomPosGroup.Where(static t => EngineObject.IsAlive(t)).ToArray();
        if (points.Length == 0)
        {
            Once(ref _noPointsLogged, "TestSceneChange: no random positions set; Random does nothing");
            return;
        }

        // The agent is held still while the area loads; Arrive switches both flags back on.
        agent!.canMove = false;
        agent.canSearch = false;
        var point = points[_random.Next(points.Length)].Position;
        Going = point;
        Log.Info($"TestSceneChange: going to {Format(point)}");
        var load = map.GotoPosition(point);
        // The operation may already carry a callback. It is kept and run first, since plain
        // assignment would discard it.
        var before = load.OnFinish;
        load.OnFinish = op =>
        {
            before?.Invoke(op);
            Arrive(map, agent, point);
        };
    }

    protected override void Start()
    {
        _map = SuperScene.FindActive();
        var agent = SceneObject.GetComponent<SuperSceneView>()?.ai;
        Log.Info($"TestSceneChange: {RandomPosGroup.Count(static t => EngineObject.IsAlive(t))} random positions, world scene "
            + (_map is null ? "none" : _map.SceneObject.Name) + ", agent " + (EngineObject.IsAlive(agent) ? agent!.SceneObject.Name : "none"));
    }

    protected override void OnGUI()
    {
        if (GuiLayout.Button("Change Main Stage", GuiLayoutOption.FixedHeight(30f)))
        {
            ChangeMainStage();
        }

        if (GuiLayout.Button("Random", GuiLayoutOption.FixedHeight(30f)))
        {
            RandomPosition();
        }
    }

    private void Arrive(SuperScene map, StraightLineAgent agent, Vector3 point)
    {
        // Cleared before the checks, so the teleport counts as over even if the agent or the map
        // died during the load.
        Going = null;
        if (!EngineObject.IsAlive(agent) || !EngineObject.IsAlive(map))
        {
            return;
        }

        agent.canMove = true;
        agent.canSearch = true;
        // The agent starts DropHeight above the point while its destination is the point itself:
        // for (10, 0, 20) it is placed at (10, 5, 20).
        agent.Transform.Position = point + new Vector3(0f, DropHeight, 0f);
        if (EngineObject.IsAlive(agent.destination))
        {
            agent.destination!.Position = point;
        }

        // Called after the move, so the transform handed over already stands at the new place.
        map.LookAt(agent.Transform);
        var active = map.Chunks.Where(static c => c.IsActive).Select(static c => c.ChunkData.SceneName);
        Log.Info($"TestSceneChange: arrived at {Format(point)}; chunks in: {string.Join(", ", active)}");
    }

    /// <summary>
    /// The flag comes by reference, so each cause has its own and warns once, however often the
    /// button is pressed.
    /// </summary>
    private static void Once(ref bool logged, string line)
    {
        if (!logged)
        {
            logged = true;
            Log.Warning(line);
        }
    }

    private static bool DefaultCall(string function, object?[] args)
    {
        // A manager whose mainLua is null counts as no script host. True means only that the call
        // was made; the function's own result is not looked at.
        if (AppFacade.Instance.GetManager<LuaManager>() is not { mainLua: not null } lua)
        {
            return false;
        }

        lua.CallFunction(function, args);
        return true;
    }

    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");
}
