/*
 * Packs an 8 by 8 streamed map from the numbers FieldWorld works out. Run writes the prop
 * templates first, then a scene per chunk, then the base scene and its preview, and last the lake
 * mesh as OBJ text. Template, ChunkScene and Base build their JSON through a SceneJson, whose
 * Begin and End calls have to nest, and Run passes the text to bundles, to built-in resources or
 * to both. The chunk scenes and the chunk records in the base scene meet by name, so both take
 * scene and lightmap names from the same FieldWorld helpers.
 */
using System.Numerics;
using System.Text;
using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>
/// The sample's streamed field: the prop templates under "Prefab/Scene/" ("prefab_scene.ab"), one scene bundle
/// per chunk ("field_{x}_{z}", root "field_{x}_{z}_scene", terrain and lightmap) and the map's base scene
/// "field_Base" with every chunk record. The same bytes on every run.
/// </summary>
public sealed class FieldStep : IPackStep
{
    public const string TemplateBundle = "prefab_scene.ab";
    /// <summary>
    /// Also goes into the name of the water object, so the preview scene carries a water object
    /// named after this scene too.
    /// </summary>
    public const string BaseScene = "field_Base";
    /// <summary>
    /// Written as a built-in resource and not as a bundle.
    /// </summary>
    public const string PreviewScene = "field_Preview";

    /// <summary>The prop templates: name, and the renderers' children (name, colour, position, scale).</summary>
    internal static readonly (string Name, (string Part, string Color, Vector3 Position, Vector3 Scale)[] Parts)[] Templates =
    [
        ("Tree", [("Trunk", "#6B4A2BFF", new Vector3(0, 1f, 0), new Vector3(0.35f, 2f, 0.35f)), ("Crown", "#3E8A34FF", new Vector3(0, 2.7f, 0), new Vector3(1.8f, 1.6f, 1.8f))]),
        ("Pine", [("Trunk", "#5A3E24FF", new Vector3(0, 0.8f, 0), new Vector3(0.3f, 1.6f, 0.3f)), ("Crown", "#2A5E2EFF", new Vector3(0, 3f, 0), new Vector3(1.3f, 3f, 1.3f))]),
        ("Rock", [("Stone", "#8A8782FF", new Vector3(0, 0.35f, 0), new Vector3(1.2f, 0.7f, 1f))]),
        ("House", [("Walls", "#C9B48AFF", new Vector3(0, 1.25f, 0), new Vector3(4f, 2.5f, 4f)), ("Roof", "#8E3B2AFF", new Vector3(0, 2.9f, 0), new Vector3(4.6f, 0.8f, 4.6f))]),
    ];

    public string Name => "field";

    /// <summary>
    /// Used both for the resource that holds a template and for the "path" of a placed prop, so the
    /// two stay equal when the folder changes. The entry name inside the template bundle is spelled
    /// separately in Run.
    /// </summary>
    public static string WidgetPath(string kind) => "Prefab/Scene/" + kind;

