/*
 * Drives the scene-change and chunk-list test components on a small streamed map. World builds the
 * map and installs the scripted input, and PressGui then clicks on-screen labels as a user would,
 * so World has to come first. Results are read from the map, from the components and from the log,
 * which the drivers use for their reports. Streaming takes several frames, so tests wait with
 * RunUntil for a state and do not count frames.
 */
using System.Numerics;
using Vexa.Client.DevTools;
using Vexa.Client.Tests.World.Streaming;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.DevTools;

/// <summary>The scene-change and scene-chunks test drivers on a small streamed map, pressed through scripted input.</summary>
public sealed class WorldDriverTests : IDisposable
{
    /// <summary>
    /// The scene view's target and the agent's destination are the same object, Marker, so moving
    /// it steers both. With one entry in RandomPosGroup, the random pick can only be (100, 0, 16).
    /// </summary>
    private const string Harness = """
        { "objects": [
          { "id": 1, "name": "Root", "components": [
              { "type": "SuperSceneView", "fields": { "Target": { "ref": 3 }, "ai": { "ref": 2 } } },
              { "type": "TestSceneChange", "fields": { "RandomPosGroup": [ { "ref": 4 } ] } } ] },
          { "id": 2, "name": "Agent", "components": [ { "type": "StraightLineAgent", "fields": { "destination": { "ref": 3 }, "speed": 10 } } ] },
          { "id": 3, "name": "Marker" },
          { "id": 4, "name": "Far point", "transform": { "position": [100, 0, 16] } }
        ] }
        """;

    private readonly ScriptedInput _input = new(new NullInput());
    private StreamWorld? _world;

    public WorldDriverTests()
    {
        DevToolsSetup.Attach();
    }

    public void Dispose()
    {
        // The input source is static, so it is put back before the world goes; the world is null
        // if the test never built one.
        Input.Source = new NullInput();
        _world?.Dispose();
    }

    private StreamWorld World(int columns, int rows, int widgets = 2, string path = "Prefab/Scene/Box")
    {
        _world = new StreamWorld(columns: columns, rows: rows, widgets: widgets, widgetPath: path);
        RenderSystem.Current.Backend = new NullRenderBackend();
        // Set after the world is built, so that the scripted input is the one in force when the
        // test presses.
        Input.Source = _input;
        return _world;
    }

    /// <summary>
    /// Clicks the middle of a label. The first frame draws the GUI so that the label has a
    /// rectangle to find. Moving, pressing and releasing each get a frame of their own, so the GUI
    /// sees them as separate steps.
    /// </summary>
    private void PressGui(string text)
    {
        _world!.Run(1);
        var rect = RoadDriver.FindGuiText(text) ?? throw new InvalidOperationException("no GUI text " + text);
        // GUI rectangles count Y down from the top and the pointer counts it up from the bottom.
        // On a screen 600 high, a label at Y 100 and 20 high is clicked at 490.
        _input.MovePointer(new Vector2(rect.X + (rect.Width / 2f), Screen.Height - (rect.Y + (rect.Height / 2f))));
        _world.Run(1);
        _input.SetButton(0, true);
        _world.Run(1);
        _input.SetButton(0, false);
        _world.Run(1);
        _input.MovePointer(null);
    }

    /// <summary>
    /// Searches the whole log, not just the last press: once a chunk has been reported as true,
    /// that answer wins over an earlier or later false. "none" means that no report was logged.
    /// </summary>
    private static string Report(StreamWorld world, string chunk) =>
        world.Count(LogLevel.Warning, chunk + " , loaded :true") > 0 ? "true"
        : world.Count(LogLevel.Warning, chunk + " , loaded :false") > 0 ? "false" : "none";

    [Fact]
    public void The_chunk_list_follows_the_chunks_that_are_in_and_a_press_reports_whether_every_widget_shows()
    {
        var world = World(4, 1);
        world.LookAt(16f, 16f);
        new SceneObject("Chunks").AddComponent<TestSceneChunks>();
        // A negative LoadedWidgetCount is the sign the tests wait for before they touch a chunk's
        // widgets.
        Assert.True(world.RunUntil(() => world.Chunk(0, 0).LoadedWidgetCount < 0 && world.Chunk(1, 0).LoadedWidgetCount < 0));
        // One more frame lets the list component take in the chunks that have just arrived.
        world.Run(1);
        var list = SceneObject.Find("Chunks")!.GetComponent<TestSceneChunks>()!;
        Assert.Equal(world.Map.Chunks.Where(c => c.IsActive), list.Listed);
        Assert.DoesNotContain(world.Chunk(3, 0), list.Listed);
        Assert.True(world.Logged(LogLevel.Info, "TestSceneChunks: 2 chunks in: map_0_0, map_1_0"));

        // Placed but not yet entered: not loaded.
        PressGui("map_0_0");
        Assert.Equal("false", Report(world, "map_0_0"));
        Assert.True(world.Logged(LogLevel.Warning, "map_0_0 , loaded :false\nChunk: map_0_0"));

        // Enters the widgets by hand, so the result does not depend on where the view stands.
        foreach (var widget in world.Chunk(1, 0).Widgets)
        {
            widget.OnBoundEnter();
        }

        PressGui("map_1_0");
        Assert.Equal("true", Report(world, "map_1_0"));

        // Batched renderers draw through the chunk's combined mesh.
        Assert.True(StaticBatching.Combine(world.Chunk(1, 0).MainRoot!.SceneObject) > 0);
        // The widget's own renderer is off, yet the chunk still has to count as loaded: IsLoaded
        // must tell a batched renderer from one that was merely disabled.
        Assert.False(world.Chunk(1, 0).Widgets[0].Renderers[0].Enabled);
        Assert.True(TestSceneChunks.IsLoaded(world.Chunk(1, 0), log: false));

        foreach (var widget in world.Chunk(0, 0).Widgets)
        {
            widget.OnBoundEnter();
        }

        // One disabled renderer is enough to fail the chunk, and the log names that widget, Box1,
        // and not its neighbour Box0.
        world.Chunk(0, 0).Widgets[1].Renderers[0].Enabled = false;
        Assert.False(TestSceneChunks.IsLoaded(world.Chunk(0, 0), log: true));
        Assert.True(world.Logged(LogLevel.Warning, "Widget(Box1),renderer enable is false!"));
        Assert.False(world.Logged(LogLevel.Warning, "Widget(Box0),renderer enable"));

        // Moves the view to the far end, so the list has to gain chunk 3 and still match the
        // active chunks in content and order.
        world.LookAt(112f, 16f);
        Assert.True(world.RunUntil(() => world.Chunk(3, 0).IsActive));
        world.Run(1);
        Assert.Contains(world.Chunk(3, 0), list.Listed);
        Assert.Equal(world.Map.Chunks.Where(c => c.IsActive), list.Listed);
    }

