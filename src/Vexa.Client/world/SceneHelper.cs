using System.Numerics;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Navigation;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Scene queries that put positions on the walkable ground and the nav-mesh, and a few scene services for the scripts.</summary>
public class SceneHelper
{
    /// <summary>How far from the asked x and z (each) a nearest point may lie.</summary>
    public const float NearestLimit = 1f;

    public static readonly Vector3 rayOffset = new(0, 3, 0);

    // Held once: agents ground themselves every frame, and a params array per call adds up.
    private static readonly string[] NavMeshLayer = ["NavMesh"];

    public static List<string> sceneResList { get; set; } = new();

    // The green-screen mode's saved background, per host, so a fresh world starts from transparent black.
    private static readonly Vexa.Engine.HostLocal<Color> SavedBackground = new(static () => default);

    /// <summary>The layers the green-screen mode takes off the main camera and gives back.</summary>
    private static readonly string[] GreenScreenLayers = ["Default", "Water", "Ground", "SceneEffect", "Scene", "Npc"];

    public static Color defaultColor
    {
        get => SavedBackground.Value;
        set => SavedBackground.Value = value;
    }

    public static string GetCurrentSceneName() => SceneManager.ActiveScene.Name.ToLowerInvariant();

    /// <summary>
    /// The nearest walkable nav-mesh point within 1 unit of x and of z, trying area 1, 2, ... in turn; the
    /// zero vector when none is found.
    /// </summary>
    public static Vector3 GetNearestPos(float x, float z, float y = 0)
    {
        if (!float.IsFinite(x) || !float.IsFinite(z) || !float.IsFinite(y))
        {
            return Vector3.Zero;
        }

        var surfaces = NavMeshSurface.Active;
        var areas = 0;

        // Indexed loops: every received move comes here, and a foreach over the read-only list boxes its enumerator.
        for (var i = 0; i < surfaces.Count; i++)
        {
            if (surfaces[i].Mesh is { } m)
            {
                areas = Math.Max(areas, Math.Max(m.LastAreaIndex, m.MinRegionSize));
            }
        }

        var point = new Vector3(x, y, z);
        for (var area = 1; area <= areas; area++)
        {
            for (var i = 0; i < surfaces.Count; i++)
            {
                // The planar search reaches the corner of the 1 × 1 square around the point.
                if (surfaces[i].Mesh?.FindNearest(point, area, NearestLimit * 1.4143f) is { Hit: true } hit
                    && MathF.Abs(hit.Position.X - x) <= NearestLimit && MathF.Abs(hit.Position.Z - z) <= NearestLimit)
                {
                    return hit.Position;
                }
            }
        }

        return Vector3.Zero;
    }

    /// <summary>Where the segment meets the border of the nav-mesh; the zero vector when it stays on it or there is none.</summary>
    public static Vector3 Linecast(Vector3 origin, Vector3 end)
    {
        foreach (var s in NavMeshSurface.Active)
        {
            if (s.Mesh is { } m && m.Linecast(origin, end, out var hit))
            {
                return hit;
            }
        }

        return Vector3.Zero;
    }

    public static bool PointOnNavmesh(Vector3 position) => NavMeshSurface.Active.Any(s => s.Mesh?.IsOnMesh(position) == true);

    /// <summary>The point on the "NavMesh" layer under the position, cast from 3 above over 6; the position itself when there is none.</summary>
    public static Vector3 GetPosToPlane(Vector3 position)
    {
        var layer = LayerMask.GetMask(NavMeshLayer);
        return Vexa.Engine.Physics.Physics.Raycast(position + rayOffset, new Vector3(0, -3, 0), out var hit, 6f, layer) ? hit.Point : position;
    }

    /// <summary>The same point for a walker that grounds itself every step, through its own probe.</summary>
    public static Vector3 GetPosToPlane(Vector3 position, Vexa.Engine.Physics.GroundProbe probe) =>
        probe.CastDown(position + rayOffset, 6f, NavMeshMask(), out var point) ? point : position;

    // The "NavMesh" layer's mask with the name-table version it was worked out from, in one word (read whole).
    private static long s_navMeshMask = -1L << 32;

