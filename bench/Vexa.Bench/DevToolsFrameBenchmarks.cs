using BenchmarkDotNet.Attributes;
using Vexa.Client.DevTools;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Bench;

/// <summary>
/// One frame of 1,000 updating behaviours, without the developer tools, with the log console (500
/// messages) and the overlay alive but the window closed, and with the console window open. The closed
/// console must add nothing allocated and next to no time.
/// </summary>
[MemoryDiagnoser]
public class DevToolsFrameBenchmarks
{
    private const int Behaviours = 1_000;
    private const int Messages = 500;

    private EngineHost _host = null!;

    [GlobalSetup(Target = nameof(FrameWithoutTools))]
    public void SetupPlain() => Build(tools: false, open: false);

    [GlobalSetup(Target = nameof(FrameWithConsoleClosed))]
    public void SetupClosed() => Build(tools: true, open: false);

    [GlobalSetup(Target = nameof(FrameWithConsoleOpen))]
    public void SetupOpen() => Build(tools: true, open: true);

    [Benchmark(Baseline = true)]
    public void FrameWithoutTools() => _host.RunFrame(1f / 30f);

    [Benchmark]
    public void FrameWithConsoleClosed() => _host.RunFrame(1f / 30f);

    [Benchmark]
    public void FrameWithConsoleOpen() => _host.RunFrame(1f / 30f);

    private void Build(bool tools, bool open)
    {
        Log.ConsoleMuted = true;
        _host = EngineHost.Reset(new ManualTimeSource());
        RenderSystem.Current.Backend = new NullRenderBackend();
        Input.Source = new NullInput();
        for (var i = 0; i < Behaviours; i++)
        {
            _ = new SceneObject("b" + i).AddComponent<BenchBehaviour>();
        }

        if (tools)
        {
            var devTools = new SceneObject("DevTools");
            devTools.AddComponent<OutLog>();
            devTools.AddComponent<DebugManager>();
            for (var i = 0; i < Messages; i++)
            {
                DebugConsole.Log("bench message " + i + " with a little text after it");
            }

            DebugConsole.IsOpen = open;
        }

        // Starts, first layouts and measurements happen in the first frames; measure the steady state.
        _host.RunFrames(5);
    }
}