    public void Run(PackContext context)
    {
        var templates = new BundleWriter();
        foreach (var (name, parts) in Templates)
        {
            var text = Template(name, parts);
            // The bundle entry is lower case while the resource keeps the case of the name: "Tree"
            // becomes "assets/res/prefab/scene/tree.prefab" here and "Prefab/Scene/Tree.json"
            // below.
            templates.Add("assets/res/prefab/scene/" + name.ToLowerInvariant() + ".prefab", BundleEntryType.Template, text);
            // The preview harness runs without bundles: it reads the templates and scenes from the built-ins.
            context.WriteResource(WidgetPath(name) + ".json", text);
        }

        // Written after the loop, because the four templates share one bundle.
        context.WriteBundle(TemplateBundle, templates);
        for (var cz = 0; cz < FieldWorld.Chunks; cz++)
        {
            for (var cx = 0; cx < FieldWorld.Chunks; cx++)
            {
                var scene = FieldWorld.SceneName(cx, cz);
                var text = ChunkScene(cx, cz);
                // One text serves the bundle and the built-in resource, so the two copies of a
                // chunk cannot drift apart.
                WriteScene(context, scene, text);
                context.WriteResource("Scenes/" + scene + ".json", text);
            }
        }

        // Made once and shared by both scenes and the OBJ file, since making it builds terrain and
        // casts rays in the engine host.
        var water = FieldWater.Make();
        WriteScene(context, BaseScene, Base(BaseScene, water, preview: false));
        context.WriteResource("Scenes/" + PreviewScene + ".json", Base(PreviewScene, water, preview: true));
        var obj = Path.Combine(context.OutRoot, "authoring", "field_water.obj");
        // Encoded without a byte order mark; the comparison below is byte for byte, so a mark
        // would count as a difference.
        var bytes = new UTF8Encoding(false).GetBytes(water.Obj);
        // The file is rewritten when it is missing or its bytes differ, so a run with the same
        // result leaves it and its time stamp alone. The existence test comes first because
        // reading a missing file throws.
        if (!File.Exists(obj) || !File.ReadAllBytes(obj).AsSpan().SequenceEqual(bytes))
        {
            Vexa.Engine.IO.AtomicFile.WriteAllBytes(obj, bytes);
        }
    }

    /// <summary>
    /// Puts a scene in a bundle of its own. The bundle's name comes from SceneBundlesStep.BundleOf,
    /// not from the entry path.
    /// </summary>
    internal static void WriteScene(PackContext context, string name, string json)
    {
        var bundle = new BundleWriter();
        bundle.Add("assets/scenes/" + name + ".scene", BundleEntryType.Scene, json);
        context.WriteBundle(SceneBundlesStep.BundleOf(name), bundle);
    }

    /// <summary>
    /// The root takes id 1 and the parts count up from 2 in table order, so "Tree" has Trunk as 2
    /// and Crown as 3. Each part is written as a cube.
    /// </summary>
    internal static string Template(string name, (string Part, string Color, Vector3 Position, Vector3 Scale)[] parts)
    {
        using var json = new SceneJson(name);
        json.BeginObject(1, name, "Scene");
        json.BeginChildren();
        var id = 2;
        foreach (var (part, color, position, scale) in parts)
        {
            json.Primitive(id++, part, "cube", color, position, scale, "Scene");
        }

        json.EndChildren();
        json.EndObject();
        return json.Finish();
    }