    [Fact]
    public void A_widget_without_renderers_is_reported_and_counts_as_not_loaded()
    {
        var world = World(1, 1, widgets: 1, path: "Prefab/Scene/Empty");
        var empty = new SceneObject("Empty");
        empty.SetActive(false);
        // The pool needs this prefab without renderers before the view moves, since the map fills
        // its widgets from the pool as the chunk loads.
        world.Map.WidgetPool.SpawnPrefabPool(empty);
        world.LookAt(16f, 16f);
        Assert.True(world.RunUntil(() => world.Chunk(0, 0).IsActive && world.Chunk(0, 0).LoadedWidgetCount < 0));
        world.Chunk(0, 0).Widgets[0].OnBoundEnter();

        TestSceneChunks.Report(world.Chunk(0, 0));
        Assert.True(world.Logged(LogLevel.Warning, "Widget(Box0),renderer enable is null"));
        Assert.True(world.Logged(LogLevel.Warning, "map_0_0 , loaded :false"));
    }

    [Fact]
    public void Random_holds_the_agent_while_the_area_loads_then_drops_it_above_the_point_and_streams_around_it()
    {
        var world = World(4, 1);
        world.Scenes.Add("Harness", Harness);
        // Loaded additively, so the streamed map stays in place beside the harness objects.
        SceneManager.LoadSceneAsync("Harness", additive: true).AllowSceneActivation = true;
        world.Run(2);
        var agent = SceneObject.Find("Agent")!.GetComponent<StraightLineAgent>()!;
        var change = SceneObject.Find("Root")!.GetComponent<TestSceneChange>()!;
        Assert.True(world.Logged(LogLevel.Info, "TestSceneChange: 1 random positions, world scene Map, agent Agent"));

        PressGui("Random");
        Assert.Equal(new Vector3(100f, 0f, 16f), change.Going);
        Assert.False(agent.canMove);
        Assert.False(agent.canSearch);
        // While the area loads, the agent is frozen and the map follows no target, so the agent
        // can neither walk off nor pull streaming back to its old place.
        Assert.Null(world.Map.Target);

        Assert.True(world.RunUntil(() => change.Going is null));
        Assert.True(agent.canMove && agent.canSearch);
        // The agent is let go 5 units above the chosen point, while the marker, its destination,
        // sits on the point itself.
        Assert.Equal(new Vector3(100f, 5f, 16f), agent.Transform.Position);
        Assert.Equal(new Vector3(100f, 0f, 16f), SceneObject.Find("Marker")!.Transform.Position);
        Assert.Same(agent.Transform, world.Map.Target);
        Assert.True(world.Chunk(3, 0).IsActive);
        Assert.True(world.Logged(LogLevel.Info, "TestSceneChange: arrived at (100, 0, 16); chunks in: "));
    }

    [Fact]
    public void Change_main_stage_asks_the_scripts_for_stage_1038_and_without_scripts_logs_once()
    {
        var world = World(1, 1);
        var change = new SceneObject("Change").AddComponent<TestSceneChange>();
        world.Run(1);
        // Called twice on purpose: both calls find no script host, but one warning is all that may
        // appear.
        change.ChangeMainStage();
        change.ChangeMainStage();
        Assert.Equal(1, world.Count(LogLevel.Warning, "no script host runs; Game.LoadSceneTemp is not called"));

        var calls = new List<(string, object?[])>();
        // Takes the place of the script host and records each call, so the function name and
        // arguments can be checked.
        TestSceneChange.CallScript = (name, args) =>
        {
            calls.Add((name, args));
            return true;
        };
        PressGui("Change Main Stage");
        var (function, arguments) = Assert.Single(calls);
        Assert.Equal("Game.LoadSceneTemp", function);
        Assert.Equal([1038], arguments);

        // No scene view with an agent here: Random says so once and leaves the map alone.
        PressGui("Random");
        // Two presses, one warning: the notice about the missing scene view is given once as well.
        PressGui("Random");
        Assert.Equal(1, world.Count(LogLevel.Warning, "no scene view with an agent here"));
    }
}