    private static int NavMeshMask()
    {
        var version = LayerMask.NamesVersion;
        var held = Interlocked.Read(ref s_navMeshMask);
        if ((int)(held >> 32) == version)
        {
            return (int)held;
        }

        var mask = LayerMask.GetMask(NavMeshLayer);
        Interlocked.Exchange(ref s_navMeshMask, ((long)version << 32) | (uint)mask);
        return mask;
    }

    /// <summary>Renders the camera (then the second one) into a new texture of the rectangle, clamped to the 1280 × 720 target.</summary>
    public static Texture2D? CaptureCamera(Vexa.Engine.Rendering.Camera? camera, Rect rect, Vexa.Engine.Rendering.Camera? second) =>
        CameraCapture.Capture(camera, rect, second);

    /// <summary>The scene numbers whose bundles are on the device.</summary>
    public static string[] GetSceneFileList()
    {
        if (!AppConst.AssetBundleMode)
        {
            return Array.Empty<string>();
        }

        var list = new List<string>();
        if (AppFacade.Instance.GetManager<GameManager>() is { finishedBackgroundDownloading: true })
        {
            list.Add("10002");
        }

        AddScenes(list, Path.Combine(Util.DataPath, "scenes"), cutAlways: false);
        AddScenes(list, Path.Combine(Util.DataPath, "scenes", "level"), cutAlways: true);
        if (!list.Contains("10001"))
        {
            list.Add("10001");
        }

        return list.ToArray();
    }

    /// <summary>The names of the "*.ab" files directly in the folder, cut at the first "_" as the folder's rule says.</summary>
    public static void AddScenes(List<string> list, string folder, bool cutAlways)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        var files = Directory.GetFiles(folder, "*.ab", SearchOption.TopDirectoryOnly);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var cut = cutAlways ? name.Contains('_') : name.Contains("_scene", StringComparison.Ordinal);
            list.Add(cut ? name[..name.IndexOf('_')] : name);
        }
    }

    /// <summary>Shows a script tip over the main role with pop-up template <paramref name="type"/>.</summary>
    public static void PopUpHeroTip(string tip, int type)
    {
        if (Vexa.Client.Entities.RoleManager.GetInstance()?.mainRole?.skillCtrl is { } ctrl && ctrl.IsAlive())
        {
            Vexa.Client.Combat.SkillDamage.Instance.ShowFightPopUpText(tip, type, ctrl.TopPosition, 0f);
        }
    }

    /// <summary>Shows a script tip over the entity of that id.</summary>
    public static void PopUpTip(string tip, int type, string entityId)
    {
        if (Vexa.Client.Entities.RoleManager.GetSceneEntityById(entityId)?.skillCtrl is { } ctrl && ctrl.IsAlive())
        {
            Vexa.Client.Combat.SkillDamage.Instance.ShowFightPopUpText(tip, type, ctrl.TopPosition, 0f);
        }
    }

    /// <summary>Shows the skill-name picture <paramref name="res"/> (a bundle key) over the entity of that id.</summary>
    public static void PopUpRawImage(string res, string entityId)
    {
        if (Vexa.Client.Entities.RoleManager.GetSceneEntityById(entityId)?.skillCtrl is { } ctrl && ctrl.IsAlive())
        {
            Vexa.Client.Combat.SkillDamage.Instance.ShowFightPopUpRawImage(res, ctrl.TopPosition);
        }
    }

    /// <summary>Green-screen mode of the main camera: the scene layers off and a pure green background, or both back.</summary>
    public static void ShowHideLvMu(bool show)
    {
        var camera = Vexa.Engine.Rendering.Camera.Main;
        if (show)
        {
            Vexa.Client.Cameras.CameraUtil.HideLayerName(camera, GreenScreenLayers);
            if (camera is not null)
            {
                defaultColor = camera.BackgroundColor;
                camera.BackgroundColor = new Color(0f, 1f, 0f, 1f);
            }

            return;
        }

        Vexa.Client.Cameras.CameraUtil.ShowLayerName(camera, GreenScreenLayers);
        if (camera is not null)
        {
            camera.BackgroundColor = defaultColor;
        }
    }

    /// <summary>Switches the particle detail manager's periodic updates on or off.</summary>
    public static void SetParticleActiveMgrEnable(bool enable)
    {
        if (Vexa.Client.Cameras.ParticleActiveManager.Instance is { } manager)
        {
            manager.Enabled = enable;
        }
    }
}
