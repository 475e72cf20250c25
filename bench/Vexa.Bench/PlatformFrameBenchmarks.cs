using BenchmarkDotNet.Attributes;
using Vexa.Client.Platform;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Bench;

/// <summary>
/// One frame of 1,000 updating behaviours, without and with the platform services alive: the frame-rate
/// meter and limiter, the back key, the reminders, the voice service's poll and a battery display (read
/// every 5 s). Goal: 0 B per frame and at most 1.05× the plain frame.
/// </summary>
[MemoryDiagnoser]
public class PlatformFrameBenchmarks
{
    private const int Behaviours = 1_000;

    private EngineHost _host = null!;

    [GlobalSetup(Target = nameof(FrameWithoutPlatform))]
    public void SetupPlain() => Build(platform: false);

    [GlobalSetup(Target = nameof(FrameWithPlatform))]
    public void SetupPlatform() => Build(platform: true);

    [Benchmark(Baseline = true)]
    public void FrameWithoutPlatform() => _host.RunFrame(1f / 30f);

    [Benchmark]
    public void FrameWithPlatform() => _host.RunFrame(1f / 30f);

    private void Build(bool platform)
    {
        Log.ConsoleMuted = true;
        _host = EngineHost.Reset(new ManualTimeSource());
        RenderSystem.Current.Backend = new NullRenderBackend();
        Input.Source = new NullInput();
        for (var i = 0; i < Behaviours; i++)
        {
            _ = new SceneObject("b" + i).AddComponent<BenchBehaviour>();
        }

        if (platform)
        {
            Fps.Instance!.SetLimitData(10, 15, 5f, static (_, _) => { });
            _ = new SceneObject("managers").AddComponent<EscapeQuit>();
            NotificationManager.Instance!.AddNotification(1, "reminder", 20, 0);
            ChatVoiceService.Instance.Init("1400000", "key", "bench");
            _ = new SceneObject("battery").AddComponent<UpdateBattery>();
        }

        // Starts and first readings happen in the first frames; measure the steady state.
        _host.RunFrames(5);
    }
}