    /// <summary>A chunk's scene: its root with the chunk's lightmap, and the terrain patch.</summary>
    internal static string ChunkScene(int cx, int cz)
    {
        var scene = FieldWorld.SceneName(cx, cz);
        using var json = new SceneJson(scene);
        // The raw writer and the SceneJson feed the same stream, so calls on the two may be mixed
        // as long as the nesting holds.
        var w = json.Writer;
        json.BeginObject(1, scene + "_scene", "Scene");
        json.BeginComponents();
        // Names, sizes and pixels run in parallel by index; here they have one entry each.
        json.BeginComponent("SceneLightmaps");
        w.WriteStartArray("names");
        w.WriteStringValue(FieldWorld.LightmapName(cx, cz));
        w.WriteEndArray();
        w.WriteStartArray("sizes");
        w.WriteNumberValue(FieldWorld.LightmapSize);
        w.WriteEndArray();
        w.WriteStartArray("pixels");
        // 16 × 16 texels of 3 bytes are 768 bytes, which makes 1536 hex digits.
        w.WriteStringValue(Convert.ToHexString(FieldWorld.Lightmap(cx, cz)));
        w.WriteEndArray();
        json.EndComponent();
        json.EndComponents();
        json.BeginChildren();

        var n = FieldWorld.Resolution;
        // Resolution counts points, not cells, so the spacing is 32 / (33 - 1) = 1. The last point
        // of a chunk then has the same world position as the first point of its neighbour, and the
        // edges meet without a gap.
        var step = FieldWorld.ChunkSize / (n - 1);
        var x0 = cx * FieldWorld.ChunkSize;
        var z0 = cz * FieldWorld.ChunkSize;
        json.BeginObject(2, "Terrain", "Ground", new Vector3(x0, 0, z0));
        json.BeginComponents();
        json.BeginComponent("TerrainPatch");
        w.WriteNumber("resolution", n);
        w.WriteNumber("size", FieldWorld.ChunkSize);
        // Colours are gathered aside while the heights are written, because the JSON writer only
        // goes forward and cannot fill two arrays at once. The capacity is exact: 33 × 33 points
        // of 6 digits.
        var colors = new StringBuilder(n * n * 6);
        w.WriteStartArray("heights");
        // Rows run along x with z outside, so point (x, z) lands at index x + z * n. FieldWater
        // fills its height array in the same order.
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                // Sampled in world coordinates although the object stands at the chunk's corner,
                // so the noise runs on across chunks.
                var wx = x0 + (x * step);
                var wz = z0 + (z * step);
                json.Num(FieldWorld.Height(wx, wz));
                var (r, g, b) = FieldWorld.GroundColor(wx, wz);
                // Two digits per channel, zero-padded, give a fixed six characters per point;
                // point i starts at character 6 * i.
                colors.Append(r.ToString("X2")).Append(g.ToString("X2")).Append(b.ToString("X2"));
            }
        }

        w.WriteEndArray();
        w.WriteString("colors", colors.ToString());
        w.WriteString("lightmap", FieldWorld.LightmapName(cx, cz));
        json.EndComponent();
        json.EndComponents();
        json.EndObject();
        json.EndChildren();
        json.EndObject();
        return json.Finish();
    }

    /// <summary>
    /// The map's base scene: the main camera on a follow rig, the flown target, the lake's water and the map
    /// with its chunk records. The preview puts the rig under the preview harness, with a walking agent and its
    /// destination marker in place of the flown target.
    /// </summary>
    internal static string Base(string name, FieldWater water, bool preview)
    {
        // Ids are fixed by hand and must be unique within the scene, since Ref points at them: 1
        // camera, 2 followed object, 3 follow rig, 4 map, 5 water. The preview adds 6 for its
        // root, 7 for the destination and 9 for the agent's body. A Ref may come before its
        // object, as with 7 below.
        using var json = new SceneJson(name);
        var w = json.Writer;
        // 8 chunks of 32 make a map of 256, so the centre is 128.
        var centre = FieldWorld.MapSize / 2f;
        // This root is left open on purpose: the rig is written as its child, and the second
        // preview block closes it.
        if (preview)
        {
            json.BeginObject(6, "SuperSceneRuntimeRoot");
            json.BeginComponents();
            json.BeginComponent("SuperSceneView");
            json.Ref("Target", 7);
            json.Ref("ai", 2);
            json.EndComponent();
            json.EndComponents();
            json.BeginChildren();
        }

        // One call opens either the rig (preview) or the camera itself. The offset of 30 up and 40
        // back is 50 long, equal to the "distance" below, and its slope is about 36.9 degrees,
        // close to the 37 written. The tag stays off the rig, so just the camera carries it.
        json.BeginObject(preview ? 3 : 1, preview ? "FollowCamera" : "Main Camera", null, new Vector3(centre, 30f, centre - 40f), new Vector3(37f, 0, 0), null, preview ? null : "MainCamera");
        if (preview)
        {
            json.BeginComponents();
            json.BeginComponent("CameraFollowTarget");
            json.Ref("mainCamera", 1);
            json.Ref("Target", 2);
            w.WriteNumber("distance", 50f);
            json.EndComponent();
            json.EndComponents();
            json.BeginChildren();
            json.BeginObject(1, "Main Camera", null, null, null, null, "MainCamera");
        }
        // The open object is the main camera in both variants, so its component is written once
        // for both.
        json.BeginComponents();
        json.BeginComponent("Camera");
        w.WriteNumber("FarClipPlane", 400);
        w.WriteStartObject("BackgroundColor");
        w.WriteNumber("r", 0.55);
        w.WriteNumber("g", 0.72);
        w.WriteNumber("b", 0.9);
        w.WriteNumber("a", 1);
        w.WriteEndObject();
        json.EndComponent();
        json.EndComponents();
        json.EndObject();
        // Closes what the preview left open, from the inside out: the rig's children, the rig, the
        // root's children, the root.
        if (preview)
        {
            json.EndChildren();
            json.EndObject();
            json.EndChildren();
            json.EndObject();

            // The agent (a small marker the camera follows) and its destination.
            json.BeginObject(2, "Agent", "Default", new Vector3(centre, 0f, centre));
            json.BeginComponents();
            json.BeginComponent("StraightLineAgent");
            json.Ref("destination", 7);
            w.WriteNumber("speed", 8);
            json.EndComponent();
            json.EndComponents();
            json.BeginChildren();
            json.Primitive(9, "Body", "cube", "#E0C040FF", new Vector3(0, 1f, 0), new Vector3(0.8f, 2f, 0.8f), "Default");
            json.EndChildren();
            json.EndObject();
            // Starts at the same point as the agent.
            json.BeginObject(7, "Target", "Default", new Vector3(centre, 0f, centre));
            json.EndObject();
        }
        else
        {
            json.BeginObject(2, "Flyer", "Default", new Vector3(centre + 80f, 0f, centre));
            json.EndObject();

            // Here the rig is a separate object that reaches the camera by id, while the preview
            // has the camera as the rig's child.
            json.BeginObject(3, "FieldCamera");
            json.BeginComponents();
            json.BeginComponent("CameraFollowTarget");
            json.Ref("mainCamera", 1);
            json.Ref("Target", 2);
            w.WriteNumber("distance", 50f);
            json.EndComponent();
            json.EndComponents();
            json.EndObject();
        }

        json.BeginObject(5, water.Name, "Water", water.Position);
        json.BeginComponents();
        json.BeginComponent("StoredMesh");
        var mesh = water.Mesh;
        // The arrays are flat: three numbers per vertex, four per colour and two per texture
        // coordinate, in the mesh's own vertex order, which the triangle indices rely on.
        w.WriteStartArray("vertices");
        foreach (var v in mesh.Vertices)
        {
            json.Num(v.X);
            json.Num(v.Y);
            json.Num(v.Z);
        }

        w.WriteEndArray();
        w.WriteStartArray("colors");
        foreach (var c in mesh.Colors)
        {
            json.Num(c.R);
            json.Num(c.G);
            json.Num(c.B);
            json.Num(c.A);
        }

        w.WriteEndArray();
        w.WriteStartArray("uv");
        foreach (var uv in mesh.Uv)
        {
            json.Num(uv.X);
            json.Num(uv.Y);
        }

        w.WriteEndArray();
        w.WriteStartArray("triangles");
        foreach (var t in mesh.Triangles)
        {
            w.WriteNumberValue(t);
        }

        w.WriteEndArray();
        w.WriteString("shader", "Transparent/FoamWater");
        w.WriteString("color", "#3C7FC0FF");
        json.EndComponent();
        json.EndComponents();
        json.EndObject();

        json.BeginObject(4, "FieldMap");
        json.BeginComponents();
        json.BeginComponent("SuperScene");
        w.WriteStartObject("SceneBound");
        json.Vec("center", new Vector3(centre, 0, centre));
        json.Vec("size", new Vector3(FieldWorld.MapSize, 50f, FieldWorld.MapSize));
        w.WriteEndObject();
        json.Vec("ChunkCount", new Vector2(FieldWorld.Chunks, FieldWorld.Chunks));
        // These are 2 and 4 chunk widths at a chunk size of 32. They are plain numbers, so a new
        // ChunkSize does not change them.
        json.Vec("InBound", new Vector2(64f, 64f));
        json.Vec("outBound", new Vector2(128f, 128f));
        w.WriteNumber("UpdateInterval", 1.5);
        w.WriteStartArray("ChunkAssets");
        // Records go row by row with cx running fastest, so chunk (3, 2) is at index 3 + 2 * 8 =
        // 19.
        for (var cz = 0; cz < FieldWorld.Chunks; cz++)
        {
            for (var cx = 0; cx < FieldWorld.Chunks; cx++)
            {
                ChunkRecord(json, cx, cz);
            }
        }

        w.WriteEndArray();
        json.EndComponent();
        json.EndComponents();
        json.EndObject();
        return json.Finish();
    }

    /// <summary>
    /// Writes one element into the "ChunkAssets" array, which the caller must have open.
    /// </summary>
    private static void ChunkRecord(SceneJson json, int cx, int cz)
    {
        var w = json.Writer;
        var size = FieldWorld.ChunkSize;
        var x0 = cx * size;
        var z0 = cz * size;
        w.WriteStartObject();
        w.WriteString("SceneName", FieldWorld.SceneName(cx, cz));
        // Corner first, then size: chunk (3, 2) gives 96, 64, 32, 32.
        json.Floats("Bound", x0, z0, size, size);
        w.WriteStartArray("Widgets");
        var cell = 1f / FieldWorld.LightmapSize;
        // Props seeds its random numbers from the chunk's coordinates, so both scenes get the same
        // list in the same order.
        foreach (var prop in FieldWorld.Props(cx, cz))
        {
            w.WriteStartObject();
            // A "Tree" at (10.5, 1.25, 3) gets "Tree1050125300". The invariant format matters,
            // because a decimal comma would survive the removal of the points.
            w.WriteString("id", WidgetId(prop.Kind, prop.Position));
            w.WriteString("path", WidgetPath(prop.Kind));
            // The footprint on x and z as corner and full width. HalfSize already includes the
            // scale: a house at x = 10 with half size 2.5 starts at 7.5 and is 5 wide.
            json.Floats("bound", prop.Position.X - prop.HalfSize, prop.Position.Z - prop.HalfSize, prop.HalfSize * 2f, prop.HalfSize * 2f);
            json.Vec("pos", prop.Position);
            json.Vec("rot", new Vector3(0, prop.Yaw, 0));
            json.Vec("scale", new Vector3(prop.Scale, prop.Scale, prop.Scale));
            w.WriteStartArray("lightmaps");
            // Snaps the prop to the lightmap texel under it. At 10 from the chunk's edge, 10 / 32
            // * 16 = 5, and 5 / 16 gives 0.3125. Props keep 1 away from the edges, so the texel
            // stays within 0 to 15.
            var u = MathF.Floor((prop.Position.X - x0) / size * FieldWorld.LightmapSize) * cell;
            var v = MathF.Floor((prop.Position.Z - z0) / size * FieldWorld.LightmapSize) * cell;
            // Each kind that Props returns needs an entry in Templates: for an unknown kind
            // Array.Find gives an empty tuple, and the loop throws on its null Parts.
            foreach (var part in Array.Find(Templates, t => t.Name == prop.Kind).Parts)
            {
                w.WriteStartObject();
                w.WriteString("h", part.Part + ".");
                w.WriteString("name", FieldWorld.LightmapName(cx, cz));
                json.Floats("so", cell, cell, u, v);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The authoring identifier: name and position with two invariant decimals, without "." and "-".</summary>
    internal static string WidgetId(string name, Vector3 p) =>
        (name + p.X.ToString("f2", System.Globalization.CultureInfo.InvariantCulture)
              + p.Y.ToString("f2", System.Globalization.CultureInfo.InvariantCulture)
              + p.Z.ToString("f2", System.Globalization.CultureInfo.InvariantCulture))
        .Replace(".", string.Empty, StringComparison.Ordinal).Replace("-", string.Empty, StringComparison.Ordinal);
}
