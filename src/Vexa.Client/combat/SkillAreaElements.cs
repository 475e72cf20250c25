using System.Numerics;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Color = Vexa.Engine.Rendering.Color;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the templates use.

/// <summary>
/// The ground shape of an indicator element, made when the template is instantiated: a circle of diameter 1,
/// a 1 × 1 rectangle or a cone of radius 1, the last two reaching from the origin along +z.
/// </summary>
public class SkillAreaMesh : Behaviour
{
    public const string ShaderName = "Vexa/SkillIndicator";
    public const string TintProperty = "_TintColor";

    /// <summary>"circle", "rect" or "sector".</summary>
    public string shape = "circle";

    /// <summary>The cone's opening in degrees.</summary>
    public float angle = 60;

    public Color tint = new(1, 1, 1, 0.5f);

    protected override void Awake()
    {
        var body = new SceneObject("area_mesh") { Layer = SceneObject.Layer };
        body.Transform.SetParent(Transform, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        var mesh = Build(shape, angle);
        RuntimeAssets.Track(mesh, body);
        body.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = body.AddComponent<MeshRenderer>();
        var material = Shader.Find(ShaderName) is { } s ? new Material(s) : new Material();
        material.Name = SceneObject.Name + "_area";
        RuntimeAssets.Track(material, body);
        SkillAreaTint.Apply(material, tint);
        renderer.SharedMaterials = new[] { material };
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
    }

    /// <summary>The unit mesh of a shape, facing up.</summary>
    public static Mesh Build(string shape, float angle)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        switch (shape)
        {
            case "rect":
                vertices.AddRange([new(-0.5f, 0, 0), new(-0.5f, 0, 1), new(0.5f, 0, 1), new(0.5f, 0, 0)]);
                uv.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
                triangles.AddRange([0, 1, 2, 0, 2, 3]);
                break;
            case "sector":
                Fan(vertices, uv, triangles, 1f, -angle / 2, angle / 2, Math.Max(4, (int)(angle / 5)));
                break;
            default:
                Fan(vertices, uv, triangles, 0.5f, 0, 360, 48);
                break;
        }

        var mesh = new Mesh { Name = "skillarea_" + shape, Vertices = vertices.ToArray(), Uv = uv.ToArray() };
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    // A fan about the origin; angles are degrees from +z towards +x.
    private static void Fan(List<Vector3> v, List<Vector2> uv, List<int> t, float radius, float from, float to, int steps)
    {
        v.Add(Vector3.Zero);
        uv.Add(new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= steps; i++)
        {
            var a = (from + ((to - from) * i / steps)) * MathF.PI / 180f;
            var p = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
            v.Add(p);
            uv.Add(new Vector2(0.5f + p.X, 0.5f + p.Z));
            if (i > 0)
            {
                t.AddRange([0, i, i + 1]);
            }
        }
    }

    /// <summary>The indicator shader: alpha blended, both faces, no depth write, tinted by "_TintColor".</summary>
    public static void RegisterShader()
    {
        var pass = new ShaderPass { Name = "ForwardBase", Blend = BlendMode.Alpha, DepthWrite = false, Cull = CullMode.Off, Queue = 3000 };
        var props = new[]
        {
            new ShaderProperty { Name = TintProperty, Type = ShaderPropertyType.Color, Default = new[] { 1f, 1f, 1f, 0.5f } },
            new ShaderProperty { Name = Material.MainColorProperty, Type = ShaderPropertyType.Color, Default = new[] { 1f, 1f, 1f, 0.5f } },
            new ShaderProperty { Name = Material.MainTextureProperty, Type = ShaderPropertyType.Texture, Texture = "white" },
        };
        Shader.Register(new Shader(ShaderName, new[] { pass }, props) { Program = "unlit" });
    }
}

/// <summary>Tints of the indicator elements, shared by both indicators.</summary>
public static class SkillAreaTint
{
    public static readonly Color hitColor = new(0.25f, 0.5f, 1.0f, 1.0f);
    public static readonly Color noHitColor = new(1.0f, 0.25f, 0.25f, 1.0f);

    /// <summary>Ground indicators are seen through: the tint keeps the material's own alpha share.</summary>
    public const float Alpha = 0.45f;

    public static void Apply(Material material, Color color)
    {
        material.SetColor(SkillAreaMesh.TintProperty, color);

        // The engine draws a material's main colour; it follows the tint.
        material.Color = color with { A = color.A * Alpha };
    }

    /// <summary>Sets the tint on the own material of each renderer.</summary>
    public static void Apply(List<Renderer>? renderers, Color color)
    {
        if (renderers is null)
        {
            return;
        }

        foreach (var r in renderers)
        {
            if (r.IsAlive() && r.Material is { } m)
            {
                Apply(m, color);
            }
        }
    }

