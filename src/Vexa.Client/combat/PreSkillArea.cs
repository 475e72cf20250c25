using System.Collections;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Color = Vexa.Engine.Rendering.Color;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The shape of a warning indicator.</summary>
public enum PreSkillAreaType
{
    Cube = 1,
    Sector = 2,
    Circle = 3,
}

/// <summary>
/// The warning of a monster's coming skill: an outline of the danger zone and a fill of the same shape that
/// grows from nothing to the outline over the warning time, turned by the monster's facing.
/// </summary>
public class PreSkillArea : Behaviour
{
    public const string HolderName = "PreSkillArea";

    public enum PreSKillAreaElement
    {
        Circle = 0,
        Cube = 1,
        Sector45 = 2,
        Sector60 = 3,
        Sector90 = 4,
        Sector135 = 5,
        Circle_Fill = 6,
        Cube_Fill = 7,
        Sector45_Fill = 8,
        Sector60_Fill = 9,
        Sector90_Fill = 10,
        Sector135_Fill = 11,
    }

    public readonly string[] ElementString =
    {
        "Circle", "Cube", "Sector45", "Sector60", "Sector90", "Sector135",
        "Circle_Fill", "Cube_Fill", "Sector45_Fill", "Sector60_Fill", "Sector90_Fill", "Sector135_Fill",
    };

    public SceneObject? player;
    public PreSkillAreaType areaType;
    public float circleRadius = 6;
    public float cubLength = 6;
    public float cubeWidth = 2;
    public int angle = 60;
    public float dirAngle;
    public bool show;
    public float lifeTime;
    public float rTime;
    public string path = "Prefab/SceneEffect/skillarea/";
    public string circle = "quan_hero";
    public string cube = "chang_hero";
    public string sector45 = "shan_hero_45";
    public string sector60 = "shan_hero_60";
    public string sector90 = "shan_hero_90";
    public string sector135 = "shan_hero_135";
    public readonly Dictionary<PreSKillAreaElement, string> allElementPath = new();
    public readonly Dictionary<PreSKillAreaElement, SceneObject> allElementTrans = new();
    public readonly Dictionary<PreSKillAreaElement, List<Renderer>> allElementRender = new();
    public SceneObject? elementParent;

    private SkillAreaTint.Look _outlineLook;
    private SkillAreaTint.Look _fillLook;
    private bool _aimKnown;
    private Quaternion _aimRotation;
    private float _aimTurn;
    private Vector3 _aimDirection;

    private static readonly HostLocal<Func<float>> NowForHost = new(static () => TimeManager.GetRealTimeSinceStartUp);

    /// <summary>The real-time clock the fill runs on; tests drive their own.</summary>
    public static Func<float> Now
    {
        get => NowForHost.Value;
        set => NowForHost.Value = value;
    }

    public static Color hitColor => SkillAreaTint.hitColor;

    public static Color noHitColor => SkillAreaTint.noHitColor;

    /// <summary>The fill's share of the outline in the last frame, in [0, 1].</summary>
    public float progress { get; private set; }

    public PreSkillArea()
    {
        string[] names = { circle, cube, sector45, sector60, sector90, sector135 };
        for (var i = 0; i < names.Length; i++)
        {
            allElementPath[(PreSKillAreaElement)i] = names[i];
            allElementPath[(PreSKillAreaElement)(i + 6)] = names[i];
        }
    }

    /// <summary>Starts a warning of that shape, filling over <paramref name="time"/> seconds from <paramref name="rTime"/>.</summary>
    public void SetSkillAreaType(PreSkillAreaType type, int jiaoDu, float radius, float len, float width, float time, float rTime, float rotate)
    {
        areaType = type;
        angle = jiaoDu;
        circleRadius = radius;
        cubLength = len;
        cubeWidth = width;
        lifeTime = time;
        this.rTime = rTime;
        dirAngle = rotate;
        show = true;
        if (Pair() is not { } pair)
        {
            return;
        }

        StartRoutine(LoadElement(pair.Outline));
        StartRoutine(LoadElement(pair.Fill));
    }

    /// <summary>The outline and fill of the current shape; null for an unknown type or cone angle.</summary>
    public (PreSKillAreaElement Outline, PreSKillAreaElement Fill)? Pair()
    {
        PreSKillAreaElement? outline = areaType switch
        {
            PreSkillAreaType.Cube => PreSKillAreaElement.Cube,
            PreSkillAreaType.Circle => PreSKillAreaElement.Circle,
            PreSkillAreaType.Sector => angle switch
            {
                45 => PreSKillAreaElement.Sector45,
                60 => PreSKillAreaElement.Sector60,
                90 => PreSKillAreaElement.Sector90,
                135 => PreSKillAreaElement.Sector135,
                _ => null,
            },
            _ => null,
        };
        return outline is { } o ? (o, o + 6) : null;
    }

    /// <summary>The outline's size before the monster's scale is taken out.</summary>
    public Vector3 OutlineSize(PreSKillAreaElement element) => element switch
    {
        PreSKillAreaElement.Circle => new Vector3(2 * circleRadius, 1, 2 * circleRadius),
        PreSKillAreaElement.Cube => new Vector3(cubeWidth, 1, cubLength),
        _ => new Vector3(circleRadius, 1, circleRadius),
    };

