/*
 * Runs the registry's per-frame work, finishes a stage load and builds the map's jump gates.
 * Update counts down the crossScene flag, passes the main role's position and the number of roles
 * to the model loader and the swing bones, and then steps the crowd rules. CreateJumpGate turns
 * the scripts' table into plain rows, and CreateJumpGates checks each row, feeds the route graph
 * and places the gates of the current map. Need and Triple reject bad values by throwing, which
 * the row loop catches and logs.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Cutscene;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Client.Net;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Lua;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public partial class RoleManager
{
    /// <summary>
    /// How long crossScene stays true after SetToCrossScene, in seconds of Time.DeltaTime.
    /// </summary>
    private const float CrossSceneSeconds = 3.5f;

    private float crossSceneRemainingTime;

    public bool crossScene { get; private set; }

    /// <summary>The model load balancer, whose centre this step keeps on the main role.</summary>
    public BalancEntityLoader? balancLoader => BalancEntityLoader.Instance;

    /// <summary>
    /// Calling this while the flag is already set starts the full time again.
    /// </summary>
    public void SetToCrossScene()
    {
        crossScene = true;
        crossSceneRemainingTime = CrossSceneSeconds;
    }

    protected override void Update()
    {
        if (crossScene)
        {
            crossSceneRemainingTime -= Time.DeltaTime;
            if (crossSceneRemainingTime <= 0)
            {
                crossScene = false;
            }
        }

        var n = roles.Count;
        // Without a living main role the loader and the swing bones keep the last position they
        // were given.
        if (mainRole is not null && mainRole.IsAlive())
        {
            var position = mainRole.Transform.Position;
            if (balancLoader is { } loader)
            {
                loader.CenterPosition = position;
            }

            SwingBone.m_curRolePos = position;
        }

        // Switches at nine roles, and the main role counts because it is in the same list: 8 gives
        // 0, 9 gives 15.
        SwingBone.m_ReduceDis = n >= 9 ? 15 : 0;
        SwingBone.m_SceneRoleNum = n;
        // Fed with unscaled time, unlike the crossScene countdown above.
        StepCrowdRules(Time.UnscaledDeltaTime);
        CrowdLimits.Flush();
    }

    /// <summary>The end of a stage load, once the new stage shows.</summary>
    public void AfterLoading()
    {
        Util.CallMethod("Game", "OnLevelLoaded");
        NetworkManager.inGame = true;
        audioSource = SceneObject.GetOrAddComponent<AudioSource>();
        // Reads the fog setting of the stage that is now loaded, so this method must run after the
        // load and not before it.
        CutsceneManager.isSceneFog = RenderSettings.fog;
        Existing<PanelManager>()?.ShowHideMainUI(true);
    }

    /// <summary>Builds the current map's gates from the scripts' gate rows.</summary>
    public void CreateJumpGate(LuaTable? table)
    {
        if (table is null)
        {
            Log.Error(string.Format("no jumpgate data: {0}", curSceneNo));
            return;
        }

        var rows = new List<IReadOnlyDictionary<string, object?>?>();
        // Script lists start at 1, so script row 1 lands at index 0. A row that is not a table is
        // kept as null to hold its place, which lets the i + 1 in the log messages match the
        // script's own row number.
        for (var i = 1; i <= table.Length; i++)
        {
            rows.Add(table.Get(i) is LuaTable row
                ? ScriptRows.Read(row, "BeginMapNo", "FinishMapNo", "ConveyPos", "DoorType", "DoorNo", "FinishMapName", "ConveyRange", "FinishRange", "FinishPos")
                : null);
        }

        CreateJumpGates(rows);
    }

    /// <summary>
    /// The gate rows: door type 1 goes to the route graph; a gate of this map is built from its template.
    /// A bad row is logged with its index and skipped; later rows still build.
    /// </summary>
    public void CreateJumpGates(IReadOnlyList<IReadOnlyDictionary<string, object?>?> rows)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            // One try per row, so a bad row costs only itself. Only the four exception kinds named
            // in the catch are treated as bad data; any other leaves the method and ends the loop.
            try
            {
                // The required values are all read before anything is changed, so a row that lacks
                // one leaves neither a route nor an object behind.
                var row = rows[i] ?? throw new InvalidDataException("the row is not a table");
                var begin = ScriptRows.Int(Need(row, "BeginMapNo"));
                var finish = ScriptRows.Int(Need(row, "FinishMapNo"));
                var pos = Triple(Need(row, "ConveyPos"), "ConveyPos");
                var doorType = ScriptRows.Int(Need(row, "DoorType"));
                // Done before the map check, so type 1 gates of other maps join the route graph
                // too. The height goes last in this call: X, Z, Y.
                if (doorType == 1)
                {
                    WorldPathfinding.Instance.AddWorldPathfindingInfo(begin, finish, pos.X, pos.Z, pos.Y);
                }

                if (begin != curSceneNo)
                {
                    continue;
                }

                // Types below 3 use the template with their own number and all others share number
                // 2: type 1 loads JumpGate1, type 5 loads JumpGate2. gate.Type still gets the real
                // type.
                var path = "Prefab/SceneObj/JumpGate" + (doorType < 3 ? doorType.ToString(System.Globalization.CultureInfo.InvariantCulture) : "2");
                var template = EntityCreate.LoadTemplateNow(path);
                if (template is null)
                {
                    Log.Warning($"jump gate row {i + 1} of map {curSceneNo}: no template {path}");
                    continue;
                }

                var gateObj = Instantiate(template);
                gateObj.Transform.Position = pos;
                EntityCreate.SetLayerTree(gateObj, "EntityBase");
                if (gateObj.GetComponent<JumpGate>() is { } gate)
                {
                    jumpGates.Add(gate);
                    gate.DoorNo = ScriptRows.Int(row.GetValueOrDefault("DoorNo"));
                    gate.StartMap = begin;
                    gate.EndMap = finish;
                    gate.Type = doorType;
                    gate.gateName = ScriptRows.Text(row.GetValueOrDefault("FinishMapName"));
                    gate.StartArea = ScriptRows.Int(row.GetValueOrDefault("ConveyRange"));
                    gate.EndArea = ScriptRows.Int(row.GetValueOrDefault("FinishRange"));
                    // FinishPos may be missing and then becomes the zero vector, whereas ConveyPos
                    // is required.
                    gate.endPosition = row.GetValueOrDefault("FinishPos") is { } end ? Triple(end, "FinishPos") : Vector3.Zero;
                }
            }
            catch (Exception ex) when (ex is InvalidDataException or FormatException or InvalidCastException or OverflowException)
            {
                Log.Error($"jump gate row {i + 1} of map {curSceneNo} is skipped: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// A key that is absent and a key that holds null are treated alike: both throw.
    /// </summary>
    private static object Need(IReadOnlyDictionary<string, object?> row, string key) =>
        row.GetValueOrDefault(key) ?? throw new InvalidDataException($"\"{key}\" is missing");

    /// <summary>
    /// Takes the first three elements as X, Y and Z and ignores any further ones; a shorter list or
    /// another kind of value throws.
    /// </summary>
    private static Vector3 Triple(object value, string key) => value is object?[] { Length: >= 3 } a
        ? new Vector3(ScriptRows.Float(a[0]), ScriptRows.Float(a[1]), ScriptRows.Float(a[2]))
        : throw new InvalidDataException($"\"{key}\" is not a list of three numbers");
}
