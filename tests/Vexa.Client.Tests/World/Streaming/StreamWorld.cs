/*
 * Builds a complete streaming map from generated JSON so that tests can run the real loading code
 * without bundles or files. The constructor resets the host, replaces the static hooks for
 * combining, asset release, frame rate and memory, writes the chunk and map scenes, loads the map
 * and puts a template in its pool. Tests then move the target with LookAt, advance frames with Run
 * or RunUntil and read the counters. Because much of this state is static, each instance must be
 * disposed before the next is created.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.World.Streaming;

/// <summary>
/// A fresh host on a manual clock with an in-memory streamed map "Map": a grid of chunks "map_{x}_{z}" of a
/// given size, each scene with its root "map_{x}_{z}_scene" and one lightmap, each chunk with box widgets whose
/// template sits in the map's widget pool. Combines and asset releases are counted, not run.
/// </summary>
internal sealed class StreamWorld : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly bool _bundleMode;

    public StreamWorld(int columns = 4, int rows = 4, float chunkSize = 32f, int widgets = 0, string? extraMapFields = null,
        ISet<string>? rootless = null, string? sharedLightmap = null, bool withCamera = true, float pitch = 40f,
        string widgetPath = "Prefab/Scene/Box")
    {
        _bundleMode = AppConst.AssetBundleMode;
        // Bundle mode is turned off so that the scenes come from the in-memory source. The earlier
        // value is kept for Dispose.
        AppConst.AssetBundleMode = false;
        Clock = new ManualTimeSource();
        EngineHost.Reset(Clock);
        WorldComponents.Register();
        SceneChunk.Combine = root => Combined.Add(root.Name);
        SuperSceneLoader.ReleaseUnusedAssets = () => Releases++;
        // The lambdas read the properties at each call, so a test can change Fps or Memory after
        // construction and the loader sees the new value.
        SceneWidgetLoader.FrameRate = () => Fps;
        SceneWidgetLoader.MemoryMiB = () => Memory;
        _ = AppSystem.Instance;
        ChunkSize = chunkSize;
        var records = new StringBuilder();
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < columns; x++)
            {
                var name = $"map_{x}_{z}";
                // One shared name makes all chunks refer to the same lightmap; otherwise each has
                // its own, such as map_0_0_lm.
                var lightmap = sharedLightmap ?? name + "_lm";
                if (records.Length > 0)
                {
                    records.Append(',');
                }

                records.Append(Record(name, x * chunkSize, z * chunkSize, chunkSize, widgets, lightmap, widgetPath));
                // A rootless chunk still has an object, but under a name the chunk does not look
                // for, so the scene loads and only the search for the root fails.
                var root = rootless is not null && rootless.Contains(name) ? name + "_other" : name + "_scene";
                Scenes.Add(name, $$"""
                    { "objects": [ { "id": 1, "name": "{{root}}",
                      "components": [ { "type": "SceneLightmaps", "fields": { "names": ["{{lightmap}}"], "sizes": [1], "pixels": ["FFFFFF"] } } ] } ] }
                    """);
            }
        }

        var size = F(columns * chunkSize) + ", 50, " + F(rows * chunkSize);
        var centre = F(columns * chunkSize / 2) + ", 0, " + F(rows * chunkSize / 2);
        // The fragment brings its own leading comma. The template adds the comma before the
        // target, so the JSON stays valid with or without a camera.
        var camera = withCamera
            ? $$""", { "id": 2, "name": "Main Camera", "tag": "MainCamera", "transform": { "rotation": [{{F(pitch)}}, 0, 0] }, "components": [ { "type": "Camera" } ] }"""
            : string.Empty;
        // extraMapFields is pasted straight after the InBound list, so a caller must start it with
        // a comma. SceneBound takes a centre and a full size: 4 x 4 chunks of 32 give the centre
        // (64, 0, 64) and a size of 128 on both ground axes.
        Scenes.Add("Map", $$"""
            { "objects": [
              { "id": 1, "name": "Map", "components": [ { "type": "SuperScene", "fields": {
                  "SceneBound": { "center": [{{centre}}], "size": [{{size}}] },
                  "InBound": [64, 64] {{extraMapFields}},
                  "ChunkAssets": [ {{records}} ] } } ] }
              {{camera}},
              { "id": 3, "name": "Target" }
            ] }
            """);
        SceneManager.Sources.Add(Scenes);
        SceneManager.LoadScene("Map");
        // One frame runs before the map and target are looked up, so that the loaded scene has had
        // its first update.
        EngineHost.Current.RunFrames(1);
        Map = SuperScene.FindActive()!;
        Target = SceneObject.Find("Target")!.Transform;
        // The template stays inactive so that only its copies appear. It has two parts on purpose:
        // the records hold a lightmap for Part and none for Second.
        var box = new SceneObject("Box");
        box.SetActive(false);
        var part = new SceneObject("Part");
        part.Transform.SetParent(box.Transform, false);
        part.AddComponent<ScenePrimitive>();
        var second = new SceneObject("Second");
        second.Transform.SetParent(box.Transform, false);
        second.AddComponent<ScenePrimitive>();
        Map.WidgetPool.SpawnPrefabPool(box);
    }

    public ManualTimeSource Clock { get; }

    public MemorySceneSource Scenes { get; } = new();

    public SuperScene Map { get; }

    public Transform Target { get; }

    public float ChunkSize { get; }

    public List<string> Combined { get; } = new();

    public int Releases { get; private set; }

    public float Fps { get; set; } = 60f;

    public float Memory { get; set; } = 100f;

    /// <summary>
    /// Throws if the grid has no such chunk, so a wrong index fails at once instead of giving null.
    /// </summary>
    public SceneChunk Chunk(int x, int z) => Map.Chunks.First(c => c.ChunkData.SceneName == $"map_{x}_{z}");

    public bool Logged(LogLevel level, string text) => _log.Has(level, text);

    public int Count(LogLevel level, string text) => _log.Lines.Count(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));

    public void Run(int frames) => EngineHost.Current.RunFrames(frames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => EngineHost.Current.RunUntil(condition, maxFrames);

    /// <summary>Puts the target at a point and makes it the streaming centre.</summary>
    public void LookAt(float x, float z)
    {
        Target.Position = new Vector3(x, 0, z);
        Map.LookAt(Target);
    }

    public void Dispose()
    {
        _log.Dispose();
        AppConst.AssetBundleMode = _bundleMode;
        // This map is static and would otherwise carry scene entries into the next test.
        Vexa.Client.Data.SceneLoader.scenemap.Clear();
        EngineHost.Reset();
    }

    /// <summary>
    /// Numbers go into JSON, where a decimal comma from the current culture would split one value
    /// into two.
    /// </summary>
    internal static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Record(string name, float x, float z, float size, int widgets, string lightmap, string path)
    {
        var list = new StringBuilder();
        for (var i = 0; i < widgets; i++)
        {
            // Boxes stand 3 m apart in rows of eight, starting 1 m in from the corner. Box 9 is at
            // column 1, row 1, so its bound begins at (x + 4, z + 4). A full row reaches x + 23,
            // and further boxes add rows along z.
            var wx = x + 1 + (i % 8 * 3);
            var wz = z + 1 + (i / 8 * 3);
            if (i > 0)
            {
                list.Append(',');
            }

            // The position is the middle of the 1 x 1 bound. The single lightmap entry leaves out
            // the local transform, which the tests on zero scale rely on.
            list.Append($$"""
                { "id": "Box{{i}}", "path": "{{path}}", "bound": [{{F(wx)}}, {{F(wz)}}, 1, 1], "pos": [{{F(wx + 0.5f)}}, 0, {{F(wz + 0.5f)}}],
                  "lightmaps": [ { "h": "Part.", "name": "{{lightmap}}", "so": [0.5, 0.5, 0.25, 0] } ] }
                """);
        }

        return $$"""{ "SceneName": "{{name}}", "Bound": [{{F(x)}}, {{F(z)}}, {{F(size)}}, {{F(size)}}], "Widgets": [ {{list}} ] }""";
    }
}