    /// <summary>The world offset the stick points at, turned by the camera's yaw; zero without a main camera.</summary>
    public Vector3 GetDirToLookAt(Vector3 delta)
    {
        var yaw = SkillAreaTint.CameraYaw(out var found);
        return found ? Vector3.Transform(new Vector3(delta.X, 0, delta.Y), SkillAreaTint.Yaw(yaw)) : Vector3.Zero;
    }

    /// <summary>Ends the warning: loads stop and the element objects go back to the effect pool.</summary>
    public void Clear()
    {
        show = false;
        StopAllRoutines();
        foreach (var obj in allElementTrans.Values)
        {
            if (obj.IsAlive())
            {
                // An element put back by an earlier clear is not the indicator's to return again.
                if (ParticlePrefabLoader.ParticlePool.IsSpawned(obj))
                {
                    ParticlePrefabLoader.ParticlePool.Despawn(obj.Transform);
                }

                obj.SetActive(false);
            }
        }
    }

    private IEnumerator LoadElement(PreSKillAreaElement element)
    {
        if (player is null || !player.IsAlive())
        {
            yield break;
        }

        var name = ElementString[(int)element];
        var holder = Holder();
        if (holder.Transform.Find(name) is { } found)
        {
            Refresh(element, found.SceneObject, tint: false);
            SkillAreaTint.Apply(allElementRender.GetValueOrDefault(element), hitColor);
            Setup(element, found.SceneObject);
            yield break;
        }

        var asset = path + allElementPath[element];
        var op = ResourceManager.LoadCacheBundleAsync(ParticlePrefabLoader.ParticlePool, asset, ".prefab");
        while (op.MoveNext())
        {
            yield return null;
        }

        if (op.GetAsset<SceneObject>() is not { } template)
        {
            Log.Error(string.Format("skillarea load error!{0}, {1}", asset, name));
            yield break;
        }

        if (player is null || !player.IsAlive() || ParticlePrefabLoader.ParticlePool.Spawn(template, null) is not { } t)
        {
            yield break;
        }

        var obj = t.SceneObject;
        SkillAreaTint.Adopt(obj, Holder(), name);
        Refresh(element, obj, tint: true);
        Setup(element, obj);
        if (show)
        {
            obj.SetActive(true);
        }
    }

    // A pooled object new to its element starts in the no-hit colour.
    private void Refresh(PreSKillAreaElement element, SceneObject obj, bool tint)
    {
        if (SkillAreaTint.Refresh(allElementRender, allElementTrans, element, obj) && tint)
        {
            SkillAreaTint.Apply(allElementRender[element], noHitColor);
        }
    }

    private void Setup(PreSKillAreaElement element, SceneObject obj)
    {
        var size = (int)element >= 6 ? new Vector3(0, 1, 0) : OutlineSize(element);
        SkillAreaTint.Prepare(obj.Transform, size, player!);
        allElementTrans[element] = obj;
    }

    private SceneObject Holder() => SkillAreaTint.Holder(ref elementParent, player!, HolderName);

    protected override void LateUpdate()
    {
        if (!show || player is null || !player.IsAlive())
        {
            return;
        }

        // A warning whose start lies ahead, or one without a duration, must not scale its fill below zero or past the outline.
        var p = lifeTime > 0 ? (Now() - rTime) / lifeTime : (Now() >= rTime ? 1f : 0f);
        progress = Math.Clamp(p, 0f, 1f);
        if (Pair() is not { } pair)
        {
            return;
        }

        var aim = player.Transform.Position + AimDirection(player.Transform.Rotation);
        // Turning an element changes only its own rotation, so its parent's holds for the other element too.
        var parents = default(SkillAreaTint.ParentRotation);
        var outline = Place(pair.Outline, aim, ref _outlineLook, ref parents);
        var fill = Place(pair.Fill, aim, ref _fillLook, ref parents);
        if (outline is not null && fill is not null)
        {
            fill.Transform.LocalScale = outline.Transform.LocalScale * progress;
        }
    }

    // The way the warning points from the monster, worked out again only when the monster turns or the turn changes.
    private Vector3 AimDirection(Quaternion rotation)
    {
        if (!_aimKnown || !SkillAreaTint.Same(rotation, _aimRotation) || BitConverter.SingleToInt32Bits(dirAngle) != BitConverter.SingleToInt32Bits(_aimTurn))
        {
            var yaw = MathEx.ToEulerDegrees(rotation).Y;
            _aimDirection = Vector3.Transform(Vector3.UnitZ, SkillAreaTint.Yaw(yaw - dirAngle));
            _aimRotation = rotation;
            _aimTurn = dirAngle;
            _aimKnown = true;
        }

        return _aimDirection;
    }

    private SceneObject? Place(PreSKillAreaElement element, Vector3 aim, ref SkillAreaTint.Look look, ref SkillAreaTint.ParentRotation parents)
    {
        if (!allElementTrans.TryGetValue(element, out var obj) || !obj.IsAlive())
        {
            return null;
        }

        if (areaType != PreSkillAreaType.Circle)
        {
            look.Along(obj.Transform, aim, ref parents);
        }

        if (!obj.ActiveSelf)
        {
            obj.SetActive(true);

            // What the activation ran may have moved anything.
            parents = default;
        }

        return obj;
    }
}
