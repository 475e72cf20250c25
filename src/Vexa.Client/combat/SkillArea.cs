/*
 * Shows, turns and hides the ground shapes that aim a skill while a stick is held. A press goes
 * through the elements of the current shape, reusing a child of the player's holder object found
 * by name or queueing a template load whose callback creates it. LateUpdate then places the inner
 * element from the stored stick offset and the camera's yaw, or hides the holder's children once
 * the stick is up. Element scales are worked out when an element is set up, so set shape and sizes
 * before the press. Awake must have run first, as it makes the loader and the path table.
 */
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Color = Vexa.Engine.Rendering.Color;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The shape of an aiming indicator.</summary>
public enum SkillAreaType
{
    OuterCircle = 0,
    OuterCircle_InnerCube = 1,
    OuterCircle_InnerSector = 2,
    OuterCircle_InnerCircle = 3,
}

/// <summary>
/// The aiming indicator of a main-role or pet skill while its button's stick is held: the range circle around
/// the caster and, by the skill's shape, a target circle, a rectangle or a cone that turns with the stick
/// relative to the camera.
/// </summary>
public class SkillArea : Behaviour
{
    public const string HolderName = "SkillArea";

    /// <summary>
    /// The member names double as the names of the child objects under the holder, which is how a
    /// later press finds them again.
    /// </summary>
    public enum SKillAreaElement
    {
        OuterCircle = 0,
        InnerCircle = 1,
        Cube = 2,
        Sector45 = 3,
        Sector60 = 4,
        Sector90 = 5,
        Sector135 = 6,
    }

    /// <summary>
    /// Must be set and alive before the press: without it ShowElement queues nothing, and
    /// LateUpdate only places elements that already exist.
    /// </summary>
    public SceneObject? player;

    // Set here rather than at the first frame, so a shape the scripts set before it is not overwritten.
    public SkillAreaType areaType = SkillAreaType.OuterCircle_InnerSector;
    /// <summary>
    /// Stick X and Y laid on the ground as X and Z, before the camera's yaw is applied.
    /// </summary>
    public Vector3 deltaVec;
    public float outerRadius = 6;
    public float innerRadius = 2;
    public float cubLength = 6;
    public float cubeWidth = 2;
    public int angle = 60;
    public bool isPressed;
    public bool show;
    public string path = "Prefab/SceneEffect/skillarea/";
    public string circle = "quan_hero";
    public string cube = "chang_hero";
    public string sector45 = "shan_hero_45";
    public string sector60 = "shan_hero_60";
    public string sector90 = "shan_hero_90";
    public string sector135 = "shan_hero_135";
    public readonly Dictionary<SKillAreaElement, string> allElementPath = new();
    public readonly Dictionary<SKillAreaElement, SceneObject> allElementTrans = new();
    public readonly Dictionary<SKillAreaElement, List<Renderer>> allElementRender = new();
    public AssetLoader? showLoader;
    public SceneObject? elementParent;

    public static Color hitColor => SkillAreaTint.hitColor;

    public static Color noHitColor => SkillAreaTint.noHitColor;

    protected override void Awake()
    {
        showLoader = new AssetLoader(this);
        // The element names are copied here, so changing those fields later has no effect, while
        // the path prefix is read at each load. ShowElement indexes this table unchecked, so a new
        // element needs an entry.
        allElementPath[SKillAreaElement.OuterCircle] = circle;
        allElementPath[SKillAreaElement.InnerCircle] = circle;
        allElementPath[SKillAreaElement.Cube] = cube;
        allElementPath[SKillAreaElement.Sector45] = sector45;
        allElementPath[SKillAreaElement.Sector60] = sector60;
        allElementPath[SKillAreaElement.Sector90] = sector90;
        allElementPath[SKillAreaElement.Sector135] = sector135;
    }

    protected override void OnDisable() => ResetArea();

    /// <summary>Clears the shown flag and drops the queued loads.</summary>
    public void ResetArea()
    {
        show = false;
        showLoader?.Clear();
    }

    public void SetSkillAreaType(SkillAreaType type, int jiaoDu, float radius, float len, float width)
    {
        areaType = type;
        angle = jiaoDu;
        outerRadius = radius;
        // One length serves two shapes, as the target circle's radius and as the rectangle's
        // length.
        innerRadius = len;
        cubLength = len;
        cubeWidth = width;
    }

