using System.Runtime.InteropServices;

namespace Vexa.Engine.Tweening;

/// <summary>Steps the engine host's tweens once per frame, after Update and before LateUpdate.</summary>
internal sealed class TweenRunner : IFrameHandler
{
    private readonly EngineHost _host;
    private readonly List<Tween> _tweens = new();

    private TweenRunner(EngineHost host) => _host = host;

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    public IReadOnlyList<Tween> All => _tweens;

    public static TweenRunner For(EngineHost host) => host.GetService(h =>
    {
        var runner = new TweenRunner(h);
        h.AddPhaseHandler(FramePhase.Routines, runner);
        return runner;
    });

    public void Add(Tween tween) => _tweens.Add(tween);

    public void RunPhase(FramePhase phase)
    {
        if (phase != FramePhase.Routines)
        {
            return;
        }

        var clock = _host.Clock;
        var scaled = clock.DeltaTime;
        var unscaled = clock.UnscaledDeltaTime;
        var frame = Time.FrameCount;

        // Tweens made during this walk (in a completion callback) are appended and wait for the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsFreshIn(frame))
            {
                continue;
            }

            try
            {
                tween.Step(scaled, unscaled);
            }
            catch (Exception ex)
            {
                tween.Kill();
                Log.Error(ex, "A tween callback failed");
            }
        }

        // Drops the ended ones in place, keeping the order (as RemoveAll, without a call per tween).
        var all = CollectionsMarshal.AsSpan(_tweens);
        var kept = 0;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].IsActive)
            {
                all[kept++] = all[i];
            }
        }

        if (kept < all.Length)
        {
            _tweens.RemoveRange(kept, all.Length - kept);
        }
    }
}