    /// <summary>The holder child of <paramref name="player"/> named <paramref name="name"/>, made when missing.</summary>
    public static SceneObject Holder(SceneObject player, string name)
    {
        if (player.Transform.Find(name) is { } found)
        {
            return found.SceneObject;
        }

        var obj = new SceneObject(name) { Layer = player.Layer };
        obj.Transform.SetParent(player.Transform, worldPositionStays: false);
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        return obj;
    }

    /// <summary>The kept holder while it lives, else the one under the caster (made when missing).</summary>
    internal static SceneObject Holder(ref SceneObject? kept, SceneObject player, string name)
    {
        if (kept is null || !kept.IsAlive())
        {
            kept = Holder(player, name);
        }

        return kept;
    }

    /// <summary>
    /// Collects the element's renderers unless they were collected for this very object; true when collected.
    /// Renderers are collected once per object, and a new object of the element brings its own.
    /// </summary>
    internal static bool Refresh<T>(Dictionary<T, List<Renderer>> renderers, Dictionary<T, SceneObject> objects, T element, SceneObject obj)
        where T : notnull
    {
        if (renderers.ContainsKey(element) && objects.TryGetValue(element, out var known) && ReferenceEquals(known, obj))
        {
            return false;
        }

        renderers[element] = Renderers(obj);
        return true;
    }

    /// <summary>A new element object goes under the holder, hidden, named after its element.</summary>
    internal static void Adopt(SceneObject obj, SceneObject holder, string name)
    {
        obj.Transform.SetParent(holder.Transform, worldPositionStays: false);
        obj.SetActive(false);
        obj.Name = name;
    }

    /// <summary>The rotation about the vertical by <paramref name="degrees"/> (yaw).</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>The main camera's yaw in degrees; 0 without one.</summary>
    public static float CameraYaw(out bool found)
    {
        var cam = Camera.Main;
        found = cam is not null;
        return cam is null ? 0 : cam.Transform.EulerAngles.Y;
    }

    internal static void Prepare(Transform t, Vector3 size, SceneObject player)
    {
        t.LocalRotation = Quaternion.Identity;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        var sx = player.Transform.LocalScale.X;
        t.LocalScale = sx != 0 ? size / sx : size;
    }

    internal static List<Renderer> Renderers(SceneObject obj) => obj.GetComponentsInChildren<Renderer>(true).ToList();

    internal static void LookAlong(Transform t, Vector3 point)
    {
        var from = t.Position;
        var d = point - from;
        d.Y = 0;
        if (d.LengthSquared() > 1e-10f)
        {
            t.LookAt(from + d);
        }
    }

    /// <summary>Bit for bit the same rotation (so a cached result worked out from it is exactly the one again).</summary>
    internal static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    internal static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// <see cref="LookAlong"/> remembered for one element: the turn depends only on where the element stands, the
    /// point and the parent's rotation, so while those and the element's own rotation are what they were after the
    /// last turn, turning again would set the same rotation and is skipped.
    /// </summary>
    internal struct Look
    {
        private Transform? _transform;
        private Transform? _parent;
        private Vector3 _from;
        private Vector3 _point;
        private Quaternion _parentRotation;
        private Quaternion _result;

        /// <summary>Turns <paramref name="t"/> as <see cref="LookAlong"/> does; <paramref name="parents"/> carries the last parent's rotation between elements of one frame.</summary>
        public void Along(Transform t, Vector3 point, ref ParentRotation parents)
        {
            var from = t.Position;
            var parent = t.Parent;
            var parentRotation = parents.Of(parent);
            if (ReferenceEquals(_transform, t) && ReferenceEquals(_parent, parent) && Same(from, _from) && Same(point, _point)
                && Same(parentRotation, _parentRotation) && Same(t.LocalRotation, _result))
            {
                return;
            }

            LookAlong(t, point);
            _transform = t;
            _parent = parent;
            _from = from;
            _point = point;
            _parentRotation = parentRotation;
            _result = t.LocalRotation;
        }
    }

    /// <summary>The world rotation of the parent the elements of one frame share, worked out once for them.</summary>
    internal struct ParentRotation
    {
        private bool _known;
        private Transform? _parent;
        private Quaternion _rotation;

        public Quaternion Of(Transform? parent)
        {
            if (!_known || !ReferenceEquals(parent, _parent))
            {
                _rotation = parent is not null ? parent.Rotation : Quaternion.Identity;
                _parent = parent;
                _known = true;
            }

            return _rotation;
        }
    }

    internal static void SetActive(SceneObject obj) => EngineTools.SetActive(obj, true);
}