    public void OnJoystickDownEvent(Vector2 delta)
    {
        isPressed = true;
        deltaVec = new Vector3(delta.X, 0, delta.Y);
        // Set before the loop because Setup reads it to decide whether an inner element becomes
        // active.
        show = true;
        foreach (var element in Elements())
        {
            ShowElement(element);
        }
    }

    public void OnJoystickMoveEvent(Vector2 delta) => deltaVec = new Vector3(delta.X, 0, delta.Y);

    public void OnJoystickUpEvent()
    {
        isPressed = false;
        show = false;
        HideAll();
    }

    /// <summary>The world offset from the caster that the stick points at; zero without a main camera.</summary>
    public Vector3 GetDirToLookAt(Vector3 delta)
    {
        var yaw = SkillAreaTint.CameraYaw(out var found);
        // With radius 6 and a camera yaw of 90, a delta of (0, 0, 0.5) becomes (0, 0, 3) and turns
        // to (3, 0, 0). The delta's Y is dropped.
        return found ? Vector3.Transform(new Vector3(delta.X, 0, delta.Y) * outerRadius, SkillAreaTint.Yaw(yaw)) : Vector3.Zero;
    }

    /// <summary>
    /// The choice is not remembered: a new press, or an element that finishes loading later, starts
    /// again with hitColor.
    /// </summary>
    public void ChangeAreaColorByType(bool canHit)
    {
        var color = canHit ? hitColor : noHitColor;
        foreach (var element in Elements())
        {
            if (allElementRender.TryGetValue(element, out var list))
            {
                SkillAreaTint.Apply(list, color);
            }
        }
    }

    /// <summary>The elements of the current shape: the range circle, then the inner one (none for a cone of another angle).</summary>
    public List<SKillAreaElement> Elements()
    {
        var list = new List<SKillAreaElement>(2);
        switch (areaType)
        {
            case SkillAreaType.OuterCircle:
                list.Add(SKillAreaElement.OuterCircle);
                break;
            case SkillAreaType.OuterCircle_InnerCube:
                list.Add(SKillAreaElement.OuterCircle);
                list.Add(SKillAreaElement.Cube);
                break;
            case SkillAreaType.OuterCircle_InnerSector:
                list.Add(SKillAreaElement.OuterCircle);
                if (Sector(angle) is { } s)
                {
                    list.Add(s);
                }

                break;
            case SkillAreaType.OuterCircle_InnerCircle:
                list.Add(SKillAreaElement.OuterCircle);
                list.Add(SKillAreaElement.InnerCircle);
                break;
        }

        return list;
    }

    /// <summary>
    /// Only exact matches count: 60 gives Sector60, but 59 gives null and leaves just the range
    /// circle.
    /// </summary>
    public static SKillAreaElement? Sector(int degrees) => degrees switch
    {
        45 => SKillAreaElement.Sector45,
        60 => SKillAreaElement.Sector60,
        90 => SKillAreaElement.Sector90,
        135 => SKillAreaElement.Sector135,
        _ => null,
    };

    /// <summary>The element's size before the caster's scale is taken out.</summary>
    public Vector3 ElementSize(SKillAreaElement element) => element switch
    {
        SKillAreaElement.OuterCircle => new Vector3(2 * outerRadius, 1, 2 * outerRadius),
        SKillAreaElement.InnerCircle => new Vector3(2 * innerRadius, 1, 2 * innerRadius),
        SKillAreaElement.Cube => new Vector3(cubeWidth, 1, cubLength),
        _ => new Vector3(outerRadius, 1, outerRadius),
    };

    protected override void Update() => showLoader?.Update();

    protected override void LateUpdate()
    {
        if (player is null || !player.IsAlive())
        {
            return;
        }

        if (isPressed)
        {
            // This mapping has to agree with Elements(), or an inner element would be loaded but
            // not placed.
            var inner = areaType switch
            {
                SkillAreaType.OuterCircle_InnerCube => SKillAreaElement.Cube,
                SkillAreaType.OuterCircle_InnerSector => Sector(angle),
                SkillAreaType.OuterCircle_InnerCircle => SKillAreaElement.InnerCircle,
                _ => (SKillAreaElement?)null,
            };
            if (inner is { } e)
            {
                PlaceInner(e);
            }
        }
        else
        {
            show = false;
            // Repeated each frame while the stick is up, so a range circle activated by a load
            // that finished after the release is hidden again.
            HideAll();
        }
    }

