/*
 * Runs the sample script HelperSample.lua inside a ScriptWorld and compares the lines it logs with
 * the results the host calls should give. The constructor registers the components and copies the
 * script in before the test starts the client.
 */
using Vexa.Client.Core;
using Vexa.Client.Tests.Boot;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Lua;

public sealed class HelperSampleTests : IDisposable
{
    private readonly ScriptWorld _world = new();

    public HelperSampleTests()
    {
        ClientEntry.RegisterComponents();
        _world.Script("Logic/HelperSample.lua", File.ReadAllText(Path.Combine(BootWorld.SampleContent(), "lua", "Logic", "HelperSample.lua")));
        _world.MainScript();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_helper_sample_logs_what_the_host_gives_back()
    {
        Assert.True(_world.Start());
        // The camera must exist before the sample runs, because one of its lines reports on the
        // main camera.
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _world.Lua.mainLua!.DoString("require 'Logic/HelperSample'; HelperSample.Start()");

        // The prefix drops start-up lines; the comparison then fixes the number, order and exact
        // text of the rest.
        var lines = _world.Logs.Lines.Select(l => l.Message).Where(m => m.StartsWith("Helper sample:", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "Helper sample: clipboard reads back 'vexa-sample'",
            "Helper sample: screen 1280x720",
            "Helper sample: main camera outline shares one array: true",
            "Helper sample: cutscene manager is the single instance: true",
            "Helper sample: random number within [1, 3): true",
            "Helper sample: host callback made: true",
        ], lines);
    }
}
