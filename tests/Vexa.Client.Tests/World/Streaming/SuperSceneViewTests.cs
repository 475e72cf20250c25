/*
 * Runs the SuperSceneView test harness as a scene loaded on top of a streamed map. The view finds
 * the map, makes its agent the streaming target and turns a click into a new place for the marker
 * the agent walks to. The tests cover that path, and the two cases in which the harness must not
 * run: inside the real game and without a map.
 */
using System.Numerics;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Tests.World.Streaming;

public sealed class SuperSceneViewTests
{
    /// <summary>
    /// The refs tie the objects together: the marker (3) is both the view's Target and the agent's
    /// destination, so moving it is enough to send the agent (2) walking, and the camera rig
    /// follows the same agent.
    /// </summary>
    private const string Harness = """
        { "objects": [
          { "id": 1, "name": "Root", "components": [ { "type": "SuperSceneView", "fields": { "Target": { "ref": 3 }, "ai": { "ref": 2 } } } ],
            "children": [ { "id": 4, "name": "Rig", "components": [ { "type": "CameraFollowTarget", "fields": { "target": { "ref": 2 } } } ],
              "children": [ { "id": 5, "name": "Cam", "components": [ { "type": "Camera" } ] } ] } ] },
          { "id": 2, "name": "Agent", "components": [ { "type": "StraightLineAgent", "fields": { "destination": { "ref": 3 }, "speed": 10 } } ] },
          { "id": 3, "name": "Marker" }
        ] }
        """;

    [Fact]
    public void The_harness_streams_around_its_agent_and_a_click_sends_the_agent_walking()
    {
        using var world = new StreamWorld(columns: 4, rows: 1);
        // The hook is static and ignores its argument, so a click lands at (100, 0, 16) wherever
        // the pointer is.
        SuperSceneView.Raycast = _ => new Vector3(100, 0, 16);
        try
        {
            world.Scenes.Add("Harness", Harness);
            SceneManager.LoadSceneAsync("Harness", additive: true).AllowSceneActivation = true;
            world.Run(2);
            var view = SceneObject.Find("Root")!.GetComponent<SuperSceneView>()!;
            Assert.NotNull(view.CamFollow);
            var agent = SceneObject.Find("Agent")!.Transform;
            // The test never calls LookAt, so the target can only have been set by the view.
            Assert.Same(agent, world.Map.Target);

            var input = new ScriptedInput(new NullInput());
            Input.Source = input;
            // The button is held for a single run and then let go, so that it counts as one click.
            input.SetButton(0, true);
            world.Run(1);
            input.SetButton(0, false);
            Assert.Equal(new Vector3(100, 0, 16), SceneObject.Find("Marker")!.Transform.Position);
            world.Run(360);
            Assert.InRange(agent.Position.X, 99.7f, 100.01f);
            // The agent ends near x = 100, inside column 3, which spans 96 to 128; that chunk is
            // active only if streaming followed the agent there.
            Assert.True(world.Chunk(3, 0).IsActive);
        }
        finally
        {
            // The input source is static and would otherwise carry over into later tests, even
            // when an assertion fails.
            Input.Source = new NullInput();
        }
    }

    [Fact]
    public void Inside_the_game_the_harness_removes_itself_and_without_a_map_it_says_so()
    {
        using var world = new StreamWorld(columns: 1, rows: 1);
        world.Scenes.Add("Harness", Harness);
        // An object named GameManager is enough for the harness to take itself for part of the
        // real game and remove its root.
        var game = new SceneObject("GameManager");
        SceneManager.LoadSceneAsync("Harness", additive: true).AllowSceneActivation = true;
        world.Run(2);
        Assert.Null(SceneObject.Find("Root"));
        Assert.True(world.Logged(LogLevel.Error, "<<环境冲突>>正式运行环境中需要删除或关闭SuperSceneRuntimeRoot模拟！！"));

        // Both objects have to be gone before the second load: the first so that the game check
        // passes, the second so that the search for a map fails.
        EngineObject.DestroyImmediate(game);
        EngineObject.DestroyImmediate(world.Map.SceneObject);
        SceneManager.LoadSceneAsync("Harness", additive: true).AllowSceneActivation = true;
        world.Run(2);
        Assert.True(world.Logged(LogLevel.Error, "没有找到SuperScene!"));
    }
}
