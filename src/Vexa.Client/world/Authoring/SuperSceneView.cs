using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Cutscene;
using Vexa.Engine;

namespace Vexa.Client.World;

/// <summary>
/// Preview of a streamed map outside the game: the agent is the streaming centre and a click on the ground
/// sends it there, so chunks stream around it as it walks. It removes itself when the game is running.
/// </summary>
public sealed class SuperSceneView : View
{
    /// <summary>The agent's destination marker.</summary>
    public Transform? Target;

    /// <summary>The walking agent; its transform is the streaming centre.</summary>
    public StraightLineAgent? ai;

    private CameraFollowTarget? camFollow;
    private PlotFacade? plotFacade;

    private static readonly HostLocal<Func<Vexa.Engine.Rendering.Ray, Vector3?>> RaycastForHost = new(static () => static ray =>
        Vexa.Engine.Physics.Physics.Raycast(ray.Origin, ray.Direction, out var hit) ? hit.Point : null);

    /// <summary>The ray cast for clicks (ray in, hit point out): the physics scene's, without distance limit.</summary>
    public static Func<Vexa.Engine.Rendering.Ray, Vector3?> Raycast
    {
        get => RaycastForHost.Value;
        set => RaycastForHost.Value = value;
    }

    public CameraFollowTarget? CamFollow => camFollow;

    protected override void Awake()
    {
        if (SceneObject.Find("GameManager") is not null)
        {
            Log.Error("<<环境冲突>>正式运行环境中需要删除或关闭SuperSceneRuntimeRoot模拟！！");
            EngineObject.DestroyImmediate(SceneObject);
            return;
        }

        plotFacade = PlotFacade.Instance;
        camFollow = SceneObject.GetComponentInChildren<CameraFollowTarget>(true);
    }

    protected override void Start()
    {
        plotFacade?.StartUpPlot();
        var map = SuperScene.FindActive();
        if (map is null)
        {
            Log.Error("没有找到SuperScene!");
            return;
        }

        PreloadTemplates(map);
        if (ai is not null)
        {
            map.LookAt(ai.Transform);
        }
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || camFollow?.mainCamera is not { } camera)
        {
            return;
        }

        if (Raycast(camera.ScreenPointToRay(Input.MousePosition)) is { } point && Target is not null && point != Target.Position)
        {
            Target.Position = point;
            ai?.SearchPath();
        }
    }

    protected override void OnApplicationQuit() => plotFacade?.Destroy();

    /// <summary>Turns the agent's heading by the held direction keys and moves the marker ahead of it.</summary>
    public void MoveByKeyboard()
    {
        if (ai is null || Target is null)
        {
            return;
        }

        var forward = Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow);
        var back = Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow);
        var left = Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow);
        var right = Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow);
        if (!forward && !back && !left && !right)
        {
            return;
        }

        float angle;
        if (left)
        {
            angle = forward ? -45f : back ? -135f : -90f;
        }
        else if (forward)
        {
            angle = right ? 45f : 0f;
        }
        else if (back)
        {
            angle = right ? 135f : 180f;
        }
        else
        {
            angle = 90f;
        }

        var f = ai.Transform.Forward;
        var flat = Vector3.Normalize(new Vector3(f.X, 0f, f.Z) == Vector3.Zero ? Vector3.UnitZ : new Vector3(f.X, 0f, f.Z));
        var dir = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathEx.Deg2Rad));
        Target.Position = ai.Transform.Position + (dir * ai.speed * Time.DeltaTime);
    }

    /// <summary>Turns the marker to face a direction, about the vertical axis only.</summary>
    public void RotateTowards(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (Target is null || flat == Vector3.Zero)
        {
            return;
        }

        Target.Rotation = MathEx.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
    }

    /// <summary>
    /// Outside the game no bundle manager runs, so the map's widget templates are taken from the built-in
    /// resources into its widget pool, where the widget loads look first.
    /// </summary>
    private static void PreloadTemplates(SuperScene map)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var chunk in map.Chunks)
        {
            foreach (var widget in chunk.Widgets)
            {
                paths.Add(widget.WidgetAsset.Path);
            }
        }

        foreach (var path in paths)
        {
            if (Vexa.Client.Data.ResourceManager.LoadGameObjectAssets(path) is { } template)
            {
                map.WidgetPool.SpawnPrefabPool(template);
            }
        }
    }
}