    private void PlaceInner(SKillAreaElement element)
    {
        // The load may still be pending; a later frame places the element once Setup has recorded
        // it.
        if (!allElementTrans.TryGetValue(element, out var obj) || !obj.IsAlive())
        {
            return;
        }

        var yaw = SkillAreaTint.CameraYaw(out var found);
        var turn = SkillAreaTint.Yaw(yaw);
        var origin = player!.Transform.Position;
        if (element == SKillAreaElement.InnerCircle)
        {
            // The offset scales with the range, so a stick length of 1 puts the centre on the rim
            // of the range circle.
            obj.Transform.Position = found ? origin + Vector3.Transform(deltaVec * outerRadius, turn) : Vector3.Zero;
        }
        else
        {
            // Only the direction matters here; for a stick near zero LookAlong leaves the last
            // rotation.
            SkillAreaTint.LookAlong(obj.Transform, found ? origin + Vector3.Transform(deltaVec, turn) : Vector3.Zero);
        }

        if (!obj.ActiveSelf)
        {
            obj.SetActive(true);
        }
    }

    private void HideAll()
    {
        if (player is null || !player.IsAlive())
        {
            return;
        }

        var holder = Holder();
        // Goes through the children rather than Elements(), so shapes left from an earlier area
        // type are hidden too.
        for (var i = 0; i < holder.Transform.ChildCount; i++)
        {
            holder.Transform.GetChild(i).SceneObject.SetActive(false);
        }
    }

    private SceneObject Holder() => SkillAreaTint.Holder(ref elementParent, player!, HolderName);

    private void ShowElement(SKillAreaElement element)
    {
        if (player is null || !player.IsAlive())
        {
            return;
        }

        var holder = Holder();
        var name = element.ToString();
        if (holder.Transform.Find(name) is { } found)
        {
            // Refresh must come before Setup: it compares the object with the one recorded in
            // allElementTrans, and if Setup had already stored the new object, the old object's
            // renderers would be kept.
            Refresh(element, found.SceneObject);
            SkillAreaTint.Apply(allElementRender.GetValueOrDefault(element), hitColor);
            Setup(element, found.SceneObject);
            return;
        }

        var asset = path + allElementPath[element];
        showLoader?.LoadAsset(new AssetWidget(asset, 1, op =>
        {
            // State is checked again because the component or the player may have gone between the
            // request and this callback.
            if (!this.IsAlive() || player is null || !player.IsAlive())
            {
                return;
            }

            if (op.GetAsset<SceneObject>() is not { } template)
            {
                Log.Error(string.Format("skillarea load error!{0}, {1}", asset, name));
                return;
            }

            // Two presses before the first load completes queue the same element twice; the second
            // callback stops here instead of adding a duplicate.
            if (Holder().Transform.Find(name) is not null)
            {
                return;
            }

            var obj = EngineObject.Instantiate(template);
            // Parenting comes before Setup, which sets the local position, rotation and scale
            // relative to the holder.
            SkillAreaTint.Adopt(obj, Holder(), name);
            Refresh(element, obj);
            Setup(element, obj);
            SkillAreaTint.Apply(allElementRender[element], hitColor);
        }));
    }

    private void Refresh(SKillAreaElement element, SceneObject obj) => SkillAreaTint.Refresh(allElementRender, allElementTrans, element, obj);

    private void Setup(SKillAreaElement element, SceneObject obj)
    {
        // Dividing by the player's X scale keeps the world size: radius 6 gives a width of 12, and
        // a player scaled by 2 gets a local scale of 6.
        SkillAreaTint.Prepare(obj.Transform, ElementSize(element), player!);
        allElementTrans[element] = obj;
        // If the stick was released during the load, an inner element stays hidden but is kept for
        // the next press.
        obj.SetActive(show || element == SKillAreaElement.OuterCircle);
    }
}
